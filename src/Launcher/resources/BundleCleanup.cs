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
    public static (int Files, long Bytes) Run(MD5Diff list)
    {
        var data = System.IO.Path.GetFullPath(AppPaths.DataFolder);
        var folder = System.IO.Path.GetFullPath(System.IO.Path.Combine(data, "AssetBundles"));
        if (!Directory.Exists(folder))
        {
            return (0, 0);
        }

        // A folder that is a link could lead anywhere; deleting through it would reach files the launcher does not own.
        if (new DirectoryInfo(folder).LinkTarget != null || !IsInside(folder, data))
        {
            Log.Error($"Cleanup skipped: {folder} is not a plain folder inside the data folder {data}.");
            return (0, 0);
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

        var files = 0;
        var bytes = 0L;
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
        {
            var full = System.IO.Path.GetFullPath(file.FullName);
            if (keep.Contains(file.Name) || !IsInside(full, folder))
            {
                continue;
            }

            try
            {
                // A link's own size, not its target's: deleting it frees no more than that.
                var size = file.LinkTarget == null ? file.Length : 0;
                file.Delete();
                files++;
                bytes += size;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cleanup could not delete {full}: {ex.Message}");
            }
        }

        Log.Info($"Cleanup: deleted {files} files no longer listed from {folder}, {bytes} bytes freed.");
        return (files, bytes);
    }

    private static bool IsInside(string path, string folder) =>
        path.StartsWith(folder.TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
