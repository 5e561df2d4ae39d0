using Engine.Storage;

namespace ContentTool;

/// <summary>Writes the files of a build to disk: server files under the output folder, packaged files under their own folder.</summary>
public static class ContentOutput
{
    public static int Write(IReadOnlyDictionary<string, byte[]> files, string outDir, string? packagedDir)
    {
        var count = 0;
        foreach (var (relative, bytes) in files)
        {
            var packagedPrefix = ContentBuild.PackagedFolder + "/";
            var target = relative.StartsWith(packagedPrefix, StringComparison.Ordinal)
                ? System.IO.Path.Combine(packagedDir ?? throw new InvalidOperationException("packaged files without a packaged folder"), relative[packagedPrefix.Length..])
                : System.IO.Path.Combine(outDir, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            AtomicFile.WriteAllBytes(target, bytes);
            count++;
        }

        return count;
    }
}
