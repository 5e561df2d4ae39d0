using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Engine.Bundles;
using Engine.Chunks;
using TestSupport;

namespace Engine.Tests.Bundles;

/// <summary>The bytes a bundle is written as: read by any zip reader, the same for the same assets, and following its assets locally.</summary>
public sealed class BundleBytesTests : IDisposable
{
    private const int Big = 3 << 20;

    private readonly string _folder = Directory.CreateTempSubdirectory("bundle-bytes").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [InlineData("empty", 0, true)]
    [InlineData("a few words", 40, true)]
    [InlineData("compressible", 300, false)]
    [InlineData("compressible", Big, false)]
    [InlineData("incompressible", Big, true)]
    public void Every_asset_reads_back_in_this_reader_and_in_unzip_stored_only_when_deflate_gains_little(string kind, int length, bool stored)
    {
        var bytes = kind == "a few words" ? Encoding.UTF8.GetBytes("twelve words, none of them repeated here")[..length] : AssetChange.Asset(kind, length, length);
        var path = Path.Combine(_folder, "b");
        File.WriteAllBytes(path, BundleFile.Write([new BundleAsset("Änne", AssetKind.Text, bytes), new BundleAsset("x", AssetKind.Text, [1, 2, 3])]));

        var bundle = BundleFile.Open(path);
        Assert.Equal(bytes, bundle.LoadAsset<TextAsset>("Änne")!.Bytes);
        Assert.Equal([1, 2, 3], bundle.LoadAsset<TextAsset>("x")!.Bytes);
        bundle.Unload();

        using (var zip = ZipFile.OpenRead(path))
        {
            var entry = zip.GetEntry("assets/Änne")!;
            Assert.Equal(bytes.Length, entry.Length);
            Assert.Equal(stored, entry.CompressedLength == entry.Length);
            Assert.Equal(new DateTime(1980, 1, 1), entry.LastWriteTime.DateTime);
        }

        // Another zip reader altogether checks every entry's CRC and sizes.
        var unzip = Process.Start(new ProcessStartInfo("unzip", ["-t", path]) { RedirectStandardOutput = true })!;
        var said = unzip.StandardOutput.ReadToEnd();
        Assert.True(unzip.WaitForExit(30_000));
        Assert.True(unzip.ExitCode == 0, said);
        Assert.Contains("No errors detected", said);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(1_000_003)]
    public void Each_entry_has_the_crc_the_runtime_zip_writer_gives_the_same_bytes(int length)
    {
        var bytes = length == 9 ? "123456789"u8.ToArray() : Random(length, length);
        using var zip = new MemoryStream();
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = archive.CreateEntry("x").Open();
            entry.Write(bytes);
        }

        using var read = new ZipArchive(new MemoryStream(BundleFile.Write([new BundleAsset("x", AssetKind.Text, bytes)])));
        using var theirs = new ZipArchive(zip);
        Assert.Equal(theirs.GetEntry("x")!.Crc32, read.GetEntry("assets/x")!.Crc32);
        Assert.Equal(length == 9 ? 0xCBF43926 : theirs.GetEntry("x")!.Crc32, read.GetEntry("assets/x")!.Crc32);
    }

    [Fact]
    public void A_bundle_written_as_before_with_each_asset_one_deflate_stream_opens_and_reads()
    {
        var text = TextLike.Make(Big, 1);
        var path = Path.Combine(_folder, "old");
        using (var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create))
        {
            foreach (var (name, bytes) in new[] { ("index.json", Encoding.UTF8.GetBytes("""{"format":1,"assets":[{"name":"big","kind":"text"},{"name":"Panel","kind":"template"}]}""")), ("assets/big", text), ("assets/Panel", Encoding.UTF8.GetBytes("""{"name":"Panel"}""")) })
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = new DateTimeOffset(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }

        var bundle = BundleFile.Open(path);
        Assert.Equal(text, bundle.LoadAsset<TextAsset>("big")!.Bytes);
        Assert.NotNull(bundle.LoadAsset<SceneTemplate>("Panel"));
        bundle.Unload();
    }

    [Fact]
    public void The_same_assets_give_the_same_bytes_in_memory_and_streamed_into_a_file()
    {
        BundleAsset[] Assets() => [new("b", AssetKind.Text, TextLike.Make(Big, 2)), new("a", AssetKind.Text, Random(Big, 3)), new("c", AssetKind.Text, [])];

        var first = BundleFile.Write(Assets());
        var path = Path.Combine(_folder, "streamed");
        using (var file = File.Create(path))
        {
            BundleFile.Write(file, Assets());
        }

        Assert.Equal(first, BundleFile.Write(Assets()));
        Assert.Equal(first, File.ReadAllBytes(path));
    }

    [Fact]
    public void An_asset_of_several_batches_of_pieces_gives_the_bytes_of_its_pieces_compressed_one_after_another()
    {
        // The digest that compressing the pieces one after another gave, each after the 32 KiB before it: a batch
        // compressed at once must give each piece the same bytes before it, the first of a batch too.
        var bundle = BundleFile.Write([new BundleAsset("Big", AssetKind.Text, TextLike.Make(9 << 20, 4))]);
        Assert.Equal("ebba9b777193b4aab2c5d0a6350ed8fa", Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bundle)));
    }

    [Fact]
    public void The_pieces_separator_inflates_to_nothing_and_ends_a_chunk_wherever_the_chunk_is_long_enough()
    {
        using (var inflated = new DeflateStream(new MemoryStream([.. AssetPieces.ChunkCut, 0x03, 0x00]), CompressionMode.Decompress))
        {
            Assert.Equal(-1, inflated.ReadByte());
        }

        foreach (var before in new[] { Chunker.MinSize - 64, 20_000, 50_000, 100_000, 200_000 })
        {
            var data = Random(before + Chunker.MaxSize, before);
            var natural = Chunker.CutPoint(data);
            AssetPieces.ChunkCut.CopyTo(data.AsSpan(before));
            var end = before + AssetPieces.ChunkCut.Length;
            Assert.Equal(natural < end || end <= Chunker.MinSize ? natural : end, Chunker.CutPoint(data));
        }
    }

    public static TheoryData<string, string> Changes()
    {
        var table = new TheoryData<string, string>();
        foreach (var kind in AssetChange.Kinds)
        {
            foreach (var change in AssetChange.Changes)
            {
                table.Add(kind, change);
            }
        }

        return table;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_asset_changes_the_bundle_around_the_change_only(string kind, string change)
    {
        var (one, two, changed) = AssetChange.Make(kind, change, 8 << 20);
        byte[] Bundle(byte[] asset) => BundleFile.Write([new BundleAsset("big", AssetKind.Text, asset), new BundleAsset("small", AssetKind.Text, [7])]);

        var old = ChunkIndex.Compute(new MemoryStream(Bundle(one)));
        var now = ChunkIndex.Compute(new MemoryStream(Bundle(two)));
        var missing = ChunkPlan.Bytes(ChunkPlan.Missing(now, old));

        // What content diff calls a small change that costs much: more than four times its bytes and two chunks.
        Assert.InRange(missing, 1, (4 * changed) + (2 * Chunker.MaxSize));
    }
}
