/*
 * Runs a BundleUpdate against the test server without the launch steps, and checks its outcome,
 * the files it leaves and how its requests share a connection with other transfers. Update
 * registers the served files and returns an update that has not started; a test calls Start and
 * steps frames until OnOutcome has filled _outcomes. The last test uses KeepingIndexes on its own,
 * to see at which priority a chunk index is requested.
 */
using System.Security.Cryptography;
using Downloader;
using Engine.Chunks;
using Engine.Json;
using Engine.Net;
using Launcher.Tests.Transfer;

namespace Launcher.Tests.Resources;

/// <summary>An update as a value of its own, beside the launch: its outcome, and its place on the server's lane.</summary>
public sealed class BundleUpdateTests : TransferTest
{
    private readonly List<UpdateOutcome> _outcomes = [];
    /// <summary>
    /// Serves both as the server's content and as what must be on disk afterwards. Each file has a
    /// manifest beside it.
    /// </summary>
    private readonly Dictionary<string, byte[]> _served = new()
    {
        ["b0"] = Body(40_000, 3),
        ["b0.manifest"] = "manifest of b0"u8.ToArray(),
        ["b1"] = Body(30_000, 4),
        ["b1.manifest"] = "manifest of b1"u8.ToArray(),
        ["AssetBundles"] = Body(3000, 5),
        ["AssetBundles.manifest"] = "manifest of the set"u8.ToArray(),
    };

    private string Bundles => DataDir + "/AssetBundles/";

    private string ListPath => DataDir + "/MD5/MD5Diff.json";

    /// <summary>
    /// Registers the plain responses itself, so a test that needs a special handler for one of
    /// these paths sets it after this call.
    /// </summary>
    private BundleUpdate Update(TransferPriority priority)
    {
        // Only b0 and b1 get a digest. The set file AssetBundles is fetched too but has no entry
        // in the list.
        var server = new MD5Diff
        {
            AssetsBundleMD5List = [.. new[] { "b0", "b1" }.Select(n => new AssetsBundleMD5 { key = n, value = Convert.ToHexStringLower(MD5.HashData(_served[n])) })],
        };
        foreach (var (name, bytes) in _served)
        {
            Server.Bytes("/res/AssetBundles/" + name, bytes);
        }

        AssetBundleMgr.Instance.Initial();
        var md5 = AssetBundleMgr.Instance.Md5Config;
        md5.ServerMD5DiffConfig = server;
        Directory.CreateDirectory(DataDir + "/MD5");
        Directory.CreateDirectory(Bundles);
        // Manifests are not named here, yet each is requested right after its file, as the order
        // checked in the second test shows.
        var names = new List<string> { "b0", "b1", "AssetBundles" };
        var inputs = new UpdatePlan.Inputs(names, AssetBundleDownLoad.Listed(server), null, Server.Url("/res/AssetBundles/"), Bundles, _ => null, LauncherOptions.Current.ConnectTimeout);
        return new BundleUpdate(md5, inputs)
        {
            Priority = priority,
            WriteList = (path, text) => File.WriteAllText(path, text),
            RecordConfig = () => { },
            ListPath = ListPath,
            OnOutcome = _outcomes.Add,
        };
    }

    [Fact]
    public void An_update_ends_installed_with_every_file_checked_and_named_by_the_list_and_raises_no_step()
    {
        var steps = RecordSteps();

        Update(TransferPriority.Foreground).Start();
        IoFramesUntil(() => _outcomes.Count > 0);

        Assert.Equal([UpdateOutcome.Installed], _outcomes);
        // The result comes only through OnOutcome, so an update beside the launch does not move
        // the step machine.
        Assert.Empty(steps);
        foreach (var (name, bytes) in _served)
        {
            Assert.Equal(bytes, File.ReadAllBytes(Bundles + name));
        }

        Assert.Equal(["b0", "b1"], JsonMapper.ToObject<MD5Diff>(File.ReadAllText(ListPath))!.AssetsBundleMD5List.Select(e => e!.key));
        Assert.Empty(DownloadJournal.Pending());
    }

    [Fact]
    public void A_background_update_gives_its_next_slot_to_a_foreground_walk_that_came_later()
    {
        // One slot: the background update's first request is held until the foreground walk is queued behind it.
        UseOptions(o => o with { DownloadConnections = 1 });
        var release = new TaskCompletionSource();
        var update = Update(TransferPriority.Background);
        // Takes the place of the response Update registered for b0 and holds it back until release
        // is set, with a limit so that a failing test cannot hang.
        Server.Handler("/res/AssetBundles/b0", async ctx =>
        {
            await release.Task.WaitAsync(TimeSpan.FromSeconds(30));
            ctx.Response.ContentLength = _served["b0"].Length;
            await ctx.Response.Body.WriteAsync(_served["b0"]);
        });
        Server.Bytes("/now/f0", Body(1000, 7));
        Server.Bytes("/now/f1", Body(1000, 8));
        update.Start();
        // The request must have reached the server before the other walk is queued. Otherwise the
        // foreground walk could take the slot first and the order below would prove nothing.
        IoFramesUntil(() => Server.Requests.Any(r => r.Path.EndsWith("/b0", StringComparison.Ordinal)));

        var progress = new List<float>();
        var failures = new List<string>();
        var now = DownLoadManager.Instance.GetDownLoadTask()!;
        now.DownLoadFilesAndWriteToLocal([.. new[] { "f0", "f1" }.Select(n => new AssetBundlePath { strWebPath = Server.Url("/now/" + n), strLocalPath = DataDir + "/" + n })], progress.Add, failures.Add);
        release.SetResult();
        // Also ends when the foreground walk fails, so the cause shows in the next check instead
        // of as a wait that runs out.
        IoFramesUntil(() => _outcomes.Count > 0 && (progress.Contains(1.0f) || failures.Count > 0));

        Assert.Empty(failures);
        Assert.Equal([UpdateOutcome.Installed], _outcomes);
        var order = Server.Requests.Select(r => r.Path[(r.Path.LastIndexOf('/') + 1)..]).ToList();
        // b0 already holds the slot and is not interrupted. When it is done, f0 and f1 go ahead of
        // b0.manifest although they were queued later, and the background update then carries on
        // where it was.
        Assert.Equal(["b0", "f0", "f1", "b0.manifest", "b1", "b1.manifest", "AssetBundles", "AssetBundles.manifest"], order);
    }

    [Theory]
    [InlineData(TransferPriority.Background)]
    [InlineData(TransferPriority.Foreground)]
    public async Task The_index_kept_for_a_large_bundle_fetched_whole_is_asked_for_at_the_walks_priority(TransferPriority priority)
    {
        // Exactly MinRebuildBytes long, so the index is expected already at the limit itself, not
        // only above it.
        var big = Body((int)UpdatePlan.MinRebuildBytes, 9);
        var index = ChunkIndex.Compute(new MemoryStream(big));
        Server.Bytes("/res/AssetBundles/big.chunks", index.ToBytes());
        Directory.CreateDirectory(Bundles);
        var sizes = new Dictionary<string, long> { ["big"] = big.Length, ["big.manifest"] = 1, ["AssetBundles"] = 1, ["AssetBundles.manifest"] = 1 };
        var plan = await UpdatePlan.MakeAsync(new UpdatePlan.Inputs(["big", "AssetBundles"], new Dictionary<string, string?> { ["big"] = index.Md5 }, sizes,
            Server.Url("/res/AssetBundles/"), Bundles, _ => null, LauncherOptions.Current.ConnectTimeout));
        var keeping = new BundleUpdate.KeepingIndexes(plan, priority);
        // The test writes the bundle itself in place of a download, and does so before Done
        // reports it as fetched.
        File.WriteAllBytes(Bundles + "big", big);

        // The lane's one slot is held, so the index fetch waits where its priority queues it.
        var lane = TransferLane.For(new Uri(Server.Url("/")));
        (lane.ConnectionSlots, lane.StreamSlots) = (1, 1);
        using (await lane.Open(TransferPriority.Foreground).TakeAsync().WaitAsync(TimeSpan.FromSeconds(30)))
        {
            keeping.Done(plan.ToFetch.Single(f => f.Name == "big").Path);
            // The count is read for the one priority under test, so a request queued at the other
            // would never satisfy it. Leaving the block gives the slot back, and only then can the
            // index be fetched and written.
            IoFramesUntil(() => lane.WaitingAt(priority) == 1);
        }

        await keeping.AllWrittenAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(index.ToBytes(), File.ReadAllBytes(KeptChunkIndexes.PathOf("big")));
    }
}
