/*
 * Checks rebuilding a new version of a file from an old copy on disk plus the chunks fetched by
 * HTTP ranges. Publish writes the old version, serves the new one with its chunk index from a
 * loopback server and returns the served file, which records how many ranges each request asked
 * for. RunOnFrames starts a rebuild and pumps frames until its result arrives. Tests work out the
 * missing chunks themselves with ChunkPlan and compare them with the byte counts in the result,
 * and they vary how the server answers and what is damaged, stalled or absent.
 */
using System.Security.Cryptography;
using Engine.Chunks;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Chunks;

public sealed class ChunkRebuildTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Large enough for many chunks, so a change of some ten thousand bytes leaves most of the file
    /// reusable.
    /// </summary>
    private const int Size = 2_500_000;

    private readonly TestWorld _world = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("rebuild").FullName;
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test; the constructor cannot wait for
    /// the server to start.
    /// </summary>
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Change
    {
        OneAssetInTheMiddle,
        TwoAssetsApart,
        InsertedAtTheFront,
    }

    private string OldPath => Path.Combine(_dir, "big.old");

    /// <summary>
    /// The rebuild writes its result here, and chunks already in place from an earlier attempt are
    /// reused.
    /// </summary>
    private string PartPath => Path.Combine(_dir, "big.part");

    /// <summary>
    /// The seed fixes the bytes, so chunk borders and expected counts are the same on each run.
    /// </summary>
    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Overwriting keeps the length and the position of the rest. The insertion moves all old bytes
    /// by 30,000, so reuse there works only if chunks are found by content and not by offset.
    /// </summary>
    private static byte[] Changed(byte[] old, Change change) => change switch
    {
        Change.OneAssetInTheMiddle => Overwrite(old, (1_000_000, 40_000)),
        Change.TwoAssetsApart => Overwrite(old, (300_000, 20_000), (2_000_000, 20_000)),
        _ => [.. Random(30_000, 9), .. old],
    };

    private static byte[] Overwrite(byte[] old, params (int At, int Length)[] assets)
    {
        // Works on a copy, since callers still need the old bytes to write to disk and to index.
        var now = (byte[])old.Clone();
        foreach (var (at, length) in assets)
        {
            // The offset doubles as the seed, which gives the two overwritten places different
            // bytes.
            Random(length, at).CopyTo(now, at);
        }

        return now;
    }

    private static ChunkIndex IndexOf(byte[] bytes) => ChunkIndex.Compute(new MemoryStream(bytes));

    /// <summary>Serves the new version with its index, and puts the old version where the rebuild finds it.</summary>
    private (RangeFile Bundle, ChunkIndex Index) Publish(byte[] old, byte[] now, RangeAnswer answer)
    {
        // The old file has to be on disk before the rebuild starts. The index is computed from the
        // new bytes, so a test that wants the two to disagree changes one of them afterwards.
        File.WriteAllBytes(OldPath, old);
        var index = IndexOf(now);
        _server.Bytes("/big.chunks", index.ToBytes());
        return (new RangeFile(now, answer).On(_server, "/big"), index);
    }

    /// <summary>
    /// Both arguments may be left null: without md5 there is no outside digest to hold the index
    /// to, and without oldIndex the rebuild is given no ready list of the old copy's chunks.
    /// </summary>
    private ChunkRebuild Rebuild(string? md5 = null, ChunkIndex? oldIndex = null) =>
        new(new ChunkRebuildPlanner(_server.Url("/big"), PartPath) { IndexUrl = _server.Url("/big.chunks"), ExpectedMd5 = md5, OldIndex = oldIndex }, OldPath);

    private ChunkRebuildResult RunOnFrames(ChunkRebuild rebuild)
    {
        ChunkRebuildResult? seen = null;
        rebuild.Start(r => seen = r);
        // The callback needs frames to run, so waiting without pumping them would not end.
        _world.Pump.IoUntil(() => seen != null);
        Assert.Same(seen, rebuild.Result);
        return seen!;
    }

    /// <summary>
    /// The arrays are the ranges in each request in turn. With { 2, 1, 1 } the server meets a
    /// request for two ranges with the whole file, so each is asked for again alone; with { 2, 1 }
    /// it sends the first range and the other one follows in a second request.
    /// </summary>
    [Theory]
    [InlineData(Change.OneAssetInTheMiddle, RangeAnswer.Multipart, new[] { 1 })]
    [InlineData(Change.TwoAssetsApart, RangeAnswer.Multipart, new[] { 2 })]
    [InlineData(Change.TwoAssetsApart, RangeAnswer.QuotedMultipart, new[] { 2 })]
    [InlineData(Change.TwoAssetsApart, RangeAnswer.PartHeadsAtTheLimit, new[] { 2 })]
    [InlineData(Change.TwoAssetsApart, RangeAnswer.OneRangeElseWhole, new[] { 2, 1, 1 })]
    [InlineData(Change.TwoAssetsApart, RangeAnswer.FirstRangeOnly, new[] { 2, 1 })]
    [InlineData(Change.InsertedAtTheFront, RangeAnswer.Multipart, new[] { 1 })]
    public void A_small_change_fetches_only_its_chunks_and_the_result_has_the_new_digest(Change change, RangeAnswer answer, int[] rangesPerRequest)
    {
        var old = Random(Size, 1);
        var now = Changed(old, change);
        var (bundle, index) = Publish(old, now, answer);
        // Worked out from the two versions apart from the rebuild, so the counts below have
        // something independent to be compared with.
        var missing = ChunkPlan.Bytes(ChunkPlan.Missing(index, IndexOf(old)));

        var result = RunOnFrames(Rebuild(md5: index.Md5));

        Assert.Null(result.Failure);
        Assert.Equal(now, File.ReadAllBytes(PartPath));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(now)), result.Md5);
        Assert.Equal(rangesPerRequest, bundle.RangesPerRequest);
        // The patterns joined by "or" are tested first and the && applies to the whole. A
        // multipart answer is expected only if the server can give one and was asked for more than
        // one range; a single range comes back plain.
        Assert.Equal(answer is RangeAnswer.Multipart or RangeAnswer.QuotedMultipart or RangeAnswer.PartHeadsAtTheLimit && rangesPerRequest[0] > 1, result.Multipart);

        // Only the chunks the change touched travel: the index, then at most a chunk either side of each change.
        Assert.Equal(index.ToBytes().Length + missing, result.BytesFetched);
        // Reused and missing bytes add up to the new file; the index counts as fetched but is not
        // part of it.
        Assert.Equal(now.Length - missing, result.BytesReused);
        // Two assets of 20,000 bytes make 40,000. The insertion is 30,000 bytes and shares the
        // 40,000 of the single change, which is still an upper limit for it.
        var (changedBytes, places) = change switch { Change.TwoAssetsApart => (40_000, 2), _ => (40_000, 1) };
        Assert.InRange(missing, 1, changedBytes + (places * 2 * Chunker.MaxSize));
        // The one extra request is for the index, so the row { 2, 1, 1 } comes to four.
        Assert.Equal(1 + rangesPerRequest.Length, result.Requests);
    }

    [Theory]
    [InlineData(RangeAnswer.Multipart)]
    [InlineData(RangeAnswer.OneRangeElseWhole)]
    public void Every_range_byte_is_taken_from_the_rate_it_shares(RangeAnswer answer)
    {
        var old = Random(Size, 5);
        var (_, index) = Publish(old, Changed(old, Change.TwoAssetsApart), answer);
        var missing = ChunkPlan.Bytes(ChunkPlan.Missing(index, IndexOf(old)));

        // A clock that stands still turns every byte taken into debt, so the debt left is the bytes paced.
        const double bytesPerSecond = 1e9;
        // At 1e9 bytes per second each byte adds a nanosecond of debt, so 100,000 bytes would
        // leave a wait of 0.1 ms.
        var rate = new ByteRate(() => TimeSpan.Zero) { BytesPerSecond = bytesPerSecond };
        var planner = new ChunkRebuildPlanner(_server.Url("/big"), PartPath) { IndexUrl = _server.Url("/big.chunks"), ExpectedMd5 = index.Md5 };
        var result = RunOnFrames(new ChunkRebuild(planner, OldPath) { Rate = rate });

        Assert.Null(result.Failure);
        // Taking nothing returns the wait still owed without adding to it. It equals the missing
        // chunks alone, so neither the index nor the whole-file answer to a refused multi-range
        // request is charged.
        Assert.Equal(TimeSpan.FromSeconds(missing / bytesPerSecond), rate.Take(0));
    }

    /// <summary>
    /// The first five rows give a good index and a range answer that cannot be used. In the last
    /// two the server answers properly, but the index disagrees with the digest or the size
    /// expected from elsewhere.
    /// </summary>
    [Theory]
    [InlineData(RangeAnswer.WholeFile, null, null, "answered 200 to a Range request")]
    [InlineData(RangeAnswer.BrokenMultipart, null, null, "not its boundary")]
    [InlineData(RangeAnswer.EndlessBlankLines, null, null, "preamble and headers run on past 16384 bytes")]
    [InlineData(RangeAnswer.EndlessHeaders, null, null, "preamble and headers run on past 16384 bytes")]
    [InlineData(RangeAnswer.PartHeadPastTheLimit, null, null, "preamble and headers run on past 16384 bytes")]
    [InlineData(RangeAnswer.Multipart, "00000000000000000000000000000000", null, "the digest list 00000000000000000000000000000000")]
    [InlineData(RangeAnswer.Multipart, null, 1000L, "the sizes file 1000")]
    public void A_server_or_an_index_that_cannot_serve_the_rebuild_fails_it_for_the_whole_download(RangeAnswer answer, string? md5, long? size, string cause)
    {
        var old = Random(Size, 2);
        Publish(old, Changed(old, Change.TwoAssetsApart), answer);

        var result = RunOnFrames(new ChunkRebuild(new ChunkRebuildPlanner(_server.Url("/big"), PartPath) { IndexUrl = _server.Url("/big.chunks"), ExpectedMd5 = md5, ExpectedBytes = size }, OldPath));

        Assert.False(result.Succeeded);
        Assert.Contains(cause, result.Failure);
        // A failed rebuild reports no digest, so a caller cannot take one for that of a finished
        // file.
        Assert.Null(result.Md5);
    }

    [Theory]
    [InlineData("an index of chunks shorter than the chunker makes", "chunks are at least 16384 bytes but the last")]
    [InlineData("a disk with less free than the reserve", "disk full")]
    public void A_hostile_index_or_a_full_disk_ends_the_rebuild_before_it_takes_memory_or_the_disk(string what, string cause)
    {
        var old = Random(Size, 5);
        var now = Changed(old, Change.OneAssetInTheMiddle);
        var (bundle, index) = Publish(old, now, RangeAnswer.Multipart);
        var rebuild = Rebuild();
        // Cuts 2,500,000 bytes into 39,062 chunks of 64, the last one taking the remaining 96, so
        // offsets and total size still add up. Chunks of at least 16,384 bytes would number 153 at
        // most. The length rule is what refuses this index.
        if (what.StartsWith("an index", StringComparison.Ordinal))
        {
            // Many times the chunks the size allows: each would be held, and asked for, on its own.
            _server.Bytes("/big.chunks", new ChunkIndex(index.Size, index.Md5, [.. Enumerable.Range(0, (int)(index.Size / 64)).Select(i => new Chunk(i * 64L, i == (index.Size / 64) - 1 ? (int)(index.Size - (i * 64L)) : 64, index.Chunks[0].Sha256))]).ToBytes());
        }
        else
        {
            // A reserve of about 2.3e18 bytes is beyond the free space of a real disk, so the
            // check fails without filling one.
            rebuild = new(new ChunkRebuildPlanner(_server.Url("/big"), PartPath) { IndexUrl = _server.Url("/big.chunks") }, OldPath) { MinFreeBytes = long.MaxValue / 4 };
        }

        var result = RunOnFrames(rebuild);

        Assert.False(result.Succeeded);
        Assert.Contains(cause, result.Failure);
        if (what.StartsWith("an index", StringComparison.Ordinal))
        {
            // The refusal has to come from the index alone, before a single range is requested.
            Assert.Empty(bundle.RangesPerRequest);
        }
    }

    [Fact]
    public void A_fetched_chunk_with_other_bytes_than_its_hash_fails_the_rebuild_there_before_any_later_range()
    {
        var old = Random(Size, 7);
        var now = Changed(old, Change.TwoAssetsApart);
        var (bundle, index) = Publish(old, now, RangeAnswer.Multipart);
        var runs = ChunkPlan.Missing(index, IndexOf(old));
        // The test needs a second missing run, or there would be no later range whose absence
        // could be checked.
        Assert.True(runs.Count > 1);

        // The server's file differs from its index in the first chunk the rebuild fetches.
        var bad = index.Chunks[runs[0].First];
        var served = (byte[])now.Clone();
        // Inverts one byte inside the chunk. The length stays the same, so only the hash can tell.
        served[bad.Offset + 10] ^= 0xff;
        bundle.Content = served;

        // One range per request, one request at a time, so "later" is well defined.
        var result = RunOnFrames(new ChunkRebuild(new ChunkRebuildPlanner(_server.Url("/big"), PartPath) { IndexUrl = _server.Url("/big.chunks") }, OldPath)
        {
            // With both limits at 1 the damaged run is the whole of the first request, and the
            // next run would need a request of its own.
            MaxRangesPerRequest = 1,
            MaxRequestsInFlight = 1,
        });

        // The message gives the last byte of the chunk, not the one after it, hence the minus one.
        Assert.Contains($"the bytes {bad.Offset}-{bad.Offset + bad.Length - 1} do not have the hash the index gives", result.Failure);
        Assert.Equal([1], bundle.RangesPerRequest);
    }

    [Fact]
    public void A_bundle_without_an_index_on_the_server_fails_the_rebuild_before_any_range()
    {
        // Sets up the files by hand because Publish would also serve an index.
        var old = Random(Size, 3);
        var bundle = new RangeFile(Changed(old, Change.OneAssetInTheMiddle), RangeAnswer.Multipart).On(_server, "/big");
        File.WriteAllBytes(OldPath, old);

        var result = RunOnFrames(Rebuild());

        Assert.Contains("/big.chunks answered HTTP 404", result.Failure);
        // Without an index the rebuild cannot know which ranges it needs, so none may be asked
        // for.
        Assert.Empty(bundle.RangesPerRequest);
    }

    /// <summary>
    /// With true the rebuild is handed an index that still describes the undamaged copy, so the bad
    /// chunk looks reusable until its bytes are hashed. With false it has to learn the chunks from
    /// the damaged file. Both must fetch the same amount.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reused_chunk_changed_on_disk_is_caught_by_its_hash_and_fetched(bool keptIndex)
    {
        var old = Random(Size, 4);
        var now = Changed(old, Change.OneAssetInTheMiddle);
        var (_, index) = Publish(old, now, RangeAnswer.Multipart);
        var oldIndex = IndexOf(old);

        // The old copy's index was kept from its download; then a byte of the copy went bad.
        var damaged = oldIndex.Chunks[3];
        var onDisk = (byte[])old.Clone();
        onDisk[damaged.Offset + 100] ^= 0xff;
        File.WriteAllBytes(OldPath, onDisk);

        var result = RunOnFrames(Rebuild(index.Md5, keptIndex ? oldIndex : null));

        Assert.Null(result.Failure);
        Assert.Equal(now, File.ReadAllBytes(PartPath));
        var missing = ChunkPlan.Bytes(ChunkPlan.Missing(index, oldIndex));
        // The damaged chunk comes on top of the chunks that changed, so the sum holds as long as
        // the change itself does not touch it.
        Assert.Equal(index.ToBytes().Length + missing + damaged.Length, result.BytesFetched);
    }

    [Fact]
    public void A_rebuild_cut_short_keeps_the_chunks_it_wrote_and_fetches_only_the_rest()
    {
        var now = Random(Size, 5);
        var (bundle, index) = Publish([], now, RangeAnswer.Multipart);
        // Publish has just written an empty old version; removing it leaves the part file as the
        // one source of chunks to reuse.
        File.Delete(OldPath);

        // What a killed rebuild leaves: the file at its full length, the first chunks written, holes after them.
        var written = index.Chunks.Take(index.Chunks.Count / 2).Sum(c => c.Length);
        // A new array is all zeros, which stands for the holes after the chunks that were copied
        // in.
        var part = new byte[now.Length];
        now.AsSpan(0, written).CopyTo(part);
        File.WriteAllBytes(PartPath, part);

        var result = RunOnFrames(Rebuild(index.Md5));

        Assert.Null(result.Failure);
        Assert.Equal(now, File.ReadAllBytes(PartPath));
        Assert.Equal(written, result.BytesReused);
        Assert.Equal(index.ToBytes().Length + now.Length - written, result.BytesFetched);
        // The missing chunks lie next to one another at the end of the file, so they join into a
        // single range.
        Assert.Equal([1], bundle.RangesPerRequest);
    }

    [Fact]
    public void An_aborted_rebuild_ends_as_failed_on_the_main_thread()
    {
        var old = Random(Size, 6);
        Publish(old, Changed(old, Change.OneAssetInTheMiddle), RangeAnswer.Multipart);
        // Holds back the answer for the bundle until the test completes it, so the rebuild cannot
        // finish before it is aborted.
        var release = new TaskCompletionSource();
        _server.Stall("/big", release.Task);

        ChunkRebuildResult? seen = null;
        var rebuild = Rebuild().Start(r => seen = r);
        // Waits until the server has seen the request, so the abort meets a fetch under way and
        // not a rebuild still reading the index. No frames run meanwhile.
        FramePump.WaitWithoutFrames(() => _server.Requests.Any(r => r.Path == "/big"));
        rebuild.Abort();
        // The abort's outcome is delivered through the callback in a frame, like that of a
        // finished rebuild.
        _world.Pump.IoUntil(() => seen != null);
        // Comes after the result, which shows that the abort did not wait for the server, and
        // frees the stalled answer before the server is shut down.
        release.SetResult();

        Assert.Contains("was stopped", seen!.Failure);
    }
}
