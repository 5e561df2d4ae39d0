using System.Text.Json.Nodes;
using Engine.Bundles;
using Engine.Chunks;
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

        /// <summary>
        /// For each changed bundle with a chunk index: the bytes a player holding the older copy fetches with it (the
        /// index, the chunks the older copy lacks, the manifest), by name.
        /// </summary>
        public Dictionary<string, long> WithIndexOf { get; init; } = new(StringComparer.Ordinal);

        /// <summary>For each changed bundle: the bytes of its assets that changed (see <see cref="BundleChanges.Result.ChangedBytes"/>), by name.</summary>
        public Dictionary<string, long> ChangedBytesOf { get; init; } = new(StringComparer.Ordinal);

        /// <summary>For each changed bundle that costs more than a change of its size should, or holds an asset that rewrites itself whole: why, in one line.</summary>
        public Dictionary<string, string> WhyOf { get; init; } = new(StringComparer.Ordinal);

        /// <summary><see cref="DownloadBytes"/> with every chunk index used.</summary>
        public long DownloadBytesWithIndexes => DownloadBytes - WithIndexOf.Sum(e => BytesOf[e.Key] - e.Value);

        /// <summary>What a player on <see cref="From"/> fetches for a changed or added bundle: with its index when it has one.</summary>
        public long FetchedOf(string name) => WithIndexOf.TryGetValue(name, out var delta) ? delta : BytesOf[name];

        /// <summary>Version <see cref="To"/>'s bundle groups; <see cref="BundleGroups.None"/> when it has none.</summary>
        public BundleGroups Groups { get; init; } = BundleGroups.None;

        /// <summary>
        /// The download split by when a player fetches it: first what no group names (with the manifest bundle, which
        /// every update that fetches anything fetches before play), then each group of <see cref="Groups"/> in order;
        /// empty when version <see cref="To"/> has no groups.
        /// </summary>
        public IEnumerable<GroupBytes> ByGroup()
        {
            if (Groups.Groups.Count == 0)
            {
                yield break;
            }

            var named = Groups.Groups.SelectMany(g => g.Bundles).ToHashSet(StringComparer.Ordinal);
            var manifest = DownloadBytes - BytesOf.Values.Sum();
            yield return Part(null, GroupWhen.Boot, BytesOf.Keys.Where(n => !named.Contains(n)), manifest);
            foreach (var group in Groups.Groups)
            {
                yield return Part(group.Name, group.When, group.Bundles.Where(BytesOf.ContainsKey), 0);
            }
        }

        private GroupBytes Part(string? name, GroupWhen when, IEnumerable<string> fetched, long extra)
        {
            var names = fetched.ToList();
            return new GroupBytes(name, when, names.Sum(n => BytesOf[n]) + extra, names.Sum(FetchedOf) + extra);
        }
    }

    /// <summary>A change costs much when it fetches more than this many times its changed bytes and <see cref="SlackChunks"/> chunks.</summary>
    public const int CostPerChangedByte = 4;

    /// <summary>The chunks around a change that it may always cost, each of the largest size the chunker makes.</summary>
    public const int SlackChunks = 2;

    /// <summary>What a player fetches for one group (<see cref="Name"/> null for the bundles no group names): plainly, and with every chunk index used.</summary>
    public sealed record GroupBytes(string? Name, GroupWhen When, long Bytes, long WithIndexes);

    /// <param name="read">reads a file of the published folder; null when it does not exist</param>
    /// <param name="sizeOf">a file's size; null when it does not exist</param>
    /// <param name="open">opens a file of the published folder for reading from its start (seekable), so bundles are compared without being held; by default from <paramref name="read"/></param>
    /// <exception cref="BundleException">a version's digest list is missing or damaged, or a file to download is missing</exception>
    public static Result Diff(Func<string, byte[]?> read, Func<string, long?> sizeOf, string from, string to, Func<string, Stream?>? open = null)
    {
        open ??= path => read(path) is { } bytes ? new MemoryStream(bytes, writable: false) : null;
        var (oldOrder, old) = Digests(read, from);
        var (nowOrder, now) = Digests(read, to);
        var added = nowOrder.Where(k => !old.ContainsKey(k)).ToList();
        var changed = nowOrder.Where(k => old.TryGetValue(k, out var digest) && digest != now[k]).ToList();
        var removed = oldOrder.Where(k => !now.ContainsKey(k)).ToList();

        long Size(string relative) => sizeOf(relative) ?? throw new BundleException($"{relative}: missing, so the size of the update is not known.");
        long WithManifest(string name) => Size(to + "/AssetBundles/" + name) + Size(to + "/AssetBundles/" + name + ".manifest");

        var bytesOf = added.Concat(changed).ToDictionary(n => n, WithManifest, StringComparer.Ordinal);
        var withIndexOf = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var name in changed)
        {
            if (DeltaBytes(read, from, to, name) is { } delta)
            {
                withIndexOf[name] = delta + Size(to + "/AssetBundles/" + name + ".manifest");
            }
        }

        // The launcher fetches the manifest bundle with every update that fetches anything, and only then.
        var total = bytesOf.Count == 0 ? 0 : bytesOf.Values.Sum() + WithManifest(ContentBuild.ManifestBundle);
        var groupsPath = to + "/" + BundleGroups.BuiltFile;
        var groups = read(groupsPath) is { } groupsFile ? BundleGroups.Read(groupsFile, groupsPath) : BundleGroups.None;
        var result = new Result(from, to, added, changed, removed, total) { BytesOf = bytesOf, WithIndexOf = withIndexOf, Groups = groups };
        foreach (var name in changed)
        {
            Stream Open(string version) => open(version + "/AssetBundles/" + name)
                ?? throw new BundleException($"{version}/AssetBundles/{name}: missing, though version {version}'s digest list names it.");
            var change = BundleChanges.Compare(() => Open(from), () => Open(to));
            result.ChangedBytesOf[name] = change.ChangedBytes;
            if (Why(result, name, change) is { } why)
            {
                result.WhyOf[name] = why;
            }
        }

        return result;
    }

    /// <summary>Why a changed bundle costs more than <see cref="CostPerChangedByte"/> times its changed bytes and <see cref="SlackChunks"/> chunks; null when it does not.</summary>
    private static string? Why(Result diff, string name, BundleChanges.Result change)
    {
        if (diff.FetchedOf(name) <= (CostPerChangedByte * change.ChangedBytes) + ((long)SlackChunks * Chunker.MaxSize))
        {
            return change.Rewritten is { } r
                ? $"asset {r.Name} changed in {Percent(r.Share)} of its bytes at about the same length: replaced, "
                    + "or of a format that rewrites itself whole (compressed media, an archive), where any edit costs all of it"
                : null;
        }

        if (!diff.WithIndexOf.ContainsKey(name))
        {
            return $"version {diff.To} has no chunk index of it (it is under --chunk-threshold), so a player fetches it whole";
        }

        if (!change.InPieces.Older || !change.InPieces.Newer)
        {
            var which = change.InPieces.Older ? diff.To : diff.From;
            return $"version {which}'s copy has each asset as one deflate stream (a content tool from before pieces wrote it), "
                + "so none of its compressed bytes after a change match; bundles built by this tool update by their changed pieces";
        }

        if (change.Switched is { } switched)
        {
            var saves = Percent(1 - BundleFile.StoreWhenSampleKeeps);
            return $"asset {switched} is stored in one version and deflated in the other (a sample of it saves about {saves} deflated, where the two meet), "
                + "so all of its bytes in the bundle changed";
        }

        return change.ChangedAssets.Count > 1
            ? $"its changes are in {change.ChangedAssets.Count} assets, and each costs at least the chunks around it"
            : $"the chunks around the change hold {diff.FetchedOf(name) - change.ChangedBytes} bytes more than it";
    }

    /// <returns>
    /// the index's bytes and those of the chunks of version <paramref name="to"/>'s bundle that version
    /// <paramref name="from"/>'s lacks; null when the newer bundle has no index
    /// </returns>
    private static long? DeltaBytes(Func<string, byte[]?> read, string from, string to, string name)
    {
        var indexPath = to + "/AssetBundles/" + name + ChunkIndex.FileSuffix;
        if (read(indexPath) is not { } indexBytes)
        {
            return null;
        }

        // The older version's own index when it has one, else its bundle cut the same way.
        var oldPath = from + "/AssetBundles/" + name;
        var old = read(oldPath + ChunkIndex.FileSuffix) is { } oldIndex
            ? ChunkIndex.Parse(oldIndex, oldPath + ChunkIndex.FileSuffix)
            : ChunkIndex.Compute(new MemoryStream(read(oldPath) ?? throw new BundleException($"{oldPath}: missing, though version {from}'s digest list names it."), writable: false));
        return indexBytes.Length + ChunkPlan.Bytes(ChunkPlan.Missing(ChunkIndex.Parse(indexBytes, indexPath), old));
    }

    /// <summary>
    /// The result as one JSON object: from, to, added, changed, removed, downloadBytes, indexed (the changed bundles
    /// with an index: name, bytes, withIndex), downloadBytesWithIndexes, changes (each changed bundle: name, fetched,
    /// changedBytes, why or null), and when version B has bundle groups, groups (name, null for the bundles no group
    /// names; when; bytes; withIndexes).
    /// </summary>
    public static string ToJson(Result diff)
    {
        var json = Json(diff);
        if (diff.Groups.Groups.Count > 0)
        {
            json["groups"] = new JsonArray([.. diff.ByGroup().Select(g => (JsonNode?)new JsonObject
            {
                ["name"] = g.Name,
                ["when"] = BundleGroups.WhenName(g.When),
                ["bytes"] = g.Bytes,
                ["withIndexes"] = g.WithIndexes,
            })]);
        }

        return JsonText.Write(json);
    }

    private static JsonObject Json(Result diff) => new()
    {
        ["from"] = diff.From,
        ["to"] = diff.To,
        ["added"] = Names(diff.Added),
        ["changed"] = Names(diff.Changed),
        ["removed"] = Names(diff.Removed),
        ["downloadBytes"] = diff.DownloadBytes,
        ["indexed"] = new JsonArray([.. diff.Changed.Where(diff.WithIndexOf.ContainsKey).Select(n => (JsonNode?)new JsonObject
        {
            ["name"] = n,
            ["bytes"] = diff.BytesOf[n],
            ["withIndex"] = diff.WithIndexOf[n],
        })]),
        ["downloadBytesWithIndexes"] = diff.DownloadBytesWithIndexes,
        ["changes"] = new JsonArray([.. diff.Changed.Select(n => (JsonNode?)new JsonObject
        {
            ["name"] = n,
            ["fetched"] = diff.FetchedOf(n),
            ["changedBytes"] = diff.ChangedBytesOf[n],
            ["why"] = diff.WhyOf.GetValueOrDefault(n),
        })]),
    };

    private static string Percent(double share) => (share * 100).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " %";

    private static JsonArray Names(List<string> names) => new([.. names.Select(n => (JsonNode?)n)]);

    /// <summary>One line per bundle ("+ NAME SIZE", "~ NAME SIZE ...", "- NAME"), a changed one's "  why: ..." below it when it has one, then the sum.</summary>
    public static IEnumerable<string> ToLines(Result diff)
    {
        foreach (var name in diff.Added)
        {
            yield return "+ " + name + " " + ContentCommands.Size(diff.BytesOf[name]);
        }

        foreach (var name in diff.Changed)
        {
            yield return "~ " + name + " " + ContentCommands.Size(diff.BytesOf[name])
                + (diff.WithIndexOf.TryGetValue(name, out var delta) ? ", " + ContentCommands.Size(delta) + " with its chunk index" : "")
                + "; its assets changed by " + ContentCommands.Size(diff.ChangedBytesOf[name]);
            if (diff.WhyOf.TryGetValue(name, out var why))
            {
                yield return "  why: " + why;
            }
        }

        foreach (var name in diff.Removed)
        {
            yield return "- " + name;
        }

        yield return $"from {diff.From} to {diff.To}: {diff.Added.Count} added, {diff.Changed.Count} changed, {diff.Removed.Count} removed; "
            + $"a player on {diff.From} downloads {diff.DownloadBytes} bytes ({ContentCommands.Size(diff.DownloadBytes)})"
            + (diff.WithIndexOf.Count == 0 ? "" : $", {diff.DownloadBytesWithIndexes} bytes ({ContentCommands.Size(diff.DownloadBytesWithIndexes)}) with the chunk indexes");

        foreach (var group in diff.ByGroup())
        {
            var label = group.Name == null ? "in no group (boot)" : $"group {group.Name} ({BundleGroups.WhenName(group.When)})";
            yield return $"  {label}: {group.Bytes} bytes ({ContentCommands.Size(group.Bytes)})"
                + (group.WithIndexes == group.Bytes ? "" : $", {group.WithIndexes} bytes ({ContentCommands.Size(group.WithIndexes)}) with the chunk indexes");
        }
    }

    /// <returns>the keys in list order, and each key's digest (a repeated key keeps its first, as the launcher does)</returns>
    private static (List<string> Order, Dictionary<string, string> Digests) Digests(Func<string, byte[]?> read, string version)
    {
        var path = version + "/" + ContentBuild.DigestListFile;
        var bytes = read(path) ?? throw new BundleException($"{path}: missing; version {version} has not been built.");
        DigestList list;
        try
        {
            list = JsonMapper.ToObject<DigestList>(System.Text.Encoding.UTF8.GetString(bytes));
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
