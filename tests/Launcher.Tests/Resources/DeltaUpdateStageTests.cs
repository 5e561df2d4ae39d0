/*
 * Runs the bundle download stage against a test server with a 5 MB bundle "big" and checks what is
 * asked for, counted and kept. InstallOldAndServe prepares an older installed copy and the
 * server's new one for the tests that rebuild; the test of a whole fetch sets up its own state
 * with no installed copy. The lists and sizes the download works from are filled in by hand in two
 * tests, and by running the comparison stage in the last. Server answers, install files and the
 * step recorder have to be in place before a stage runs, after which frames are pumped until the
 * expected step or figure appears.
 */
using System.Security.Cryptography;
using Downloader;
using Engine.Chunks;
using Launcher.Tests.Transfer;
using TestSupport;

namespace Launcher.Tests.Resources;

/// <summary>The bundle download with a large changed bundle installed: its rebuild is worked out before the update's total is shown.</summary>
public sealed class DeltaUpdateStageTests : TransferTest
{
    private const string Prefix = "/res/12/AssetBundles/";

    /// <summary>
    /// The same length and seed give the same bytes on each run, so a test can build unrelated
    /// contents by picking another seed.
    /// </summary>
    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>An install holding an older copy of the 5 MB bundle "big"; the server has the new one, with its index when <paramref name="indexed"/>.</summary>
    private (byte[] Old, byte[] Now, ChunkIndex Index, Dictionary<string, byte[]> Served, RangeFile Bundle) InstallOldAndServe(bool indexed, bool movedAside)
    {
        var old = Random(5_000_000, 1);
        var now = (byte[])old.Clone();
        // Overwrites bytes 2,500,000 to 2,539,999 and keeps the length, so the two copies share
        // their start and end and a rebuild has to fetch just the chunks around the middle.
        Random(40_000, 2).CopyTo(now, 2_500_000);
        var index = ChunkIndex.Compute(new MemoryStream(now));
        // Holds the small files alone, 15 + 3 + 19 = 37 bytes; "big" is left out because the tests
        // count it separately, as a rebuild or as a whole.
        var served = new Dictionary<string, byte[]>
        {
            ["big.manifest"] = "manifest of big"u8.ToArray(),
            ["AssetBundles"] = [1, 2, 3],
            ["AssetBundles.manifest"] = "manifest of the set"u8.ToArray(),
        };
        foreach (var (name, bytes) in served)
        {
            Server.Bytes(Prefix + name, bytes);
        }

        if (indexed)
        {
            Server.Bytes(Prefix + "big.chunks", index.ToBytes());
        }

        var bundle = new RangeFile(now, RangeAnswer.Multipart).On(Server, Prefix + "big");
        Directory.CreateDirectory(DataDir + "/AssetBundles");
        if (movedAside)
        {
            // A copy moved aside by an attempt that was cut, and a file under the name too small to rebuild from.
            File.WriteAllBytes(DataDir + "/AssetBundles/big" + UpdateFile.OldSuffix, old);
            File.WriteAllBytes(DataDir + "/AssetBundles/big", [9, 9, 9]);
        }
        else
        {
            File.WriteAllBytes(DataDir + "/AssetBundles/big", old);
        }
        Directory.CreateDirectory(DataDir + "/MD5");
        // The digest "old" matches no content here, which marks the installed bundle as differing
        // from the server's.
        File.WriteAllText(DataDir + "/MD5/MD5Diff.json", "{ \"AssetsBundleMD5List\": [ {\"key\":\"big\",\"value\":\"old\"} ] }\n");
        AssetBundleMgr.Instance.Initial();
        AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig = new AssetBundleServer { resurl = Server.Url("/res"), version = "12" };
        return (old, now, index, served, bundle);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_updates_total_is_what_the_rebuild_fetches_and_a_bundle_without_an_index_counts_whole(bool indexed, bool movedAside)
    {
        var (old, now, index, served, bundle) = InstallOldAndServe(indexed, movedAside);
        var md5 = AssetBundleMgr.Instance.Md5Config;
        md5.DownLoadFileArray.AddRange(["big", "AssetBundles"]);
        md5.ServerMD5DiffConfig = new MD5Diff { AssetsBundleMD5List = [new AssetsBundleMD5 { key = "big", value = Convert.ToHexStringLower(MD5.HashData(now)) }] };
        md5.DownLoadFileSizes = served.ToDictionary(p => p.Key, p => (long)p.Value.Length).Append(new("big", now.Length)).ToDictionary();
        var others = served.Values.Sum(b => (long)b.Length);
        // With an index the cost is the index itself plus the new chunks that the old copy lacks;
        // without one it is all 5,000,000 bytes. Both indexes are computed here independently of
        // the stage, so its plan is checked against a separate result.
        var fetched = indexed ? index.ToBytes().Length + ChunkPlan.Bytes(ChunkPlan.Missing(index, ChunkIndex.Compute(new MemoryStream(old)))) : now.Length;

        // A question over 1 MB would come for the whole bundle, not for what the rebuild fetches.
        UseOptions(o => o with { ConfirmDownloadOverMB = 1 });
        var asked = new List<long>();
        // Records the total and leaves the question unanswered, so the case without an index ends
        // at the question.
        DownloadQuestion.OnAsk = (total, _) => asked.Add(total);
        var steps = RecordSteps();
        AssetBundleMgr.Instance.DownLoad.Run();
        // Either result ends the wait: the rebuild makes the total known without a question, while
        // the whole fetch stops at the question. Waiting for one of them alone would hang the
        // other case.
        IoFramesUntil(() => DownloadMeter.Current.TotalKnown || asked.Count > 0);

        if (!indexed)
        {
            // 37 + 5,000,000 = 5,000,037 bytes, asked about exactly once.
            Assert.Equal([others + now.Length], asked);
            Assert.Contains(LogSink.Infos, l => l.StartsWith("Delta update of big not possible, fetching it whole: ", StringComparison.Ordinal));
            return;
        }

        Assert.Empty(asked);
        // Checked here, before the stage has finished, and again after the install: the total
        // shown first must already be the rebuild's and must not move while it runs.
        Assert.Equal(others + fetched, DownloadMeter.Current.ExpectedBytes);
        IoFramesUntil(() => steps.Contains(eGameStep.LoadAssetBundle));
        Assert.Equal(now, File.ReadAllBytes(DataDir + "/AssetBundles/big"));
        Assert.Equal(others + fetched, DownloadMeter.Current.ExpectedBytes);
        Assert.Equal(DownloadMeter.Current.ExpectedBytes, DownloadMeter.Current.ReceivedBytes);
        // Taking the index off what was fetched leaves the chunk bytes from the server; the
        // remainder of the 5,000,000 must have come from the old copy.
        Assert.Equal(now.Length - (fetched - index.ToBytes().Length), DownloadMeter.Current.ReusedBytes);
        // The index has its own path on the server, so the bundle's path may have sent chunk bytes
        // and nothing more.
        Assert.Equal(fetched - index.ToBytes().Length, bundle.BodyBytes);

        // The rebuild's index is kept, so the next one is planned without reading the installed copy.
        Assert.Equal(index.ToBytes(), File.ReadAllBytes(KeptChunkIndexes.PathOf("big")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_large_bundle_fetched_whole_keeps_the_servers_index_beside_the_install_and_drops_an_older_one(bool served)
    {
        var now = Random(5_000_000, 3);
        var index = ChunkIndex.Compute(new MemoryStream(now));
        Server.Bytes(Prefix + "big", now);
        Server.Bytes(Prefix + "big.manifest", [1]);
        Server.Bytes(Prefix + "AssetBundles", [2]);
        Server.Bytes(Prefix + "AssetBundles.manifest", [3]);
        if (served)
        {
            Server.Bytes(Prefix + "big.chunks", index.ToBytes());
        }

        Directory.CreateDirectory(DataDir + "/MD5");
        // The list names "big" but no such file is installed, so there is nothing to rebuild from
        // and the bundle comes whole.
        File.WriteAllText(DataDir + "/MD5/MD5Diff.json", "{ \"AssetsBundleMD5List\": [ {\"key\":\"big\",\"value\":\"old\"} ] }\n");
        AssetBundleMgr.Instance.Initial();
        // Plants an index of unrelated content under the same name. Without it, the case where the
        // server has no index would pass even if a stale one were left behind.
        KeptChunkIndexes.Write("big", ChunkIndex.Compute(new MemoryStream(Random(1000, 4))));
        AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig = new AssetBundleServer { resurl = Server.Url("/res"), version = "12" };
        var md5 = AssetBundleMgr.Instance.Md5Config;
        md5.DownLoadFileArray.AddRange(["big", "AssetBundles"]);
        md5.ServerMD5DiffConfig = new MD5Diff { AssetsBundleMD5List = [new AssetsBundleMD5 { key = "big", value = index.Md5 }] };
        md5.DownLoadFileSizes = new Dictionary<string, long> { ["big"] = now.Length, ["big.manifest"] = 1, ["AssetBundles"] = 1, ["AssetBundles.manifest"] = 1 };
        var steps = RecordSteps();

        AssetBundleMgr.Instance.DownLoad.Run();
        IoFramesUntil(() => steps.Contains(eGameStep.LoadAssetBundle));

        Assert.Equal(now, File.ReadAllBytes(DataDir + "/AssetBundles/big"));
        // The file must exist exactly when the server offered an index; in the other case its
        // absence shows that the planted one was removed.
        Assert.Equal(served, File.Exists(KeptChunkIndexes.PathOf("big")));
        if (served)
        {
            Assert.Equal(index.ToBytes(), File.ReadAllBytes(KeptChunkIndexes.PathOf("big")));
        }
    }

    [Fact]
    public void The_index_of_a_bundle_to_rebuild_is_asked_for_by_the_comparison_and_taken_by_the_plan()
    {
        var (_, now, _, served, bundle) = InstallOldAndServe(indexed: true, movedAside: false);
        // A listed bundle with a missing manifest is fetched again as damaged; with the manifest
        // present, "big" is fetched for its changed digest alone.
        File.WriteAllBytes(DataDir + "/AssetBundles/big.manifest", served["big.manifest"]);

        // The logic bundle every list names, installed and unchanged.
        File.WriteAllText(DataDir + "/AssetBundles/dll", "logic");
        File.WriteAllText(DataDir + "/AssetBundles/dll.manifest", "manifest of dll");
        // Replaces the list the helper wrote, before the comparison reads it. "dll" has the digest
        // "d" in both lists, so it stays out of the download.
        File.WriteAllText(DataDir + "/MD5/MD5Diff.json", "{\"AssetsBundleMD5List\":[{\"key\":\"big\",\"value\":\"old\"},{\"key\":\"dll\",\"value\":\"d\"}]}");
        Server.Text("/res/12/MD5/MD5Diff.json", "{\"AssetsBundleMD5List\":[{\"key\":\"big\",\"value\":\"" + Convert.ToHexStringLower(MD5.HashData(now)) + "\"},{\"key\":\"dll\",\"value\":\"d\"}]}");
        // The 3 is the length of the served "AssetBundles" bytes and has to follow them if they
        // change.
        Server.Text("/res/12/MD5/MD5Sizes.json", "{\"AssetsBundleSizeList\":[{\"key\":\"big\",\"size\":" + now.Length + ",\"manifestSize\":" + served["big.manifest"].Length
            + "}],\"manifestBundle\":{\"key\":\"AssetBundles\",\"size\":3,\"manifestSize\":" + served["AssetBundles.manifest"].Length + "}}");
        var steps = RecordSteps();
        AssetBundleMgr.Instance.Md5Config.Run();
        IoFramesUntil(() => steps.Count > 0);
        // The recorded step does not start the download here; the test runs that stage itself
        // below, which leaves room to look at the requests in between.
        Assert.Equal([eGameStep.DownLoadAssetBundle], steps);

        // Asked for before the download stage has even started.
        IoFramesUntil(() => Server.Requests.Any(r => r.Path == Prefix + "big.chunks"));
        Assert.Contains(Server.Requests, r => r.Path == Prefix + "big.chunks");

        AssetBundleMgr.Instance.DownLoad.Run();
        IoFramesUntil(() => steps.Contains(eGameStep.LoadAssetBundle));
        Assert.Equal(now, File.ReadAllBytes(DataDir + "/AssetBundles/big"));
        // One request across both stages: the plan used the read begun by the comparison and did
        // not ask again.
        Assert.Single(Server.Requests, r => r.Path == Prefix + "big.chunks");
        // The limit is 500,000 bytes. The changed stretch is 40,000, which leaves room for the
        // unchanged bytes in the chunks at its edges.
        Assert.True(bundle.BodyBytes < now.Length / 10, $"{bundle.BodyBytes} bytes of the bundle fetched");
        // The download stage has already taken the reads, so a second taker gets null.
        Assert.Null(AssetBundleMgr.Instance.Md5Config.TakeChunkIndexReads());
    }
}
