using Engine.Bundles;
using Engine.Chunks;
using Engine.Logging;
using Engine.Runtime;
using Engine.Storage;

namespace Downloader;

/// <summary>
/// The chunk index of each installed bundle that has one, kept in the data folder's "Chunks" folder: fetched with the
/// bundle, or the one a rebuild proved. Planning the bundle's next rebuild reads it instead of every installed byte;
/// an index that no longer gives the installed copy's size and digest is ignored and the copy read instead.
/// </summary>
public static class KeptChunkIndexes
{
    public const string FolderName = "Chunks";

    public static string FolderPath => AppPaths.DataFolder + "/" + FolderName;

    /// <summary>
    /// Whether the folder may be read, written and pruned: not when it is a link (to a folder outside), which the
    /// indexes then go without, as the cleanup goes without a bundle folder that is one; with <paramref name="say"/>
    /// (once per download, where the walk lists the kept indexes) logged.
    /// </summary>
    private static bool Usable(bool say = false)
    {
        if (!Directory.Exists(FolderPath) || BundleCleanup.NotPlainFolder(FolderPath) is not { } problem)
        {
            return true;
        }

        if (say)
        {
            Log.Error("Kept chunk indexes skipped: " + problem);
        }

        return false;
    }

    public static string PathOf(string bundle) => FolderPath + "/" + bundle + ChunkIndex.FileSuffix;

    /// <summary>The kept index of <paramref name="bundle"/> when it gives <paramref name="size"/> and <paramref name="md5"/>; else null.</summary>
    public static ChunkIndex? Read(string bundle, long size, string? md5)
    {
        var path = PathOf(bundle);
        if (md5 == null || !Usable() || !File.Exists(path))
        {
            return null;
        }

        try
        {
            var index = ChunkIndex.Parse(Engine.Storage.SmallFile.ReadAllBytes(path, ResourceText.MaxBytes), path);
            return index.Size == size && string.Equals(index.Md5, md5, StringComparison.OrdinalIgnoreCase) ? index : null;
        }
        catch (Exception ex) when (ex is BundleException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Kept chunk index {path} is unreadable ({ex.Message}); the installed copy is read instead.");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="index"/> for the installed <paramref name="bundle"/>, replacing any older one; written atomically.</summary>
    public static void Write(string bundle, ChunkIndex index)
    {
        Directory.CreateDirectory(FolderPath);
        if (!Usable())
        {
            return;
        }

        AtomicFile.WriteAllBytes(PathOf(bundle), index.ToBytes());
    }

    /// <summary>Deletes the kept index of <paramref name="bundle"/>, when there is one.</summary>
    public static void Forget(string bundle)
    {
        if (Usable() && File.Exists(PathOf(bundle)))
        {
            File.Delete(PathOf(bundle));
        }
    }

    /// <summary>The bundles that have a kept index.</summary>
    public static HashSet<string> Names()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (Directory.Exists(FolderPath) && Usable(say: true))
        {
            foreach (var file in Directory.EnumerateFiles(FolderPath, "*" + ChunkIndex.FileSuffix))
            {
                var name = System.IO.Path.GetFileName(file);
                names.Add(name[..^ChunkIndex.FileSuffix.Length]);
            }
        }

        return names;
    }

    /// <summary>Deletes every kept index whose bundle <paramref name="listed"/> does not name.</summary>
    public static void Prune(IReadOnlyDictionary<string, string?> listed)
    {
        if (!Directory.Exists(FolderPath) || !Usable())
        {
            return;
        }

        foreach (var file in new DirectoryInfo(FolderPath).EnumerateFiles("*" + ChunkIndex.FileSuffix))
        {
            if (!listed.ContainsKey(file.Name[..^ChunkIndex.FileSuffix.Length]))
            {
                file.Delete();
            }
        }
    }
}
