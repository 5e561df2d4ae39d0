using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace ContentTool;

/// <summary>Checks that the bytes of the asset "Logic" are an assembly the launcher can start, reading its metadata without loading it.</summary>
public static class LogicAssemblyCheck
{
    public const string AssetName = "Logic";
    public const string EntryNamespace = "Logic";
    public const string EntryType = "LogicMain";
    public const string EntryMethod = "LoginMainInitial";

    /// <summary>Why the launcher could not call the entry point, or null.</summary>
    public static string? Problem(byte[] bytes)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            if (!pe.HasMetadata)
            {
                return "not a .NET assembly (it has no metadata)";
            }

            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
            {
                return "a .NET module, not an assembly";
            }

            var entry = metadata.TypeDefinitions.Select(metadata.GetTypeDefinition).Where(t =>
                t.GetDeclaringType().IsNil && metadata.StringComparer.Equals(t.Namespace, EntryNamespace) && metadata.StringComparer.Equals(t.Name, EntryType)).ToList();
            if (entry.Count == 0)
            {
                return $"has no type {EntryNamespace}.{EntryType}";
            }

            foreach (var method in entry[0].GetMethods().Select(metadata.GetMethodDefinition))
            {
                if (metadata.StringComparer.Equals(method.Name, EntryMethod) && (method.Attributes & MethodAttributes.Static) != 0 && ParameterCount(metadata, method) == 0)
                {
                    return null;
                }
            }

            return $"{EntryNamespace}.{EntryType} has no static method {EntryMethod} without parameters";
        }
        catch (BadImageFormatException)
        {
            return "not a .NET assembly";
        }
    }

    /// <summary>The assemblies the launcher brings besides the .NET runtime: the engine and its own API.</summary>
    public static IReadOnlyList<string> LauncherAssemblies { get; } = [typeof(Engine.Bundles.Bundle).Assembly.GetName().Name!, "Launcher.Core"];

    /// <summary>
    /// The assemblies <paramref name="bytes"/> references that nothing at launch provides: not the .NET runtime, not
    /// the launcher's own, and not one of <paramref name="carried"/> (the other assemblies of the bundle "dll").
    /// </summary>
    public static IReadOnlyList<string> MissingReferences(byte[] bytes, IReadOnlySet<string> carried)
    {
        using var pe = new PEReader(new MemoryStream(bytes, writable: false));
        var metadata = pe.GetMetadataReader();
        return [.. metadata.AssemblyReferences.Select(r => metadata.GetString(metadata.GetAssemblyReference(r).Name))
            .Where(name => !Runtime.Value.Contains(name) && !LauncherAssemblies.Contains(name, StringComparer.OrdinalIgnoreCase) && !carried.Contains(name))
            .Distinct(StringComparer.OrdinalIgnoreCase).Order(StringComparer.Ordinal)];
    }

    // The shared framework the launcher runs on: the folder of the runtime this tool runs on (not the web framework it also uses).
    private static readonly Lazy<HashSet<string>> Runtime = new(() =>
        Directory.GetFiles(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "*.dll")
            .Select(System.IO.Path.GetFileNameWithoutExtension).OfType<string>().ToHashSet(StringComparer.OrdinalIgnoreCase));

    // A generic method cannot be called without type arguments: it counts as having none that fit.
    private static int ParameterCount(MetadataReader metadata, MethodDefinition method)
    {
        var signature = metadata.GetBlobReader(method.Signature);
        return signature.ReadSignatureHeader().IsGeneric ? -1 : signature.ReadCompressedInteger();
    }
}
