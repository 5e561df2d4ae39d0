/*
 * Exercises the bundle download stage against a test server and the test's own data folder,
 * checking what is requested, deleted, logged and recorded on success and on failure. A typical
 * test calls Arrange to publish the bodies and set up the stage, may write old files or replace a
 * server handler, then starts the stage and pumps frames until a step or a launch failure is
 * recorded. The stage is started either directly through Run or, with a Main component present,
 * through ActionMain.OnChangeGameStep, which the retry tests need. Arrange must come before
 * anything that uses the bundle folder's path or replaces a handler, since it sets both. The
 * recurring check is that the old MD5 list stays byte for byte until the new files are in place.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Downloader;
using Engine.Json;
using Engine.Scene;
using Launcher.Tests.Transfer;
using TestSupport;

namespace Launcher.Tests.Resources;

/// <summary>
/// The test framework builds a new instance for each test case, so the fields below start fresh and
/// one case's failures or changed settings on this object do not reach the next.
/// </summary>
public sealed class AssetBundleDownLoadTests : TransferTest
{
    /// <summary>
    /// Written to disk as the list of the previous update. Its digest "old" can match no real MD5,
    /// and its exact text, spacing and final newline included, lets a test tell an untouched file
    /// from one rewritten with the same content.
    /// </summary>
    private const string OldList = "{ \"AssetsBundleMD5List\": [ {\"key\":\"a\",\"value\":\"old\"} ] }\n";
    /// <summary>
    /// Four files stand for two list entries: the stage is given only "a" and "AssetBundles" and
    /// has to add each ".manifest" itself. The order here is the expected download order, and the
    /// log check relies on it.
    /// </summary>
    private readonly Dictionary<string, byte[]> _served = new()
    {
        ["a"] = Body(90_000, 3),
        ["a.manifest"] = "manifest of a"u8.ToArray(),
        ["AssetBundles"] = Body(3000, 5),
        ["AssetBundles.manifest"] = "manifest of the set"u8.ToArray(),
    };

    private readonly List<(eGameStep Step, string Message)> _launchFailures = [];
    /// <summary>
    /// Null until Arrange sets it; it ends in a slash, so a file's path is this plus its name.
    /// </summary>
    private string _bundles = null!;

    private string Res => Server.Url("/res");

    /// <summary>
    /// Lists only bundle a, by default with the MD5 of the bytes really served, so its download
    /// verifies. Passing another digest makes a correct transfer fail the check. "AssetBundles" has
    /// no entry, so no digest is listed for it.
    /// </summary>
    private MD5Diff ServerList(string? digestOfA = null) => new()
    {
        AssetsBundleMD5List = [new AssetsBundleMD5 { key = "a", value = digestOfA ?? Convert.ToHexStringLower(MD5.HashData(_served["a"])) }],
    };

    /// <summary>
    /// Call once per test: it subscribes to OnLaunchFailed, and a second subscription would record
    /// each failure twice and break the Assert.Single checks. Tests that add a Main component run a
    /// frame first, because that frame makes the stage objects.
    /// </summary>
    private void Arrange(MD5Diff serverList)
    {
        foreach (var (name, bytes) in _served)
        {
            // The path is the configured resurl, then the version "12", then the folder and name,
            // matching the RemoteAssetBundleConfig set below.
            Server.Bytes("/res/12/AssetBundles/" + name, bytes);
        }

        AssetBundleMgr.Instance.Initial();
        AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig = new AssetBundleServer { resurl = Res, version = "12" };
        var md5 = AssetBundleMgr.Instance.Md5Config;
        md5.DownLoadFileArray.AddRange(["a", "AssetBundles"]);
        md5.ServerMD5DiffConfig = serverList;
        Directory.CreateDirectory(DataDir + "/MD5");
        File.WriteAllText(DataDir + "/MD5/MD5Diff.json", OldList);
        _bundles = DataDir + "/AssetBundles/";
        ActionMain.OnLaunchFailed += (step, message) => _launchFailures.Add((step, message));
    }

    /// <summary>
    /// Stops at the first recorded step or failure, whichever comes first, then runs three more
    /// frames so that a surplus step or a second failure would also be recorded and caught by the
    /// assertions. Steps must already be recording when this is called.
    /// </summary>
    private void RunUntilSettled(List<eGameStep> steps)
    {
        AssetBundleMgr.Instance.DownLoad.Run();
        IoFramesUntil(() => steps.Count > 0 || _launchFailures.Count > 0);
        Frames(3);
    }

    /// <summary>
    /// With one connection the request order is fixed and compared as it is. With four, only the
    /// set of requests is certain, so both sides are sorted. The log lines must keep list order in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Downloads_each_bundle_then_its_manifest_in_list_order_and_records_the_servers_list(int connections)
    {
        UseOptions(o => o with { DownloadConnections = connections });
        var serverList = ServerList();
        Arrange(serverList);
        var steps = RecordSteps();

        RunUntilSettled(steps);

        Assert.Empty(_launchFailures);
        string[] order = ["/res/12/AssetBundles/a", "/res/12/AssetBundles/a.manifest", "/res/12/AssetBundles/AssetBundles", "/res/12/AssetBundles/AssetBundles.manifest"];

        // Requests in flight together reach the server in whatever order their connections carry them.
        var seen = Server.Requests.Select(r => r.Path);
        Assert.Equal(connections == 1 ? order : order.Order(StringComparer.Ordinal), connections == 1 ? seen : seen.Order(StringComparer.Ordinal));
        Assert.Equal(
            _served.Keys.Select(n => "Down load Bundle Path:" + Res + "/12/AssetBundles/" + n + ";      Save Path:" + _bundles + n),
            LogSink.Infos.Where(l => l.StartsWith("Down load Bundle Path:", StringComparison.Ordinal)));
        foreach (var (name, bytes) in _served)
        {
            Assert.Equal(bytes, File.ReadAllBytes(_bundles + name));
        }

        Assert.Equal([eGameStep.LoadAssetBundle], steps);
        // The new list must be exactly the server list serialised, which is why the test keeps the
        // object it passed to Arrange.
        Assert.Equal(JsonMapper.ToJson(serverList), File.ReadAllText(DataDir + "/MD5/MD5Diff.json"));
        // An empty journal together with the new list marks a finished update; the failure tests
        // below expect the opposite pair.
        Assert.Empty(DownloadJournal.Pending());
        Assert.Equal(_served.ToDictionary(f => f.Key, f => (long)f.Value.Length), InstalledSizes.Read());
    }

    /// <summary>
    /// Both conditions are checked inside the server's handlers, at the moment a request arrives,
    /// because looking at the folder after the run could not show which came first.
    /// </summary>
    [Fact]
    public void Each_old_file_is_gone_before_its_own_request_and_the_journal_names_the_update_before_any_is()
    {
        Arrange(ServerList());
        WriteOldFiles();
        // Handlers may run at the same time on server threads, so the names go into a concurrent
        // bag; a non-empty bag means some request came too early.
        var early = new System.Collections.Concurrent.ConcurrentBag<string>();
        foreach (var (name, bytes) in _served)
        {
            // Replaces the plain body that Arrange registered for this path, so it has to come
            // after Arrange.
            Server.Handler("/res/12/AssetBundles/" + name, async ctx =>
            {
                // The server's threads carry no world of their own; the journal is read from this test's data folder.
                Engine.Runtime.World.Current = World;
                if (File.Exists(_bundles + name) || !DownloadJournal.Pending().Contains("a"))
                {
                    early.Add(name);
                }

                ctx.Response.ContentLength = bytes.Length;
                await ctx.Response.Body.WriteAsync(bytes);
            });
        }

        var steps = RecordSteps();

        RunUntilSettled(steps);

        Assert.Equal([eGameStep.LoadAssetBundle], steps);
        Assert.Empty(early);
        Assert.Equal(_served["a"], File.ReadAllBytes(_bundles + "a"));
    }

    /// <summary>
    /// The obstacle concerns bundle a alone, so the test does not claim that no request was sent,
    /// only that none was sent for a or its manifest.
    /// </summary>
    [Fact]
    public void An_old_copy_that_cannot_be_moved_aside_fails_the_stage_with_its_cause_before_that_file_is_requested()
    {
        Arrange(ServerList());
        WriteOldFiles();

        // A copy large enough to rebuild from, and a folder where it would be moved aside.
        WriteFile(_bundles + "a", new byte[UpdatePlan.MinRebuildBytes]);
        Directory.CreateDirectory(_bundles + "a" + UpdateFile.OldSuffix);
        var steps = RecordSteps();

        RunUntilSettled(steps);

        Assert.Equal(eGameStep.DownLoadAssetBundle, Assert.Single(_launchFailures).Step);
        Assert.Empty(steps);
        // The comparison is ordinal, so this prefix covers "a" and "a.manifest" but not
        // "AssetBundles", whose capital A differs.
        Assert.DoesNotContain(Server.Requests, r => r.Path.StartsWith("/res/12/AssetBundles/a", StringComparison.Ordinal));
        Assert.Equal(OldList, File.ReadAllText(DataDir + "/MD5/MD5Diff.json"));
    }

    [Fact]
    public void After_an_update_that_removed_a_bundle_only_the_unlisted_files_of_the_bundle_folder_go()
    {
        Arrange(ServerList());
        // A ".part" of a listed bundle is continued by its download, so the stale ones belong to bundles no longer listed.
        var stale = new Dictionary<string, int> { ["gone"] = 700, ["gone.manifest"] = 20, ["gone.part"] = 300, ["b.part"] = 5, ["b.part.json"] = 40 };
        foreach (var (name, size) in stale)
        {
            WriteFile(_bundles + name, new byte[size]);
        }

        // Two decoys named like a stale bundle, one beside the bundle folder and one in a
        // subfolder. Cleanup must leave both, and their 9 bytes each must not appear in the freed
        // total.
        WriteFile(DataDir + "/gone", new byte[9]);
        Directory.CreateDirectory(_bundles + "sub");
        WriteFile(_bundles + "sub/gone", new byte[9]);
        var steps = RecordSteps();

        RunUntilSettled(steps);

        Assert.Equal([eGameStep.LoadAssetBundle], steps);
        // GetFiles looks at the top level only, so "sub/gone" does not appear here and is checked
        // separately below.
        Assert.Equal(_served.Keys.Order(StringComparer.Ordinal), Directory.GetFiles(_bundles).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(File.Exists(DataDir + "/gone"));
        Assert.True(File.Exists(_bundles + "sub/gone"));
        var line = Assert.Single(LogSink.Infos, l => l.StartsWith("Cleanup:", StringComparison.Ordinal));
        // With the five stale files above the line must say 5 files and 700 + 20 + 300 + 5 + 40 =
        // 1065 bytes.
        Assert.Contains($"deleted {stale.Count} files", line);
        Assert.Contains($"{stale.Values.Sum()} bytes freed", line);
    }

    [Theory]
    [InlineData("AssetBundles", "precious", "Cleanup skipped:")]
    [InlineData("Chunks", "precious.chunks", "Kept chunk indexes skipped:")]
    public void A_folder_of_the_data_folder_s_own_that_links_out_of_it_is_neither_written_nor_cleaned(string folder, string file, string said)
    {
        // The target lies outside the data folder but under the test's root, holding one file that
        // would be lost if the link were followed.
        var outside = System.IO.Path.Combine(Root, "elsewhere");
        WriteFile(outside + "/" + file, new byte[4]);
        Directory.CreateSymbolicLink(DataDir + "/" + folder, outside);

        if (folder == "AssetBundles")
        {
            Assert.Equal((0, 0L), BundleCleanup.Run(ServerList()));
        }
        else
        {
            // Each operation would show if it went through the link: Names would list "precious",
            // Write would add a file, and Forget and Prune, the latter with an empty set to keep,
            // could remove the one there.
            Assert.Empty(KeptChunkIndexes.Names());
            KeptChunkIndexes.Write("a", Engine.Chunks.ChunkIndex.Compute(new MemoryStream(new byte[100])));
            KeptChunkIndexes.Forget("precious");
            KeptChunkIndexes.Prune(new Dictionary<string, string?>());
        }

        Assert.Equal([file], Directory.GetFiles(outside).Select(System.IO.Path.GetFileName));
        // The message must name the folder as it appears in the data folder, not the link's
        // target.
        Assert.Contains(LogSink.Errors, l => l.StartsWith(said, StringComparison.Ordinal) && l.EndsWith($"{DataDir}/{folder} is not a plain folder inside the data folder {DataDir}.", StringComparison.Ordinal));
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The sizes the digest stage would have read from the server's sizes file; <paramref name="sizeOfA"/> overrides bundle a's.</summary>
    private long Sized(long? sizeOfA = null)
    {
        // Lists sizes for all four files, manifests included. Only a's can be overridden, which
        // changes what the stage expects without changing what the server sends.
        var sizes = _served.ToDictionary(p => p.Key, p => p.Key == "a" && sizeOfA is { } size ? size : p.Value.Length);
        AssetBundleMgr.Instance.Md5Config.DownLoadFileSizes = sizes;
        // The sum is what the space check and the size question work with, so tests place their
        // limits relative to it.
        return sizes.Values.Sum();
    }

    private void WriteOldFiles()
    {
        foreach (var name in _served.Keys)
        {
            WriteFile(_bundles + name, System.Text.Encoding.UTF8.GetBytes("old " + name));
        }
    }

    /// <summary>
    /// Valid only after Arrange and WriteOldFiles, since it compares with the texts those wrote. It
    /// also requires that no journal exists, so a refusal has to come before the journal is
    /// written.
    /// </summary>
    private void AssertNothingTouched()
    {
        Assert.All(_served.Keys, name => Assert.Equal("old " + name, File.ReadAllText(_bundles + name)));
        Assert.Empty(Server.Requests);
        Assert.False(File.Exists(DownloadJournal.FilePath));
        Assert.Equal(OldList, File.ReadAllText(DataDir + "/MD5/MD5Diff.json"));
    }

    /// <summary>
    /// The reserve is added to the listed sizes. The true sizes fit on 80 MiB, but listing a at 20
    /// MiB does not, so these cases hold only while the reserve lies between roughly 60 and 80 MiB.
    /// </summary>
    [TmpfsTheory]
    [InlineData(16, 0, true)]
    [InlineData(80, 20, true)]
    [InlineData(80, 0, false)]
    public void An_update_that_does_not_fit_with_the_reserve_on_a_real_small_disk_is_refused_before_anything_is_deleted(int diskMiB, int listedMiBOfA, bool refused)
    {
        // Mounted before Arrange, because a mount over the folder would hide the old list already
        // written there.
        using var disk = Tmpfs.Mount(DataDir, diskMiB);
        Arrange(ServerList());
        WriteOldFiles();
        // Zero means no override, so a keeps its true size; otherwise MiB become bytes by the
        // shift, 20 giving 20,971,520.
        Sized(listedMiBOfA > 0 ? (long)listedMiBOfA << 20 : null);
        var steps = RecordSteps();

        if (!refused)
        {
            RunUntilSettled(steps);
            Assert.Empty(_launchFailures);
            Assert.Equal([eGameStep.LoadAssetBundle], steps);
            return;
        }

        AssetBundleMgr.Instance.DownLoad.Run();
        Frames(3);

        var failure = Assert.Single(_launchFailures);
        Assert.Equal(eGameStep.DownLoadAssetBundle, failure.Step);
        // The data folder's path is escaped because characters such as dots would otherwise act as
        // pattern signs.
        Assert.Matches(@"^the update needs [0-9]+\.[0-9] MB \([0-9]+\.[0-9] MB of files and [0-9]+\.[0-9] MB the download keeps free\), [0-9]+\.[0-9] MB are free on " + System.Text.RegularExpressions.Regex.Escape(DataDir) + "$", failure.Message);
        Assert.Empty(steps);
        AssertNothingTouched();
    }

    [Fact]
    public void A_refusal_for_disk_space_offers_retry_which_checks_again_and_downloads_once_there_is_room()
    {
        new SceneObject("Main").AddComponent<Main>();
        var dialog = new SceneObject("Failure").AddComponent<LaunchFailureDialog>();
        Frames();
        Arrange(ServerList());
        WriteOldFiles();
        var total = Sized();
        // One byte less than the reserve plus the update, the largest amount that must still be
        // refused.
        AssetBundleDownLoad.FreeSpace = _ => LauncherOptions.Current.MinFreeBytes + total - 1;
        var steps = RecordSteps();

        ActionMain.OnChangeGameStep!(eGameStep.DownLoadAssetBundle);
        Frames(3);
        Assert.Contains("MB are free on", Assert.Single(_launchFailures).Message);
        AssertNothingTouched();

        // Exactly enough is accepted, so the limit is inclusive. The click then has to measure
        // again: a remembered answer would refuse a second time.
        AssetBundleDownLoad.FreeSpace = _ => LauncherOptions.Current.MinFreeBytes + total;
        dialog.Open!.Confirm!.Click();
        Frames();
        Assert.True(DownloadMeter.Current.TotalKnown);
        Assert.Equal(total, DownloadMeter.Current.ExpectedBytes);
        IoFramesUntil(() => steps.Contains(eGameStep.LoadAssetBundle));
        // Still the one failure from the first attempt; the retry added none.
        Assert.Single(_launchFailures);
        Assert.Equal(_served["a"], File.ReadAllBytes(_bundles + "a"));
    }

    /// <summary>
    /// The listed digest is right for these bytes, so only the size can fail the download. With a
    /// Content-Length the excess is known from the headers; without one it shows only as the bytes
    /// arrive.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_longer_than_its_listed_size_fails_the_download(bool announced)
    {
        Arrange(ServerList());
        Sized(sizeOfA: 1000);
        Server.Handler("/res/12/AssetBundles/a", async ctx =>
        {
            ctx.Response.StatusCode = 200;
            if (announced)
            {
                ctx.Response.ContentLength = _served["a"].Length;
            }

            await ctx.Response.Body.WriteAsync(_served["a"]);
        });
        var steps = RecordSteps();

        RunUntilSettled(steps);

        var failure = Assert.Single(_launchFailures);
        Assert.Contains(Res + "/12/AssetBundles/a", failure.Message);
        Assert.Empty(steps);
        Assert.Equal(OldList, File.ReadAllText(DataDir + "/MD5/MD5Diff.json"));
    }

    [Fact]
    public void An_update_over_the_configured_size_asks_first_and_not_now_leaves_a_retry_that_asks_again()
    {
        new SceneObject("Main").AddComponent<Main>();
        var failures = new SceneObject("Failure").AddComponent<LaunchFailureDialog>();
        var question = new SceneObject("Question").AddComponent<DownloadSizeDialog>();
        Frames();
        Arrange(ServerList());
        WriteOldFiles();
        var total = Sized();
        // A limit of zero makes this small update count as over it, so the question appears
        // without a large body.
        UseOptions(o => o with { ConfirmDownloadOverMB = 0 });
        var steps = RecordSteps();

        ActionMain.OnChangeGameStep!(eGameStep.DownLoadAssetBundle);
        Frames(3);
        Assert.Equal(DownloadSizeDialog.Question(total), question.Open!.Message!.Content);
        Assert.Empty(_launchFailures);
        AssertNothingTouched();

        question.Open.Cancel!.Click();
        // No frame runs between the click and this check, so declining must report the failure at
        // once.
        Assert.Contains("put off", Assert.Single(_launchFailures).Message);
        failures.Open!.Confirm!.Click();
        Frames(3);
        // The retry leads back to the question, not to the download: nothing may change until it
        // is confirmed.
        AssertNothingTouched();

        question.Open!.Confirm!.Click();
        IoFramesUntil(() => steps.Contains(eGameStep.LoadAssetBundle));
        Assert.Equal(_served["a"], File.ReadAllBytes(_bundles + "a"));
    }

    /// <summary>
    /// A megabyte here is 1,048,576 bytes, so 125,829,120 gives exactly 120. An update of 1000
    /// bytes reads as 1 MB, never as 0.
    /// </summary>
    [Theory]
    [InlineData(125_829_120L, "Update of 120 MB. Download now?")]
    [InlineData(1000L, "Update of 1 MB. Download now?")]
    public void The_size_question_gives_whole_megabytes(long bytes, string text) => Assert.Equal(text, DownloadSizeDialog.Question(bytes));

    [Fact]
    public void Each_old_file_goes_before_its_own_request_and_a_failure_leaves_the_list_byte_for_byte_then_a_retry_succeeds()
    {
        // Main's first frame makes the stage objects; the arrangement comes after it.
        var main = new SceneObject("Main").AddComponent<Main>();
        Frames();
        Arrange(ServerList());
        Directory.CreateDirectory(DataDir + "/AssetBundles");
        foreach (var name in _served.Keys)
        {
            File.WriteAllText(_bundles + name, "old " + name);
        }

        // Old copies are deleted beside the walk, so each request can only rely on its own file's old copy being gone.
        var presentAtOwnRequest = new ConcurrentBag<string>();
        // Starts at -1 so that a run without any request cannot pass for one with zero lines
        // logged.
        var linesAtFirstRequest = -1;
        var first = 0;
        foreach (var (name, bytes) in _served)
        {
            Server.Handler("/res/12/AssetBundles/" + name, async ctx =>
            {
                // Exchange returns the former value, so only the first handler to get here sees 0
                // and counts the lines, even when requests arrive together.
                if (Interlocked.Exchange(ref first, 1) == 0)
                {
                    linesAtFirstRequest = LogSink.Infos.Count(l => l.StartsWith("Down load Bundle Path:", StringComparison.Ordinal));
                }

                if (StillOld(name))
                {
                    presentAtOwnRequest.Add(name);
                }

                // Only "AssetBundles" fails, so bundle a can succeed in the same run and the test
                // shows what a partial failure leaves behind.
                ctx.Response.StatusCode = name == "AssetBundles" ? 503 : 200;
                var body = name == "AssetBundles" ? "busy"u8.ToArray() : bytes;
                ctx.Response.ContentLength = body.Length;
                await ctx.Response.Body.WriteAsync(body);
            });
        }

        var steps = RecordSteps();

        ActionMain.OnChangeGameStep!(eGameStep.DownLoadAssetBundle);
        IoFramesUntil(() => _launchFailures.Count > 0);
        Frames(3);

        Assert.Empty(presentAtOwnRequest);
        // All four lines are logged before the first request reaches the server, so the log
        // announces the whole update rather than following it.
        Assert.Equal(_served.Count, linesAtFirstRequest);
        var failure = Assert.Single(_launchFailures);
        Assert.Equal(eGameStep.DownLoadAssetBundle, failure.Step);
        Assert.True(failure.Message.Contains(Res + "/12/AssetBundles/AssetBundles", StringComparison.Ordinal), failure.Message);
        Assert.True(failure.Message.Contains("503", StringComparison.Ordinal), failure.Message);
        Assert.Equal(eGameStep.DownLoadAssetBundleWait, main.CurrentStep);
        Assert.DoesNotContain(eGameStep.LoadAssetBundle, steps);
        Assert.Equal(OldList, File.ReadAllText(DataDir + "/MD5/MD5Diff.json"));
        // Neither the old copy nor the "busy" body of the error answer may stand under the
        // bundle's name.
        Assert.False(File.Exists(_bundles + "AssetBundles"));
        // The journal holds list entries, not manifests, and keeps both after a partial failure.
        // In ordinal order the capital A sorts first.
        Assert.Equal(["AssetBundles", "a"], DownloadJournal.Pending().Order(StringComparer.Ordinal));

        // Puts the good body in place of the failing handler, then the same step is raised again,
        // as a retry would.
        Server.Bytes("/res/12/AssetBundles/AssetBundles", _served["AssetBundles"]);
        ActionMain.OnChangeGameStep!(eGameStep.DownLoadAssetBundle);
        IoFramesUntil(() => steps.Contains(eGameStep.LoadAssetBundle));

        Assert.Equal(_served["AssetBundles"], File.ReadAllBytes(_bundles + "AssetBundles"));
        Assert.Equal(0, DownLoadManager.Instance.currentDownLoadCount);
        Assert.Empty(DownloadJournal.Pending());
    }

    /// <summary>Whether the old copy arranged under <paramref name="name"/> is still there; a delete may race the read.</summary>
    private bool StillOld(string name)
    {
        // A missing file raises an IOException too, so a copy already deleted, or one deleted
        // during the read, counts as gone.
        try
        {
            return File.ReadAllText(_bundles + name) == "old " + name;
        }
        catch (IOException)
        {
            return false;
        }
    }

    [Fact]
    public void A_journal_that_cannot_be_written_fails_the_stage_before_any_old_file_goes_or_any_request_is_sent()
    {
        new SceneObject("Main").AddComponent<Main>();
        Frames();
        Arrange(ServerList());
        Directory.CreateDirectory(DataDir + "/AssetBundles");
        foreach (var name in _served.Keys)
        {
            File.WriteAllText(_bundles + name, "old " + name);
        }

        // A folder where the journal goes: writing it fails as a full or read-only disk would.
        Directory.CreateDirectory(DownloadJournal.FilePath);

        ActionMain.OnChangeGameStep!(eGameStep.DownLoadAssetBundle);
        // The journal is written on a worker, ahead of the deletes.
        IoFramesUntil(() => _launchFailures.Count > 0);
        Frames(3);

        var failure = Assert.Single(_launchFailures);
        Assert.Equal(eGameStep.DownLoadAssetBundle, failure.Step);
        Assert.True(failure.Message.Contains("replacing.json", StringComparison.Ordinal), failure.Message);
        Assert.All(_served.Keys, name => Assert.Equal("old " + name, File.ReadAllText(_bundles + name)));
        Assert.Empty(Server.Requests);
        Assert.Equal(OldList, File.ReadAllText(DataDir + "/MD5/MD5Diff.json"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_file_is_flushed_while_the_old_list_still_stands_and_a_failed_flush_keeps_the_old_list_and_the_journal(bool flushFails)
    {
        var serverList = ServerList();
        Arrange(serverList);
        var flushed = new List<string>();
        var listAtFlush = "";
        // Stands in for the real flush to note the files and the list's content at that moment.
        // The files are noted before the possible throw, so both cases can check them.
        AssetBundleDownLoad.FlushAllToDisk = (files, folder) =>
        {
            flushed.AddRange(files);
            listAtFlush = File.ReadAllText(DataDir + "/MD5/MD5Diff.json");
            if (flushFails)
            {
                throw new IOException("the disk went away");
            }

            Engine.Storage.AtomicFile.FlushAllToDisk(files, folder);
        };
        var steps = RecordSteps();

        RunUntilSettled(steps);

        // A failed flush does not stop the launch: the next step is reached either way, and only
        // the records on disk differ.
        Assert.Equal([eGameStep.LoadAssetBundle], steps);
        Assert.Equal(_served.Keys.Select(n => _bundles + n).Order(StringComparer.Ordinal), flushed.Order(StringComparer.Ordinal));
        Assert.Equal(OldList, listAtFlush);
        if (flushFails)
        {
            Assert.Contains("Cannot flush the downloaded bundles to disk: the disk went away", LogSink.Errors);
            Assert.Equal(OldList, File.ReadAllText(DataDir + "/MD5/MD5Diff.json"));
            Assert.Equal(["AssetBundles", "a"], DownloadJournal.Pending().Order(StringComparer.Ordinal));
            // Cleanup must not run after a failed flush, while the old list is still the one in
            // force.
            Assert.DoesNotContain(LogSink.Infos, l => l.StartsWith("Cleanup:", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(JsonMapper.ToJson(serverList), File.ReadAllText(DataDir + "/MD5/MD5Diff.json"));
            Assert.Empty(DownloadJournal.Pending());
        }
    }

    [Fact]
    public void A_bundle_whose_digest_differs_from_the_servers_list_fails_and_keeps_the_old_list()
    {
        // Well formed as an MD5 but not that of the served bytes, so the transfer itself succeeds
        // and only the comparison fails.
        Arrange(ServerList(digestOfA: "0123456789abcdef0123456789abcdef"));
        var steps = RecordSteps();

        RunUntilSettled(steps);

        var failure = Assert.Single(_launchFailures);
        Assert.Equal(eGameStep.DownLoadAssetBundle, failure.Step);
        Assert.Contains("bundle a ", failure.Message);
        Assert.False(File.Exists(_bundles + "a"), "a file under a bundle's name must have the listed digest");
        Assert.False(File.Exists(_bundles + "a.part"), "bytes with the wrong digest are not worth continuing");
        Assert.Empty(steps);
        Assert.Equal(OldList, File.ReadAllText(DataDir + "/MD5/MD5Diff.json"));
        Assert.Contains("a", DownloadJournal.Pending());
    }

    [Fact]
    public void A_name_that_is_not_a_plain_file_name_deletes_and_fetches_nothing()
    {
        Arrange(ServerList());
        // Placed after "a", so a stage that checked names one by one while working would already
        // have fetched a valid bundle.
        AssetBundleMgr.Instance.Md5Config.DownLoadFileArray.Insert(1, "../escape");
        // The file that "../escape" plus ".manifest" would reach from the bundle folder, one level
        // up.
        File.WriteAllText(DataDir + "/escape.manifest", "keep");

        // A short list is checked within Run itself, so the error reaches the caller directly
        // instead of OnLaunchFailed.
        Assert.Throws<InvalidOperationException>(() => AssetBundleMgr.Instance.DownLoad.Run());
        Frames(3);

        Assert.Equal("keep", File.ReadAllText(DataDir + "/escape.manifest"));
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void In_a_list_too_long_to_check_in_one_frame_such_a_name_fails_the_stage_alike_and_deletes_and_fetches_nothing()
    {
        Arrange(ServerList());
        var names = AssetBundleMgr.Instance.Md5Config.DownLoadFileArray;
        // Makes 603 names with the bad one at index 300, behind "a" and b0 to b298, so it is not
        // among the first names checked.
        names.InsertRange(1, Enumerable.Range(0, 600).Select(i => "b" + i));
        names.Insert(300, "../escape");
        File.WriteAllText(DataDir + "/escape.manifest", "keep");
        Directory.CreateDirectory(DataDir + "/AssetBundles");
        File.WriteAllText(DataDir + "/AssetBundles/a", "old a");

        // Unlike with the short list, Run returns normally here and the failure arrives in a later
        // frame through OnLaunchFailed.
        AssetBundleMgr.Instance.DownLoad.Run();
        IoFramesUntil(() => _launchFailures.Count > 0);
        Frames(3);

        var failure = Assert.Single(_launchFailures);
        Assert.Equal(eGameStep.DownLoadAssetBundle, failure.Step);
        Assert.Contains("'../escape', which is not a plain file name; nothing was deleted or fetched", failure.Message);
        Assert.Equal("keep", File.ReadAllText(DataDir + "/escape.manifest"));
        Assert.Equal("old a", File.ReadAllText(DataDir + "/AssetBundles/a"));
        Assert.Empty(Server.Requests);
    }
}
