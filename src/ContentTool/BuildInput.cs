using Engine.Bundles;

namespace ContentTool;

/// <summary>
/// The source folder of <c>content build</c>, read and checked before anything is built: one bundle per sub-folder,
/// each with the files directly in it; a "dll" bundle whose asset "Logic" the launcher can start.
/// </summary>
public static class BuildInput
{
    public const string LogicBundle = "dll";

    /// <summary>Every bundle folder of <paramref name="src"/> with its files, read when packed.</summary>
    /// <param name="warn">told of each folder or file that is skipped; hidden (dot) ones are skipped without a word</param>
    /// <exception cref="BundleException">a bundle folder is empty, or the logic bundle is missing or cannot be started</exception>
    public static Dictionary<string, IReadOnlyList<SourceFile>> Read(string src, Action<string> warn)
    {
        if (!Directory.Exists(src))
        {
            throw new DirectoryNotFoundException($"{src}: no such folder.");
        }

        foreach (var stray in Visible(Directory.GetFiles(src)).Where(f => System.IO.Path.GetFileName(f) != BundleGroups.SourceFile))
        {
            warn($"skipping {stray}: a file beside the bundle folders is not part of any bundle.");
        }

        var sources = new Dictionary<string, IReadOnlyList<SourceFile>>(StringComparer.Ordinal);
        foreach (var folder in Visible(Directory.GetDirectories(src)))
        {
            foreach (var inner in Visible(Directory.GetDirectories(folder)))
            {
                warn($"skipping {inner}: a folder inside a bundle folder is not read.");
            }

            var files = Visible(Directory.GetFiles(folder)).Select(SourceFile.OnDisk).ToList();
            if (files.Count == 0)
            {
                throw new BundleException($"{folder}: an empty bundle folder; a bundle needs at least one file.");
            }

            sources[System.IO.Path.GetFileName(folder)] = files;
        }

        CheckLogic(src, sources);
        return sources;
    }

    /// <summary>The groups file at the root of <paramref name="src"/>, its entries resolved against <paramref name="bundles"/>; null when there is none.</summary>
    /// <param name="warn">told of each entry that matches no bundle</param>
    /// <exception cref="BundleException">the groups file is refused, naming it and the cause</exception>
    public static BundleGroups? ReadGroups(string src, IEnumerable<string> bundles, Action<string> warn)
    {
        var path = System.IO.Path.Combine(src, BundleGroups.SourceFile);
        if (!File.Exists(path))
        {
            return null;
        }

        return BundleGroups.FromSource(File.ReadAllBytes(path), path, bundles.Order(StringComparer.Ordinal).ToList(),
            (group, entry) => warn($"{path}: the entry \"{entry}\" of the group \"{group}\" matches no bundle."));
    }

    private static void CheckLogic(string src, Dictionary<string, IReadOnlyList<SourceFile>> sources)
    {
        var folder = System.IO.Path.Combine(src, LogicBundle);
        if (!sources.TryGetValue(LogicBundle, out var files))
        {
            throw new BundleException($"{src}: there is no bundle folder \"{LogicBundle}\" with the logic assembly ({LogicAssemblyCheck.AssetName}.dll).");
        }

        var logic = files.FirstOrDefault(f => AssetNaming.FromFileName(f.FileName).Name == LogicAssemblyCheck.AssetName)
            ?? throw new BundleException($"{folder}: there is no {LogicAssemblyCheck.AssetName}.dll, the logic assembly the launcher starts.");
        var bytes = logic.ReadAll();
        if (LogicAssemblyCheck.Problem(bytes) is { } problem)
        {
            throw new BundleException($"{System.IO.Path.Combine(folder, logic.FileName)}: {problem}.");
        }

        // A reference nothing provides builds and publishes fine and fails only at launch, in the logic's first call
        // that needs it: refused here instead, for the logic and every library the bundle carries for it.
        var libraries = files.Where(f => f != logic && f.FileName.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            .Select(f => (File: f, Bytes: f.ReadAll())).Select(l => (l.File, l.Bytes, Name: AssemblyBytes.NameOf(l.Bytes))).Where(l => l.Name != null).ToList();
        var carried = libraries.Select(l => l.Name!).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var (file, assembly) in libraries.Select(l => (l.File, l.Bytes)).Prepend((logic, bytes)))
        {
            if (LogicAssemblyCheck.MissingReferences(assembly, carried) is [var missing, ..])
            {
                throw new BundleException($"{System.IO.Path.Combine(folder, file.FileName)}: references the assembly {missing}, which the launcher does not provide "
                    + $"(it brings the .NET runtime, {string.Join(" and ", LogicAssemblyCheck.LauncherAssemblies)}) and the bundle {LogicBundle} does not carry; "
                    + $"put {missing}.dll beside {LogicAssemblyCheck.AssetName}.dll.");
            }
        }
    }

    private static IEnumerable<string> Visible(IEnumerable<string> paths) =>
        paths.Where(p => !System.IO.Path.GetFileName(p).StartsWith('.')).Order(StringComparer.Ordinal);
}
