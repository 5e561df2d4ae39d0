/*
 * Checks how content diff accounts for a changed bundle. Versions builds version 1 and version 2
 * in memory and merges them into one dictionary of paths and bytes, which Diff hands to
 * ContentDiff as its file source. The theory compares the result, its text lines and its JSON with
 * the figures in Cases, and the last test covers a missing index and a bundle in the older layout.
 * The random input is seeded, so each run sees the same bytes.
 */
using System.IO.Compression;
using System.Text;
using TestSupport;

namespace ContentTool.Tests;

/// <summary>content diff's account of a changed bundle: the bytes of its assets that changed, and why it costs more than they do.</summary>
public sealed class DiffCostTests
{
    /// <summary>
    /// 3,145,728 bytes, large enough that an edit of 1000 bytes leaves most of the asset as it was.
    /// </summary>
    private const int Length = 3 << 20;

    private static SourceFile[] One(byte[] bytes) => [new("Big.bin", bytes)];

    private static byte[] Text(int seed) => TextLike.Make(Length, seed);

    /// <summary>
    /// The same length and seed give the same bytes on each call, so a case can make its old and
    /// new asset separately and still have them differ only where it edits.
    /// </summary>
    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Edits a copy, so the caller's array stays as the old version. The part must fit behind the
    /// offset, or CopyTo throws.
    /// </summary>
    private static byte[] With(byte[] bytes, int at, byte[] part)
    {
        var copy = bytes.ToArray();
        part.CopyTo(copy, at);
        return copy;
    }

    // Random bytes whose sample (four stretches, one at the start) compresses too little, and the same with zeros at
    // its start, which tips it to deflated: 16 KiB changed, all of the bundle's bytes rewritten.
    private static byte[] NearlyStored(bool zeros) => zeros ? With(Random(Length, 5), 0, new byte[16 << 10]) : Random(Length, 5);

    /// <summary>
    /// Each row holds a description, the old assets, the new assets, the expected changed bytes and
    /// the start of the expected reason. A null reason means the cost is in proportion to the
    /// change. In the last row 40 assets with 10 bytes each make 400.
    /// </summary>
    public static TheoryData<string, SourceFile[], SourceFile[], long, string?> Cases() => new()
    {
        { "1000 bytes of text replaced", One(Text(1)), One(With(Text(1), Length / 2, Random(1000, 2))), 1000, null },
        { "an asset of random bytes replaced by others", One(Random(Length, 3)), One(Random(Length, 4)), Length, "asset Big changed in 100 % of its bytes at about the same length: replaced, or of a format that rewrites itself whole" },
        { "an asset tipped from stored to deflated", One(NearlyStored(false)), One(NearlyStored(true)), 16 << 10, "asset Big is stored in one version and deflated in the other" },
        { "ten bytes in each of 40 assets", [.. Enumerable.Range(0, 40).Select(i => new SourceFile($"A{i}.txt", TextLike.Make(150_000, i)))], [.. Enumerable.Range(0, 40).Select(i => new SourceFile($"A{i}.txt", With(TextLike.Make(150_000, i), 75_000, [.. Enumerable.Repeat((byte)1, 10)])))], 400, "its changes are in 40 assets, and each costs at least the chunks around it" },
    };

    private static Dictionary<string, byte[]> Versions(SourceFile[] one, SourceFile[] two, long threshold = 0)
    {
        // The default threshold of 0 gives the bundle a chunk index in both versions.
        var files = new Dictionary<string, byte[]>(ContentBuild.Build(new Dictionary<string, IReadOnlyList<SourceFile>> { ["big"] = one, ["dll"] = [LogicAssemblies.Source()] }, new BuildSettings("1", "r", ChunkThreshold: threshold)));
        foreach (var (path, bytes) in ContentBuild.Build(new Dictionary<string, IReadOnlyList<SourceFile>> { ["big"] = two, ["dll"] = [LogicAssemblies.Source()] }, new BuildSettings("2", "r", ChunkThreshold: threshold)))
        {
            // Files under 1/ and 2/ lie side by side; for a path that both builds write, version 2
            // wins.
            files[path] = bytes;
        }

        return files;
    }

    /// <summary>
    /// The first callback gives a file's bytes and the second its length. Both give null for a path
    /// that is not in the dictionary, which is how a removed file looks absent.
    /// </summary>
    private static ContentDiff.Result Diff(Dictionary<string, byte[]> files) => ContentDiff.Diff(p => files.GetValueOrDefault(p), p => files.GetValueOrDefault(p)?.LongLength, "1", "2");

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_changed_bundle_shows_its_changed_bytes_and_why_it_costs_more_than_they_do(string what, SourceFile[] one, SourceFile[] two, long changed, string? why)
    {
        var diff = Diff(Versions(one, two));

        // Assert.True is used for its message, which names the case and the count found.
        Assert.True(changed == diff.ChangedBytesOf["big"], $"{what}: {diff.ChangedBytesOf["big"]} bytes changed");
        var lines = ContentDiff.ToLines(diff).ToList();
        Assert.Equal($"~ big {ContentCommands.Size(diff.BytesOf["big"])}, {ContentCommands.Size(diff.WithIndexOf["big"])} with its chunk index; its assets changed by {ContentCommands.Size(changed)}", lines[0]);
        if (why == null)
        {
            Assert.False(diff.WhyOf.ContainsKey("big"), what + ": " + diff.WhyOf.GetValueOrDefault("big"));
            // Even a small change costs whole chunks, so the limit is a factor on the changed
            // bytes plus a fixed number of chunks of the largest size.
            Assert.InRange(diff.FetchedOf("big"), 1, (ContentDiff.CostPerChangedByte * changed) + (ContentDiff.SlackChunks * Engine.Chunks.Chunker.MaxSize));
            Assert.DoesNotContain(lines, l => l.StartsWith("  why: ", StringComparison.Ordinal));
        }
        else
        {
            // Cases gives only the beginning of the reason; the next assertion checks that the
            // printed line carries all of it.
            Assert.StartsWith(why, diff.WhyOf["big"]);
            Assert.Equal("  why: " + diff.WhyOf["big"], lines[1]);
        }

        // The text stops at the "why" key because its value is either null or a string.
        Assert.Contains($$""","changes":[{"name":"big","fetched":{{diff.FetchedOf("big")}},"changedBytes":{{changed}},"why":""", ContentDiff.ToJson(diff));
    }

    [Fact]
    public void A_bundle_without_an_index_or_from_a_tool_before_pieces_says_so()
    {
        var (one, two) = (Text(1), With(Text(1), Length / 2, Random(1000, 2)));
        // No bundle reaches this threshold, so neither version gets an index.
        var unindexed = Diff(Versions(One(one), One(two), threshold: long.MaxValue));
        Assert.StartsWith("version 2 has no chunk index of it", unindexed.WhyOf["big"]);

        // Version 1 as the tool wrote it before: each entry one deflate stream.
        var files = Versions(One(one), One(two));
        using (var old = new MemoryStream())
        {
            // The archive writes its central directory when it is disposed, so it must close
            // before ToArray; leaveOpen keeps the stream usable after that.
            using (var zip = new ZipArchive(old, ZipArchiveMode.Create, leaveOpen: true))
            {
                foreach (var (name, bytes) in new[] { ("index.json", Encoding.UTF8.GetBytes("""{"format":1,"assets":[{"name":"Big","kind":"text"}]}""")), ("assets/Big", one) })
                {
                    // An archive in Create mode allows one open entry at a time, so each is closed
                    // before the next is created.
                    using var entry = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                    entry.Write(bytes);
                }
            }

            files["1/AssetBundles/big"] = old.ToArray();
        }

        // The index describes the bundle that was just replaced, and would give chunks that the
        // new bytes do not have.
        files.Remove("1/AssetBundles/big.chunks");
        var diff = Diff(files);
        // The count stays at 1000 although the two bundles are compressed differently, because it
        // is taken from the assets' contents.
        Assert.Equal(1000, diff.ChangedBytesOf["big"]);
        Assert.StartsWith("version 1's copy has each asset as one deflate stream", diff.WhyOf["big"]);
    }
}
