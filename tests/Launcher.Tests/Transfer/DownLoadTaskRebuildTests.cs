using Downloader;
using Engine.Chunks;
using TestSupport;

namespace Launcher.Tests.Transfer;

/// <summary>A walk entry rebuilt from the installed copy moved aside, or fetched whole when that cannot be done.</summary>
public sealed class DownLoadTaskRebuildTests : TransferTest
{
    private readonly List<float> _progress = [];
    private readonly List<string> _failures = [];

    private string Local => DataDir + "/big";

    private string Old => Local + UpdateFile.OldSuffix;

    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>An installed copy moved aside and its next version, changed in the middle, served with its index.</summary>
    private (byte[] Now, RangeFile Bundle) Publish(RangeAnswer answer, bool index = true, int changes = 1)
    {
        var old = Random(3_000_000, 1);
        var now = (byte[])old.Clone();
        for (var i = 0; i < changes; i++)
        {
            // Far enough apart that each change is its own run of chunks.
            Random(50_000, 2 + i).CopyTo(now, 1_500_000 - (changes / 2 * 500_000) + (i * 500_000));
        }

        File.WriteAllBytes(Old, old);
        if (index)
        {
            Server.Bytes("/big.chunks", ChunkIndex.Compute(new MemoryStream(now)).ToBytes());
        }

        Server.Bytes("/big.manifest", [1, 2, 3]);
        return (now, new RangeFile(now, answer).On(Server, "/big"));
    }

    private void Walk(byte[] now)
    {
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(now));
        UpdateFile[] entries =
        [
            new("big", new() { strWebPath = Server.Url("/big"), strLocalPath = Local }, eUpdateFate.Rebuild) { ThroughPart = true, ExpectedMd5 = md5, ExpectedBytes = now.Length, CopyNow = Old },
            new("big.manifest", new() { strWebPath = Server.Url("/big.manifest"), strLocalPath = Local + ".manifest" }, eUpdateFate.Whole) { ThroughPart = true },
        ];
        var task = DownLoadManager.Instance.GetDownLoadTask()!;
        task.DownLoadFilesAndWriteToLocal(entries, _progress.Add, _failures.Add);
        // Stopping on a failure as well as on 1.0 lets a failed walk show its message in the next
        // assertion instead of running into the wait's limit.
        IoFramesUntil(() => _failures.Count > 0 || _progress.Contains(1.0f));
        Assert.Empty(_failures);
        Assert.Equal(md5, task.Digests[Local]);
    }

    [Fact]
    public void A_changed_bundle_is_rebuilt_from_the_copy_moved_aside_with_only_its_changed_chunks_fetched()
    {
        var (now, bundle) = Publish(RangeAnswer.Multipart);

        Walk(now);

        Assert.Equal(now, File.ReadAllBytes(Local));
        Assert.False(File.Exists(Old));
        Assert.False(File.Exists(Local + UpdateFile.PartSuffix));
        // One number per request, counting its ranges: a single request with a single range here,
        // whereas 1 then 0 below is a ranged try followed by a plain fetch.
        Assert.Equal([1], bundle.RangesPerRequest);
        // The edit's two ends can fall inside chunks, so up to one largest chunk of unchanged
        // bytes may be fetched on either side of the 50,000.
        Assert.InRange(bundle.BodyBytes, 50_000, 50_000 + (2 * Chunker.MaxSize));
        Assert.Equal(now.Length - bundle.BodyBytes, DownloadMeter.Current.ReusedBytes);
        Assert.Contains(LogSink.Infos, l => l.StartsWith("Delta update of big: ", StringComparison.Ordinal) && l.EndsWith(" bytes reused from the installed copy.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_rebuild_keeps_its_requests_within_the_lanes_slots_and_goes_on_with_the_one_it_holds(int connections)
    {
        // One range per request after the first, which asks for all five changed runs and gets the first: four more
        // requests, after the index. Every answer is read to its end, so no connection is closed and replaced, which
        // the server would count as two open at once.
        UseOptions(o => o with { DownloadConnections = connections });
        var (now, bundle) = Publish(RangeAnswer.FirstRangeOnly, changes: 5);

        Walk(now);

        Assert.Equal(now, File.ReadAllBytes(Local));
        Assert.True(bundle.RangesPerRequest.Count(r => r == 1) >= 4, string.Join(",", bundle.RangesPerRequest));
        Assert.InRange(Server.MostOpenConnections, 1, connections);
    }

    [Theory]
    [InlineData(RangeAnswer.Multipart, false, new[] { 0 }, "/big.chunks answered HTTP 404")]
    [InlineData(RangeAnswer.WholeFile, true, new[] { 1, 0 }, "answered 200 to a Range request")]
    public void A_bundle_without_an_index_or_a_server_without_ranges_is_fetched_whole(RangeAnswer answer, bool index, int[] rangesPerRequest, string cause)
    {
        var (now, bundle) = Publish(answer, index);

        Walk(now);

        Assert.Equal(now, File.ReadAllBytes(Local));
        Assert.False(File.Exists(Old));
        Assert.Equal(rangesPerRequest, bundle.RangesPerRequest);
        Assert.Contains(LogSink.Infos, l => l.StartsWith("Delta update of big not possible, fetching it whole: ", StringComparison.Ordinal) && l.Contains(cause, StringComparison.Ordinal));
    }
}
