using Engine.Storage;

namespace Downloader;

/// <summary>
/// The local digest list of a launch with bundle groups, which names a bundle only while it is installed and verified
/// at the digest it gives: a bundle of a later group not yet fetched is left out (its older copy stays on disk as a
/// source for a rebuild, but nothing takes it for the new one), and each bundle the background brings is added once
/// its files are whole and checked.
/// </summary>
public static class InstalledList
{
    /// <summary>
    /// The entries of <paramref name="server"/>, in its order, that the installed files already are: listed by
    /// <paramref name="local"/> at the same digest and not named by <paramref name="notCurrent"/> (the bundles the
    /// comparison found to fetch, whatever their group).
    /// </summary>
    public static MD5Diff Current(MD5Diff local, MD5Diff server, IReadOnlySet<string> notCurrent)
    {
        var installed = new Dictionary<string, AssetsBundleMD5>(StringComparer.Ordinal);
        foreach (var entry in local.AssetsBundleMD5List)
        {
            if (entry?.key != null)
            {
                installed.TryAdd(entry.key, entry);
            }
        }

        var list = new MD5Diff();
        foreach (var entry in server.AssetsBundleMD5List)
        {
            if (!notCurrent.Contains(entry.key) && installed.TryGetValue(entry.key, out var same) && same.SameValue(entry))
            {
                list.AssetsBundleMD5List.Add(entry);
            }
        }

        return list;
    }

    /// <summary><paramref name="list"/> with <paramref name="keys"/> added at their digests in <paramref name="server"/>, keeping the server's order.</summary>
    public static MD5Diff With(MD5Diff list, MD5Diff server, IEnumerable<string> keys)
    {
        var named = list.AssetsBundleMD5List.Select(e => e.key).Concat(keys).ToHashSet(StringComparer.Ordinal);
        return new MD5Diff { AssetsBundleMD5List = [.. server.AssetsBundleMD5List.Where(e => named.Contains(e.key))] };
    }

    /// <summary><paramref name="list"/> without <paramref name="keys"/>.</summary>
    public static MD5Diff Without(MD5Diff list, IEnumerable<string> keys)
    {
        var gone = keys.ToHashSet(StringComparer.Ordinal);
        return new MD5Diff { AssetsBundleMD5List = [.. list.AssetsBundleMD5List.Where(e => !gone.Contains(e.key))] };
    }

    /// <summary>Writes the list as the local digest list, through a temporary file and a rename, so a kill leaves the old list or the new one.</summary>
    public static void Write(MD5Diff list) => AtomicFile.WriteText(AssetBundleMgr.Instance.PathConfig.strLocalMD5Path, list.ToJson(), FileMode.Create);

    /// <summary>The groups file kept beside the local list, which an offline start reads: the installed version's groups.</summary>
    public static string GroupsPath => Engine.Runtime.AppPaths.DataFolder + "/MD5/MD5Groups.json";

    /// <summary>Keeps the server's groups file beside the local list, or removes one an earlier version left; before the configuration is recorded.</summary>
    public static void RecordGroups(LaunchGroups? groups)
    {
        if (groups != null)
        {
            WriteIfChanged(GroupsPath, groups.Text);
        }
        else if (File.Exists(GroupsPath))
        {
            File.Delete(GroupsPath);
        }
    }

    /// <summary>Writes the text through a temporary file and a rename unless the file holds it already.</summary>
    public static void WriteIfChanged(string path, string text)
    {
        if (File.Exists(path) && SmallFile.ReadAllText(path, ResourceText.MaxBytes) == text)
        {
            return;
        }

        AtomicFile.WriteText(path, text, FileMode.Create);
    }
}
