using Engine.Logging;

namespace Downloader;

/// <summary>The comparison of the local and the server's digest lists: which bundles a launch downloads.</summary>
public static class DigestComparison
{
    /// <summary>The download list of a launch, and with groups every bundle that is not current.</summary>
    /// <param name="Names">the keys to download in server-list order, then "AssetBundles" when any</param>
    /// <param name="NotCurrent">with groups, the bundles of the server's list not installed at its digest (of any group); null without</param>
    public sealed record Result(List<string> Names, IReadOnlySet<string>? NotCurrent);

    /// <summary>
    /// Compares against the installed files as well: bundles of an unfinished replacement may be deleted or half written
    /// whatever the local list says, and an installed file not as it was recorded is fetched again. With groups the
    /// download list keeps the boot group's changed bundles only.
    /// </summary>
    internal static Result DownloadList(MD5Diff local, MD5Diff server, LaunchGroups? groups)
    {
        var sizes = InstalledSizes.Read();
        var changed = ChangedBundles(local, server, DownloadJournal.Pending(), key => NotAsInstalled(key, sizes));
        return groups == null ? new Result(changed, null) : BootOnly(changed, groups);
    }

    /// <summary>
    /// The keys of the server list, in its order, whose digest differs from the local one, that the local list lacks
    /// or that <paramref name="pending"/> names ("*": every key), or whose installed files <paramref name="notAsInstalled"/>
    /// finds damaged (asked only of keys otherwise unchanged), then "AssetBundles" when any; linear in the lists' length.
    /// </summary>
    public static List<string> ChangedBundles(MD5Diff local, MD5Diff server, IReadOnlySet<string> pending, Func<string, bool>? notAsInstalled = null)
    {
        var changed = new List<string>();
        var localMap = ToMap(local);
        var remote = ToMap(server);
        var everything = pending.Contains(DownloadJournal.Everything);
        foreach (var entry in server.AssetsBundleMD5List)
        {
            if (!remote.Remove(entry.key, out var first))
            {
                continue;
            }

            if (everything || pending.Contains(entry.key) || !localMap.TryGetValue(entry.key, out var installed) || !installed.SameValue(first)
                || notAsInstalled?.Invoke(entry.key) == true)
            {
                changed.Add(entry.key);
            }
        }

        if (changed.Count > 0)
        {
            changed.Add("AssetBundles");
        }

        return changed;
    }

    /// <summary>With groups, the boot group's changed bundles, then "AssetBundles" when any.</summary>
    private static Result BootOnly(List<string> changed, LaunchGroups groups)
    {
        var notCurrent = changed.Where(n => n != "AssetBundles").ToHashSet(StringComparer.Ordinal);
        var boot = changed.Where(n => n != "AssetBundles" && groups.IsBoot(n)).ToList();
        if (boot.Count > 0)
        {
            boot.Add("AssetBundles");
        }

        return new Result(boot, notCurrent);
    }

    /// <summary>
    /// Whether a bundle that the local list holds as current is not on disk as it was installed (a file or its
    /// manifest missing, or sized otherwise than recorded); it is then fetched again instead of failing every launch.
    /// </summary>
    private static bool NotAsInstalled(string key, IReadOnlyDictionary<string, long>? sizes)
    {
        var problem = InstalledSizes.Problem(key, sizes);
        if (problem != null)
        {
            Log.Error($"Installed bundle {key} is fetched again: {problem}.");
        }

        return problem != null;
    }

    /// <summary>Key to entry in list order; a repeated key keeps its first entry. Entries, not their digests' text, which each would write out anew.</summary>
    private static Dictionary<string, AssetsBundleMD5> ToMap(MD5Diff list)
    {
        // Sized once: a map grown by doubling holds its old and new tables at once, a third more at its peak.
        var map = new Dictionary<string, AssetsBundleMD5>(list.AssetsBundleMD5List.Count, StringComparer.Ordinal);
        foreach (var entry in list.AssetsBundleMD5List)
        {
            if (entry?.key != null)
            {
                map.TryAdd(entry.key, entry);
            }
        }

        return map;
    }
}
