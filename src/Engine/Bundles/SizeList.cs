using Engine.Json;

namespace Engine.Bundles;

/// <summary>
/// The sizes file beside a version's digest list, "MD5/MD5Sizes.json": the bytes of every file an update may fetch, the
/// digest list's keys in its order, then the manifest bundle on its own. Mapped and written with <see cref="JsonMapper"/>.
/// </summary>
public sealed class SizeList
{
    /// <summary>The file's place in a version's folder.</summary>
    public const string FilePath = "MD5/MD5Sizes.json";

    /// <summary>More than any disk holds, with room left to add the free-space reserve to it.</summary>
    public const long MaxTotalBytes = long.MaxValue / 2;

    public List<SizeEntry> AssetsBundleSizeList = new();
    public SizeEntry? manifestBundle;

    /// <summary>The file as it is written (UTF-8 without a byte-order mark).</summary>
    public string ToJson() => JsonMapper.ToJson(this);

    /// <summary>
    /// File name to bytes for every name of <paramref name="names"/> and its ".manifest"; null with
    /// <paramref name="why"/> when a name is not sized, so a partial file never gives a wrong total.
    /// </summary>
    public Dictionary<string, long>? For(IReadOnlyList<string> names, out string why)
    {
        why = "";
        var byKey = new Dictionary<string, SizeEntry>(StringComparer.Ordinal);
        foreach (var entry in (AssetsBundleSizeList ?? []).Append(manifestBundle))
        {
            if (entry?.key != null)
            {
                byKey.TryAdd(entry.key, entry);
            }
        }

        var files = new Dictionary<string, long>(StringComparer.Ordinal);
        var total = 0L;
        foreach (var name in names)
        {
            if (!byKey.TryGetValue(name, out var entry) || entry.size < 0 || entry.manifestSize < 0)
            {
                why = $"it gives no sizes for {name}";
                return null;
            }

            // A total past what a file can hold says the file is damaged, not that the update is that large.
            if (entry.size > MaxTotalBytes - total || entry.manifestSize > MaxTotalBytes - total - entry.size)
            {
                why = $"its sizes add up to more than {MaxTotalBytes} bytes at {name}";
                return null;
            }

            total += entry.size + entry.manifestSize;
            files[name] = entry.size;
            files[name + ".manifest"] = entry.manifestSize;
        }

        return files;
    }
}
