using Engine.Json;
using Engine.Logging;
using Engine.Runtime;
using Engine.Storage;
using System.Text.Json.Nodes;

namespace Downloader;

/// <summary>
/// The size of every installed bundle and manifest file when it was last known good (downloaded and checked against
/// its digest, or copied from the packaged files), kept beside the local digest list. The digest comparison holds the
/// files against it without reading them, so a file removed, cut short or replaced since is fetched again.
/// </summary>
public static class InstalledSizes
{
    public static string FilePath => AppPaths.DataFolder + "/MD5/sizes.json";

    /// <summary>File name to size; null when there is no readable record, so only the files' existence can be checked.</summary>
    public static IReadOnlyDictionary<string, long>? Read()
    {
        if (!File.Exists(FilePath))
        {
            return null;
        }

        try
        {
            var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var (name, value) in JsonText.ParseObject(SmallFile.ReadAllText(FilePath, ResourceText.MaxBytes)))
            {
                if (value is JsonValue number && number.TryGetValue<long>(out var size))
                {
                    sizes[name] = size;
                }
            }

            return sizes;
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"Record of installed sizes {FilePath} is unreadable ({ex.Message}); only the files' existence is checked.");
            return null;
        }
    }

    /// <summary>Sets the recorded sizes of these files (name to size), keeping the others; written atomically.</summary>
    public static void Record(IEnumerable<KeyValuePair<string, long>> files)
    {
        var given = files.ToList();
        if (given.Count == 0)
        {
            return;
        }

        var record = new JsonObject();
        foreach (var (name, size) in Read() ?? new Dictionary<string, long>())
        {
            record[name] = size;
        }

        foreach (var (name, size) in given)
        {
            record[name] = size;
        }

        Directory.CreateDirectory(AppPaths.DataFolder + "/MD5");
        AtomicFile.WriteAllText(FilePath, JsonText.Write(record));
    }

    /// <summary>
    /// Why the installed files of bundle <paramref name="name"/> cannot be what the local list says: a file missing or
    /// not a regular file, or a size other than the recorded one; null when nothing tells against them.
    /// </summary>
    public static string? Problem(string name, IReadOnlyDictionary<string, long>? sizes)
    {
        foreach (var file in new[] { name, name + ".manifest" })
        {
            var info = new FileInfo(AppPaths.DataFolder + "/AssetBundles/" + file);
            if (!info.Exists)
            {
                return $"{info.FullName} is missing";
            }

            // A pipe or a device has no bytes to give (and a read of a pipe waits): damaged, whatever size is recorded.
            if (FileNode.NotRegular(info.FullName) is { } special)
            {
                return special;
            }

            if (sizes != null && sizes.TryGetValue(file, out var size) && size != info.Length)
            {
                return $"{info.FullName} has {info.Length} bytes, {size} when it was installed";
            }
        }

        return null;
    }
}
