using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using System.Text.Json;

namespace Integration.Tests;

/// <summary>Content made from the sample source with the content tool, and checks of what a launch installed.</summary>
public static class SampleSite
{
    /// <summary>
    /// Builds version <paramref name="version"/> of the sample content, changed by <paramref name="change"/> (given the
    /// source folder), into <paramref name="site"/>; with <paramref name="package"/> also the app's packaged files;
    /// <paramref name="buildArgs"/> are more options of content build.
    /// </summary>
    public static void Build(string root, string site, string origin, string version, Action<string>? change = null, string? package = null, string[]? buildArgs = null)
    {
        var source = Path.Combine(root, "source-" + version);
        var from = Path.Combine(ContentSite.RepoRoot(), "samples", "content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }

        change?.Invoke(source);
        string[] packaged = package == null ? [] : ["--packaged", package];
        var build = AppProcess.Run("content", ["build", source, "--out", site, "--version", version, "--resurl", origin, .. packaged, .. buildArgs ?? []]);
        Assert.True(build.ExitCode == 0, build.Stdout + build.Stderr);
    }

    /// <summary>Adds to a content source the bundle <paramref name="bundle"/> of one asset of random bytes, seeded.</summary>
    public static void AddRandomBundle(string source, string bundle, int bytes, int seed)
    {
        Directory.CreateDirectory(Path.Combine(source, bundle));
        var blob = new byte[bytes];
        new Random(seed).NextBytes(blob);
        File.WriteAllBytes(Path.Combine(source, bundle, "Blob.bin"), blob);
    }

    /// <summary>
    /// The frame rate of the tests' launches: as quick to the game loop as an unpaced launch (frames of a millisecond),
    /// but a launch that waits, on a throttled server or in the game, sleeps between frames: unpaced it spins a core.
    /// </summary>
    public const string QuickFps = "1000";

    /// <summary>The launcher's arguments for a quick headless launch that exits at the game loop, with every log line on the console, which the tests read.</summary>
    public static string[] Launch(string data, string package, string origin, double timeoutSeconds, params string[] more) =>
        ["--headless", "--verbose", "--fps", QuickFps, "--data-dir", data, "--package-dir", package, "--server-origin", origin, "--exit-on", "gaming-loop", "--timeout", timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), .. more];

    /// <summary>
    /// What is wrong with the install in <paramref name="data"/>: every bundle its digest list names must be there with
    /// that digest, and so must the list's manifest files; empty when all is well.
    /// </summary>
    public static List<string> InstallProblems(string data)
    {
        var problems = new List<string>();
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "MD5", "MD5Diff.json")));
        foreach (var entry in list.RootElement.GetProperty("AssetsBundleMD5List").EnumerateArray())
        {
            var name = entry.GetProperty("key").GetString()!;
            var file = Path.Combine(data, "AssetBundles", name);
            if (!File.Exists(file))
            {
                problems.Add(name + " is missing");
                continue;
            }

            var digest = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));
            if (!string.Equals(digest, entry.GetProperty("value").GetString(), StringComparison.OrdinalIgnoreCase))
            {
                problems.Add($"{name} has the digest {digest}, the list names {entry.GetProperty("value").GetString()}");
            }

            if (!File.Exists(file + ".manifest"))
            {
                problems.Add(name + ".manifest is missing");
            }
        }

        return problems;
    }

    /// <summary>The line the endless logic's entry point prints as it starts its loop.</summary>
    public const string EndlessLine = "Logic: looping for ever";

    /// <summary>A logic assembly whose entry point never returns: it prints <see cref="EndlessLine"/> and sleeps in a loop.</summary>
    public static byte[] EndlessLogic()
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("Logic"), typeof(object).Assembly);
        var type = assembly.DefineDynamicModule("Logic").DefineType("Logic.LogicMain", TypeAttributes.Public | TypeAttributes.Class);
        var il = type.DefineMethod("LoginMainInitial", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator();
        il.Emit(OpCodes.Ldstr, EndlessLine);
        il.Emit(OpCodes.Call, typeof(Console).GetMethod(nameof(Console.WriteLine), [typeof(string)])!);
        var top = il.DefineLabel();
        il.MarkLabel(top);
        il.Emit(OpCodes.Ldc_I4, 50);
        il.Emit(OpCodes.Call, typeof(Thread).GetMethod(nameof(Thread.Sleep), [typeof(int)])!);
        il.Emit(OpCodes.Br, top);
        type.CreateType();
        using var bytes = new MemoryStream();
        assembly.Save(bytes);
        return bytes.ToArray();
    }
}
