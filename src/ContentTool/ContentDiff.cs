using System.Text.Json.Nodes;
using Engine.Bundles;
using Engine.Json;

namespace ContentTool;

/// <summary>What changes between two published versions, and what a player on the first downloads to reach the second.</summary>
public static class ContentDiff
{
    /// <summary>The bundles added, changed and removed, each list in the order of its digest list, and the bytes to download.</summary>
    public sealed record Result(string From, string To, List<string> Added, List<string> Changed, List<string> Removed, long DownloadBytes)
    {
        /// <summary>Bundle and manifest bytes of each added or changed bundle, by name.</summary>
        public Dictionary<string, long> BytesOf { get; init; } = new(StringComparer.Ordinal);
    }

    /// <param name="read">reads a file of the published folder; null when it does not exist</param>
    /// <param name="sizeOf">a file's size; null when it does not exist</param>
    /// <exception cref="BundleException">a version's digest list is missing or damaged, or a file to download is missing</exception>
    public static Result Diff(Func<string, byte[]?> read, Func<string, long?> sizeOf, string from, string to)
    {
        var (oldOrder, old) = Digests(read, from);
        var (nowOrder, now) = Digests(read, to);
        var added = nowOrder.Where(k => !old.ContainsKey(k)).ToList();
        var changed = nowOrder.Where(k => old.TryGetValue(k, out var digest) && digest != now[k]).ToList();
        var removed = oldOrder.Where(k => !now.ContainsKey(k)).ToList();

        long Size(string relative) => sizeOf(relative) ?? throw new BundleException($"{relative}: missing, so the size of the update is not known.");
        long WithManifest(string name) => Size(to + "/AssetBundles/" + name) + Size(to + "/AssetBundles/" + name + ".manifest");

        var bytesOf = added.Concat(changed).ToDictionary(n => n, WithManifest, StringComparer.Ordinal);

        // The launcher fetches the manifest bundle with every update that fetches anything, and only then.
        var total = bytesOf.Count == 0 ? 0 : bytesOf.Values.Sum() + WithManifest(ContentBuild.ManifestBundle);
        return new Result(from, to, added, changed, removed, total) { BytesOf = bytesOf };
    }

    /// <summary>The result as one JSON object: from, to, added, changed, removed, downloadBytes.</summary>
    public static string ToJson(Result diff) => JsonText.Write(new JsonObject
    {
        ["from"] = diff.From,
        ["to"] = diff.To,
        ["added"] = Names(diff.Added),
        ["changed"] = Names(diff.Changed),
        ["removed"] = Names(diff.Removed),
        ["downloadBytes"] = diff.DownloadBytes,
    });

    private static JsonArray Names(List<string> names) => new([.. names.Select(n => (JsonNode?)n)]);

    /// <summary>One line per bundle ("+ NAME SIZE", "~ NAME SIZE", "- NAME"), then the sum.</summary>
    public static IEnumerable<string> ToLines(Result diff)
    {
        foreach (var name in diff.Added)
        {
            yield return "+ " + name + " " + ContentCommands.Size(diff.BytesOf[name]);
        }

        foreach (var name in diff.Changed)
        {
            yield return "~ " + name + " " + ContentCommands.Size(diff.BytesOf[name]);
        }

        foreach (var name in diff.Removed)
        {
            yield return "- " + name;
        }

        yield return $"from {diff.From} to {diff.To}: {diff.Added.Count} added, {diff.Changed.Count} changed, {diff.Removed.Count} removed; "
            + $"a player on {diff.From} downloads {diff.DownloadBytes} bytes ({ContentCommands.Size(diff.DownloadBytes)})";
    }

    /// <returns>the keys in list order, and each key's digest (a repeated key keeps its first, as the launcher does)</returns>
    private static (List<string> Order, Dictionary<string, string> Digests) Digests(Func<string, byte[]?> read, string version)
    {
        var path = version + "/" + ContentBuild.DigestListFile;
        var bytes = read(path) ?? throw new BundleException($"{path}: missing; version {version} has not been built.");
        ContentBuild.DigestList list;
        try
        {
            list = JsonMapper.ToObject<ContentBuild.DigestList>(System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (JsonMappingException ex)
        {
            throw new BundleException($"{path}: not a digest list ({ex.Message}).");
        }

        var order = new List<string>();
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in list.AssetsBundleMD5List ?? [])
        {
            if (entry == null || !ContentBuild.IsPlainName(entry.key))
            {
                throw new BundleException($"{path}: holds an entry that is not a bundle; run content verify.");
            }

            if (digests.TryAdd(entry.key, entry.value))
            {
                order.Add(entry.key);
            }
        }

        return (order, digests);
    }
}
