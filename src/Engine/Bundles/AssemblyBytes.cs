using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Engine.Bundles;

/// <summary>What an assembly carried as a bundle asset says of itself, read from its metadata without loading it.</summary>
public static class AssemblyBytes
{
    /// <summary>The assembly's own name, or null when the bytes are not an assembly.</summary>
    public static string? NameOf(byte[] bytes)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false));
            var metadata = pe.HasMetadata ? pe.GetMetadataReader() : null;
            return metadata is { IsAssembly: true } ? metadata.GetString(metadata.GetAssemblyDefinition().Name) : null;
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }
}
