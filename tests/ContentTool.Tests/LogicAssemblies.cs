using System.Reflection;
using System.Reflection.Emit;

namespace ContentTool.Tests;

/// <summary>Small assemblies written in the test, with or without the entry point the launcher calls.</summary>
public static class LogicAssemblies
{
    /// <param name="type">full name of the one type</param>
    /// <param name="method">name of its one method, null for none</param>
    /// <param name="uses">a type of another assembly that a second method takes, so the assembly references it</param>
    /// <param name="name">the assembly's name</param>
    public static byte[] Emit(string type = "Logic.LogicMain", string? method = "LoginMainInitial", bool isStatic = true, Type[]? parameters = null, Type? uses = null, string name = "Logic")
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var builder = assembly.DefineDynamicModule(name).DefineType(type, TypeAttributes.Public | TypeAttributes.Class);
        if (method != null)
        {
            var attributes = MethodAttributes.Public | (isStatic ? MethodAttributes.Static : 0);
            builder.DefineMethod(method, attributes, typeof(void), parameters ?? Type.EmptyTypes).GetILGenerator().Emit(OpCodes.Ret);
        }

        if (uses != null)
        {
            builder.DefineMethod("Uses", MethodAttributes.Public | MethodAttributes.Static, typeof(void), [uses]).GetILGenerator().Emit(OpCodes.Ret);
        }

        builder.CreateType();
        using var bytes = new MemoryStream();
        assembly.Save(bytes);
        return bytes.ToArray();
    }

    private static readonly byte[] WithEntry = Emit();

    /// <summary>
    /// The logic's source file "Logic.dll", an assembly with the entry point; a <paramref name="variant"/> makes other
    /// bytes (after the image, where nothing reads them) for a logic that changed.
    /// </summary>
    public static SourceFile Source(string variant = "") => new("Logic.dll", [.. WithEntry, .. System.Text.Encoding.UTF8.GetBytes(variant)]);

    /// <summary>A source folder that builds: the logic's bundle "dll" and a bundle "ui" with one template.</summary>
    public static void WriteSource(string src)
    {
        Directory.CreateDirectory(Path.Combine(src, "dll"));
        Directory.CreateDirectory(Path.Combine(src, "ui"));
        File.WriteAllBytes(Path.Combine(src, "dll", "Logic.dll"), Emit());
        File.WriteAllText(Path.Combine(src, "ui", "Panel.template.json"), """{"name":"Panel"}""");
    }
}
