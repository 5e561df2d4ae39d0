using Engine.Logging;
using Engine.Runtime;

namespace Downloader;

/// <summary>
/// Deletes what an update left behind in the data folder's bundle folder: bundles and manifests the new digest list
/// no longer names and unfinished ".part" files. Only files directly inside that folder, and only while it really
/// lies inside the data folder, are ever touched.
/// </summary>
public static class BundleCleanup
{
    /// <summary>The manifest bundle of the whole set, which the digest list never names but every install needs.</summary>
    private const string SetManifest = "AssetBundles";

    /// <summary>Deletes every file of the bundle folder that <paramref name="list"/> does not name; logs one line with the count and bytes freed.</summary>
    public static (int Files, long Bytes) Run(MD5Diff list) => Apply(Plan(list));

    /// <summary>The files a cleanup would delete, with their sizes; or why it would touch nothing.</summary>
    public sealed record Outline(string Folder, IReadOnlyList<(FileInfo File, long Size)> Files, string? Skipped);

    /// <summary>
    /// Finds what <see cref="Run"/> deletes, without deleting or logging anything: the walk over a large folder can run
    /// off the main thread while <see cref="Apply"/> stays where the cleanup's place is.
    /// </summary>
    /// <param name="unfinished">listed bundles a later download still brings: what an earlier one left of them stays to continue from</param>
    public static Outline? Plan(MD5Diff list, IReadOnlySet<string>? unfinished = null)
    {
        var folder = System.IO.Path.GetFullPath(System.IO.Path.Combine(AppPaths.DataFolder, "AssetBundles"));
        if (!Directory.Exists(folder))
        {
            return null;
        }

        if (NotPlainFolder(folder) is { } problem)
        {
            return new Outline(folder, [], "Cleanup skipped: " + problem);
        }

        var keep = new HashSet<string>(StringComparer.Ordinal) { SetManifest, SetManifest + ".manifest" };
        foreach (var entry in list.AssetsBundleMD5List)
        {
            if (entry?.key != null && AssetsBundleMD5.IsPlainFileName(entry.key))
            {
                keep.Add(entry.key);
                keep.Add(entry.key + ".manifest");
            }
        }

        foreach (var key in unfinished ?? new HashSet<string>())
        {
            foreach (var file in new[] { key, key + ".manifest" })
            {
                keep.UnionWith([file + UpdateFile.PartSuffix, Engine.Net.DownloadTarget.ResumeRecordPath(file + UpdateFile.PartSuffix), file + UpdateFile.OldSuffix]);
            }
        }

        var files = new List<(FileInfo, long)>();
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
        {
            if (keep.Contains(file.Name) || !IsInside(System.IO.Path.GetFullPath(file.FullName), folder))
            {
                continue;
            }

            files.Add((file, SizeOf(file)));
        }

        return new Outline(folder, files, null);
    }

    /// <summary>Deletes the files of <paramref name="plan"/> and logs the outcome as <see cref="Run"/> does.</summary>
    public static (int Files, long Bytes) Apply(Outline? plan)
    {
        if (plan == null)
        {
            return (0, 0);
        }

        if (plan.Skipped != null)
        {
            Log.Error(plan.Skipped);
            return (0, 0);
        }

        var files = 0;
        var bytes = 0L;
        foreach (var (file, size) in plan.Files)
        {
            try
            {
                file.Delete();
                files++;
                bytes += size;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cleanup could not delete {System.IO.Path.GetFullPath(file.FullName)}: {ex.Message}");
            }
        }

        Log.Info($"Cleanup: deleted {files} files no longer listed from {plan.Folder}, {bytes} bytes freed.");
        return (files, bytes);
    }

    // A link's own size, not its target's: deleting it frees no more than that; a file gone meanwhile frees nothing.
    private static long SizeOf(FileInfo file)
    {
        try
        {
            return file.LinkTarget == null ? file.Length : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Why <paramref name="folder"/>, one of the data folder's own, must not be written or deleted in; null when it is
    /// a plain folder inside the data folder. A folder that is a link could lead anywhere, and writing or deleting
    /// through it would reach files the launcher does not own.
    /// </summary>
    internal static string? NotPlainFolder(string folder)
    {
        var data = System.IO.Path.GetFullPath(AppPaths.DataFolder);
        var full = System.IO.Path.GetFullPath(folder);
        return new DirectoryInfo(full).LinkTarget != null || !IsInside(full, data) ? $"{full} is not a plain folder inside the data folder {data}." : null;
    }

    private static bool IsInside(string path, string folder) =>
        path.StartsWith(folder.TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
