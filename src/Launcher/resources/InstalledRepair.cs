using System.Collections;
using System.Security.Cryptography;
using Engine.Logging;
using Engine.Tasks;

namespace Downloader;

/// <summary>
/// The repair of --verify-installed, before the comparison: every bundle of the local list is hashed against its
/// digest there, off the main thread; what differs is printed and marked for fetching, what matches has its sizes
/// recorded.
/// </summary>
/// <param name="local">the local list</param>
/// <param name="listPath">where the local list lies, named in the summary</param>
/// <param name="folder">the installed bundles' folder, ending in "/"</param>
internal sealed class InstalledRepair(MD5Diff local, string listPath, string folder)
{
    public IEnumerator Run()
    {
        var entries = local.AssetsBundleMD5List.Where(e => AssetsBundleMD5.IsPlainFileName(e?.key)).ToList();
        var check = WorkerJob<List<(string key, string? Problem)>>.Start(() => [.. entries.Select(e => (e.key, Problem(folder, e)))]);
        yield return check;
        if (check.Error is { } failed)
        {
            Log.Error($"verify-installed: the installed bundles could not be hashed: {failed.Message}");
            yield break;
        }

        var found = check.Result;
        var differ = found.Where(f => f.Problem != null).ToList();
        foreach (var (key, problem) in differ)
        {
            Log.Note($"verify-installed: bundle {key} {problem}; it is fetched again.");
        }

        // Once for all: marking them one by one rewrites the journal per bundle.
        DownloadJournal.Add(differ.Select(d => d.key).ToList());
        RecordIntact(found.Where(f => f.Problem == null).Select(f => f.key));
        Log.Note($"verify-installed: {found.Count} bundles of {listPath} hashed, {differ.Count} differ"
            + (differ.Count == 0 ? "." : ": " + string.Join(", ", differ.Select(d => d.key)) + "."));
    }

    /// <summary>Why the installed bundle of <paramref name="entry"/> in <paramref name="folder"/> is not the one it lists (hashing its bytes), or null.</summary>
    internal static string? Problem(string folder, AssetsBundleMD5 entry)
    {
        if (!File.Exists(folder + entry.key + ".manifest"))
        {
            return "has no manifest " + folder + entry.key + ".manifest";
        }

        if (Engine.Storage.FileNode.NotRegular(folder + entry.key) is { } special)
        {
            return "cannot be read: " + special;
        }

        try
        {
            using var file = File.OpenRead(folder + entry.key);
            var actual = Convert.ToHexStringLower(MD5.HashData(file));
            return string.Equals(actual, entry.value, StringComparison.OrdinalIgnoreCase) ? null : $"has the digest {actual}, the local list says {entry.value}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + ex.Message;
        }
    }

    private void RecordIntact(IEnumerable<string> keys)
    {
        try
        {
            InstalledSizes.Record(keys.SelectMany(key => new[] { key, key + ".manifest" }).Select(name => new KeyValuePair<string, long>(name, new FileInfo(folder + name).Length)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"verify-installed: cannot record the sizes of the matching bundles in {InstalledSizes.FilePath}: {ex.Message}");
        }
    }
}
