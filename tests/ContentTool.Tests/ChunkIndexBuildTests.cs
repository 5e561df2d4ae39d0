/*
 * Checks the chunk indexes, the ".chunks" files a build places beside bundles over a size
 * threshold. The tests follow an index from the build that writes or removes it, through
 * ContentVerify, which compares it with its bundle, to ContentDiff, which uses it to work out how
 * much of a changed bundle must be downloaded. All of them use one large and one small bundle, so
 * a threshold between the two sizes selects just one.
 */
using System.Text;

namespace ContentTool.Tests;

public sealed class ChunkIndexBuildTests
{
    private static Dictionary<string, IReadOnlyList<SourceFile>> Sources()
    {
        // Random bytes hardly compress, so "big" stays well over the 100,000 bytes used as a
        // threshold below, while "dll" stays under it. The fixed seed gives each build the same
        // bytes.
        var noise = new byte[300_000];
        new Random(16).NextBytes(noise);
        return new()
        {
            ["big"] = [new SourceFile("Noise.bin", noise)],
            ["dll"] = [LogicAssemblies.Source()],
        };
    }

    /// <summary>
    /// The default threshold is above both bundles and indexes none, 100,000 picks only "big", and
    /// 0 picks both.
    /// </summary>
    [Theory]
    [InlineData(BuildSettings.DefaultChunkThreshold, new string[0])]
    [InlineData(100_000, new[] { "big" })]
    [InlineData(0, new[] { "big", "dll" })]
    public void Build_writes_a_chunk_index_beside_each_bundle_over_the_threshold(long threshold, string[] indexed)
    {
        var plain = ContentBuild.Build(Sources(), new BuildSettings("1", "r", Packaged: true));
        var files = ContentBuild.Build(Sources(), new BuildSettings("1", "r", Packaged: true, ChunkThreshold: threshold));

        // The expected paths are all under "1/": a packaged build gets no index in its packaged
        // folder.
        Assert.Equal(indexed.Select(n => "1/AssetBundles/" + n + ".chunks"), files.Keys.Where(k => k.EndsWith(".chunks", StringComparison.Ordinal)));

        // Every other file keeps its bytes: a client that never asks for an index sees the same build.
        Assert.All(plain, f => Assert.Equal(f.Value, files[f.Key]));
        foreach (var name in indexed)
        {
            var bundle = files["1/AssetBundles/" + name];
            var index = Engine.Chunks.ChunkIndex.Parse(files["1/AssetBundles/" + name + ".chunks"], name);
            // The index records the length and digest of the whole bundle, which ties it to this
            // one build of it.
            Assert.Equal(bundle.Length, index.Size);
            Assert.Equal(ContentBuild.Digest(bundle), index.Md5);
        }
    }

    /// <summary>
    /// Both builds go to the same folder and version. An index the second build no longer writes
    /// has to be deleted, or after a change of the bundle it would describe bytes that are gone.
    /// </summary>
    [Fact]
    public void A_rebuild_under_a_higher_threshold_removes_the_index_left_behind()
    {
        var root = Directory.CreateTempSubdirectory("chunk-rebuild").FullName;
        try
        {
            ContentBuild.Build(Sources(), new BuildSettings("1", "r", ChunkThreshold: 0), new ContentOutput(root, null));
            Assert.True(File.Exists(Path.Combine(root, "1/AssetBundles/dll.chunks")));

            ContentBuild.Build(Sources(), new BuildSettings("1", "r", ChunkThreshold: 100_000), new ContentOutput(root, null));
            Assert.False(File.Exists(Path.Combine(root, "1/AssetBundles/dll.chunks")));
            Assert.True(File.Exists(Path.Combine(root, "1/AssetBundles/big.chunks")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Each row has a label for the failure message, the damage to do and the start of the one
    /// problem expected. The last row puts in a well-formed index that belongs to the other bundle,
    /// so only a comparison with the bundle can reveal it.
    /// </summary>
    public static TheoryData<string, Action<Dictionary<string, byte[]>>, string> Damage => new()
    {
        { "a chunk hash", f => f["1/AssetBundles/big.chunks"][^1] ^= 1, "1/AssetBundles/big.chunks: chunk " },
        { "cut short", f => f["1/AssetBundles/big.chunks"] = f["1/AssetBundles/big.chunks"][..^4], "1/AssetBundles/big.chunks: " },
        { "another bundle's", f => f["1/AssetBundles/big.chunks"] = f["1/AssetBundles/dll.chunks"], "1/AssetBundles/big.chunks: gives " },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Verify_checks_each_chunk_index_against_its_bundle(string what, Action<Dictionary<string, byte[]>> damage, string problem)
    {
        var files = new Dictionary<string, byte[]>(ContentBuild.Build(Sources(), new BuildSettings("1", "r", ChunkThreshold: 0)));
        byte[]? Read(string path) => files.TryGetValue(path, out var b) ? b : null;
        Assert.Empty(ContentVerify.Verify(Read, "1"));

        damage(files);
        // One damaged index must give one problem, not a series of them for the same cause.
        var found = Assert.Single(ContentVerify.Verify(Read, "1"));
        Assert.True(found.StartsWith(problem, StringComparison.Ordinal), what + ": " + found);
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Diff_gives_what_a_changed_bundle_costs_with_its_index_from_the_older_index_or_the_older_bundle(bool olderIndexed)
    {
        // The noise is the same in both versions and only a short text differs, so most chunks of
        // "big" are shared.
        Dictionary<string, IReadOnlyList<SourceFile>> Version(string text)
        {
            var sources = Sources();
            sources["big"] = [.. sources["big"], new SourceFile("Text.txt", Encoding.UTF8.GetBytes(text))];
            return sources;
        }

        // Both versions share one map, as they would share a server folder. The version prefix
        // keeps their bundles apart, while the server configuration of the second replaces the
        // first.
        var files = new Dictionary<string, byte[]>(ContentBuild.Build(Version("one"), new BuildSettings("1", "r", ChunkThreshold: 100_000)));
        foreach (var (path, bytes) in ContentBuild.Build(Version("two"), new BuildSettings("2", "r", ChunkThreshold: 100_000)))
        {
            files[path] = bytes;
        }

        if (!olderIndexed)
        {
            // Without the older index the diff has to compute the chunks from the older bundle and
            // must reach the same result.
            files.Remove("1/AssetBundles/big.chunks");
        }

        var diff = ContentDiff.Diff(p => files.GetValueOrDefault(p), p => files.GetValueOrDefault(p)?.LongLength, "1", "2");

        var now = Engine.Chunks.ChunkIndex.Parse(files["2/AssetBundles/big.chunks"], "big");
        // Computed from the bundle in both cases, so the expected value does not depend on the
        // stored older index.
        var old = Engine.Chunks.ChunkIndex.Compute(new MemoryStream(files["1/AssetBundles/big"]));
        // The cost is the new index, the chunks the older bundle lacks and the new manifest.
        var expected = files["2/AssetBundles/big.chunks"].Length + Engine.Chunks.ChunkPlan.Bytes(Engine.Chunks.ChunkPlan.Missing(now, old)) + files["2/AssetBundles/big.manifest"].Length;
        Assert.Equal(["big"], diff.Changed);
        Assert.Equal(expected, diff.WithIndexOf["big"]);
        // Guards against an expected value that is right by formula but saves nothing: at least
        // half of the full cost must be spared.
        Assert.InRange(diff.WithIndexOf["big"], 1, diff.BytesOf["big"] / 2);
        // Only the share of "big" is exchanged. With 1000 bytes in all, 800 of them for "big" and
        // 100 through its index, the total would be 300.
        Assert.Equal(diff.DownloadBytes - diff.BytesOf["big"] + expected, diff.DownloadBytesWithIndexes);

        var lines = ContentDiff.ToLines(diff).ToList();
        Assert.Equal($"~ big {ContentCommands.Size(diff.BytesOf["big"])}, {ContentCommands.Size(expected)} with its chunk index; its assets changed by {ContentCommands.Size(diff.ChangedBytesOf["big"])}", lines[0]);
        Assert.EndsWith($"downloads {diff.DownloadBytes} bytes ({ContentCommands.Size(diff.DownloadBytes)}), {diff.DownloadBytesWithIndexes} bytes ({ContentCommands.Size(diff.DownloadBytesWithIndexes)}) with the chunk indexes", lines[^1]);
        Assert.Contains($$""","indexed":[{"name":"big","bytes":{{diff.BytesOf["big"]}},"withIndex":{{expected}}}],"downloadBytesWithIndexes":{{diff.DownloadBytesWithIndexes}},""", ContentDiff.ToJson(diff));
    }
}
