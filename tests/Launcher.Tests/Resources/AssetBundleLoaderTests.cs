/*
 * Runs the bundle loader over a server digest list and checks when AppDomainInital is raised, what
 * is logged and what lookups return. Most tests set the list with ServerList, call ABLoader.Run,
 * then step frames until the loads have completed. The loads come from one of two openers:
 * ManualLoads swaps in loads that a test finishes through _loads, while tests with real files keep
 * the opener of BundleTest and wait in FinishFileLoads. The list and the opener must be in place
 * before Run, because Run already opens bundles.
 */
using Downloader;
using Engine.Bundles;
using Engine.Scene;
using static Launcher.Tests.Resources.BundleFixture;

namespace Launcher.Tests.Resources;

public sealed class AssetBundleLoaderTests : BundleTest
{
    /// <summary>
    /// Keyed by file name and filled by the opener, so a name can be looked up only after the
    /// loader has started that load. Opening a name again replaces its entry.
    /// </summary>
    private readonly Dictionary<string, ManualBundleLoad> _loads = new();

    public AssetBundleLoaderTests()
    {
        // xUnit builds a new instance for each test case, so this runs before each of them. The
        // base constructor has by then set the day-long budgets and the file opener, which a test
        // may override afterwards.
        AssetBundleMgr.Instance.Initial();
    }

    /// <summary>
    /// Goes through Write and Read, so the result is a parsed bundle such as a file would give.
    /// Each call builds another one, so unloading one load's bundle leaves the others usable.
    /// </summary>
    private static Bundle OneTextBundle() => BundleFile.Read(BundleFile.Write([Text("t", "x")]), "memory");

    /// <summary>Loads come from the test; names listed in <paramref name="atOnce"/> finish inside their start.</summary>
    private void ManualLoads(string atOnce = "")
    {
        // This replaces the opener set by BundleTest, so these loads are not remembered there and
        // FinishFileLoads would not wait for them.
        SingleAssetBundleLoader.OpenBundle = path =>
        {
            var name = System.IO.Path.GetFileName(path);
            // A substring test, which works because the names are single letters: with "bc", b and
            // c finish in their constructor and a stays open. An empty string lets none finish
            // early.
            var load = new ManualBundleLoad(path, OneTextBundle(), atOnce.Contains(name));
            _loads[name] = load;
            return load;
        };
    }

    /// <summary>
    /// In each row the two strings share out a, b and c: a name in atOnce finishes inside its
    /// start, the others finish in the order of finishOrder. The step must come once however they
    /// are split.
    /// </summary>
    [Theory]
    [InlineData("abc", "")]
    [InlineData("cba", "")]
    [InlineData("bca", "")]
    [InlineData("", "abc")]
    [InlineData("cb", "a")]
    [InlineData("a", "bc")]
    public void AppDomainInital_is_raised_once_when_the_last_of_three_loads_completes(string finishOrder, string atOnce)
    {
        ManualLoads(atOnce);
        ServerList(("a", "1"), ("b", "2"), ("c", "3"));
        var steps = RecordSteps();

        AssetBundleMgr.Instance.ABLoader.Run();
        // Holds for the row with "abc" in atOnce too: even when all three loads finish inside
        // their start, the step is not raised within Run but in a later frame.
        Assert.Empty(steps);
        foreach (var name in finishOrder)
        {
            Frames();
            // The frame before this check lets the previous finish take effect. For "cb" with a at
            // once, nothing may be raised with only a done, nor with a and c done.
            Assert.Empty(steps);
            _loads[name.ToString()].FinishNow(OneTextBundle());
        }

        Frames(3);
        Assert.Equal([eGameStep.AppDomainInital], steps);
        // The bundles are started in list order, whatever order they finish in. Removing the
        // folder prefix leaves the bare names only if the loader opened them under the data
        // folder's AssetBundles.
        Assert.Equal(
            ["a", "b", "c"],
            LogSink.Infos.Where(l => l.StartsWith("Game Loading Bundle:", StringComparison.Ordinal))
                .Select(l => l["Game Loading Bundle:".Length..].Replace(DataDir + "/AssetBundles/", "")));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("c")]
    public void Loads_started_one_per_frame_still_raise_AppDomainInital_once_after_the_last_has_started_and_completed(string atOnce)
    {
        ManualLoads(atOnce);
        // With no time to spend, the loader still starts one load per frame, so it moves on: one
        // start after Run, two after the next frame, then three.
        AssetBundleLoader.StartBudget = TimeSpan.Zero;
        ServerList(("a", "1"), ("b", "2"), ("c", "3"));
        var steps = RecordSteps();
        int Started() => LogSink.Infos.Count(l => l.StartsWith("Game Loading Bundle:", StringComparison.Ordinal));

        AssetBundleMgr.Instance.ABLoader.Run();
        Assert.Equal(1, Started());
        // In the row with an empty atOnce, a is finished before b has started, so for a while no
        // started load is open. The step must wait for the loads not yet started as well. In the
        // row "abc" this is a second finish of the same load, which must not count twice.
        _loads["a"].FinishNow(OneTextBundle());
        Frames();
        Assert.Equal(2, Started());
        _loads["b"].FinishNow(OneTextBundle());
        Frames(3);
        Assert.Equal(3, Started());

        // Raised at the end of the starting only when c finished within it; otherwise by c's completion.
        Assert.Equal(atOnce.Contains('c') ? [eGameStep.AppDomainInital] : [], steps);
        // In the rows containing c the step has been raised by now, so this repeated finish must
        // not raise it again. In the row with an empty atOnce it is the finish that brings the
        // step.
        _loads["c"].FinishNow(OneTextBundle());
        Frames(3);

        Assert.Equal([eGameStep.AppDomainInital], steps);
        Assert.Equal(["a", "b", "c"], LogSink.Infos.Where(l => l.StartsWith("Game Loading Bundle:", StringComparison.Ordinal)).Select(l => l[^1..]));
    }

    [Fact]
    public void Many_loads_read_at_once_complete_a_frames_share_at_a_time_and_raise_AppDomainInital_once_after_the_last()
    {
        // Two digits make b00 to b11 sort in list order, and give each name the three characters
        // cut from the end of the log lines below.
        var names = Enumerable.Range(0, 12).Select(i => "b" + i.ToString("D2")).ToList();
        names.ForEach(n => WriteBundle(DataDir, n, Text("t", n)));
        ServerList([.. names.Select(n => (n, "1"))]);
        // Overrides the day-long budget from the base constructor, which would let all twelve
        // complete in one frame.
        BundleOpening.CompletionBudget = TimeSpan.Zero;
        var steps = RecordSteps();
        var completed = new List<(int Frame, string Name)>();
        ActionResource.OnAssetBundleComplete += name => completed.Add((World.FrameCount, name));

        AssetBundleMgr.Instance.ABLoader.Run();
        // Waits until all twelve files are read, so from here on only the completion budget
        // spreads the completions over frames, not the speed of the disk.
        FinishFileLoads();
        FramesUntil(() => steps.Count > 0);
        Frames(3);

        // A zero share is the least a frame completes: one load, so each frame's completions are bounded, not the list.
        Assert.All(completed.GroupBy(c => c.Frame), frame => Assert.Single(frame));
        // The names are sorted first, so this checks that each bundle completed exactly once, not
        // the order in which they did.
        Assert.Equal(names, completed.Select(c => c.Name).Order());
        Assert.Equal([eGameStep.AppDomainInital], steps);
        Assert.Equal(names, LogSink.Infos.Where(l => l.StartsWith("Game Loading Bundle:", StringComparison.Ordinal)).Select(l => l[^3..]));
        Assert.All(names, n => Assert.Equal(n, AssetBundleMgr.Instance.ABLoader.GetSingleAssetBundleLoaderByName(n)!.LoadAssetBundleObj<TextAsset>("t")!.Text));
    }

    [Fact]
    public void Repeated_and_folder_leaving_keys_are_skipped_so_the_count_still_matches()
    {
        ManualLoads();
        // Four entries give two loads: "../a" would leave the folder and the second "a" repeats
        // the first. If the skipped ones were still counted, two completions would never reach
        // four and the step would not come. After a alone it must stay away; after b it is raised.
        ServerList(("a", "1"), ("../a", "2"), ("a", "3"), ("b", "4"));
        var steps = RecordSteps();

        AssetBundleMgr.Instance.ABLoader.Run();
        _loads["a"].FinishNow(OneTextBundle());
        Frames(2);
        Assert.Empty(steps);
        _loads["b"].FinishNow(OneTextBundle());
        Frames(2);

        Assert.Equal([eGameStep.AppDomainInital], steps);
        Assert.Equal(2, LogSink.Infos.Count(l => l.StartsWith("Game Loading Bundle:", StringComparison.Ordinal)));
        Assert.Contains(LogSink.Errors, e => e.Contains("'../a': not a plain file name"));
        Assert.Contains(LogSink.Errors, e => e.Contains("'a': listed twice"));
    }

    [Fact]
    public void A_second_run_opens_the_set_anew_and_lets_the_first_copies_go()
    {
        // Both loads finish inside their start, so each run completes in the two frames that
        // follow it without further help from the test.
        ManualLoads(atOnce: "ab");
        ServerList(("a", "1"), ("b", "2"));
        var steps = RecordSteps();
        var loader = AssetBundleMgr.Instance.ABLoader;
        loader.Run();
        Frames(2);
        var first = loader.GetSingleAssetBundleLoaderByName("a")!;
        // Taken before the second run, because afterwards a lookup of "a" gives the new loader and
        // the first bundle could no longer be reached through it.
        var firstBundle = first.AssetBundleValue!;

        loader.Run();
        Frames(2);

        Assert.Equal([eGameStep.AppDomainInital, eGameStep.AppDomainInital], steps);
        Assert.True(firstBundle.IsUnloaded);
        Assert.NotSame(first, loader.GetSingleAssetBundleLoaderByName("a"));
        Assert.NotNull(loader.GetSingleAssetBundleLoaderByName("a")!.AssetBundleValue);
        // The check for repeated keys covers a single run: a and b come again in the second run
        // and are not taken for duplicates.
        Assert.DoesNotContain(LogSink.Errors, e => e.Contains("listed twice"));
    }

    [Fact]
    public void A_missing_bundle_file_still_reaches_AppDomainInital_through_the_step_machine()
    {
        WriteBundle(DataDir, "a", Text("t", "x"));
        var steps = RecordSteps();
        // With no stage registered for this step, Main stops on it, so the test can read it from
        // CurrentStep at the end.
        Main.Stages.Remove(eGameStep.AppDomainInital);
        var main = new SceneObject("Main").AddComponent<Main>();
        Frames();
        ServerList(("a", "1"), ("gone", "2"));
        // Run is not called here: raising the step makes Main start the loader, which shows that
        // the launch gets past a missing file by its own steps.
        ActionMain.OnChangeGameStep!(eGameStep.LoadAssetBundle);
        Frames();
        FinishFileLoads();

        Assert.Equal([eGameStep.LoadAssetBundle, eGameStep.AppDomainInital], steps);

        var gone = AssetBundleMgr.Instance.ABLoader.GetSingleAssetBundleLoaderByName("gone")!;
        // A failed load also ends as Complete, only without a bundle, so it counts towards the
        // step and its lookups give null. Its name goes into the journal as pending.
        Assert.Equal(eAssetBundleState.Complete, gone.State);
        Assert.Null(gone.LoadAssetBundleObj<TextAsset>("t"));
        Assert.Equal("x", AssetBundleMgr.Instance.ABLoader.GetSingleAssetBundleLoaderByName("a")!.LoadAssetBundleObj<TextAsset>("t")!.Text);
        Assert.Contains(LogSink.Errors, e => e.Contains("/AssetBundles/gone") && e.Contains("does not exist"));
        Assert.Equal(["gone"], DownloadJournal.Pending());
        Assert.Equal(eGameStep.AppDomainInital, main.CurrentStep);
    }

    [Fact]
    public void A_file_that_is_no_bundle_completes_without_a_bundle()
    {
        Directory.CreateDirectory(BundleDir(DataDir));
        // Here the file exists and can be read, but its content does not parse. The outcome
        // matches that of a missing file: the step is raised, the bundle is null and the name is
        // pending, with a single error for it.
        File.WriteAllText(System.IO.Path.Combine(BundleDir(DataDir), "junk"), "not a zip");
        ServerList(("junk", "1"));
        var steps = RecordSteps();

        AssetBundleMgr.Instance.ABLoader.Run();
        FinishFileLoads();
        Assert.Equal([eGameStep.AppDomainInital], steps);

        Assert.Null(AssetBundleMgr.Instance.ABLoader.GetSingleAssetBundleLoaderByName("junk")!.AssetBundleValue);
        Assert.Single(LogSink.Errors, e => e.Contains("/AssetBundles/junk") && e.Contains("not a bundle"));
        Assert.Equal(["junk"], DownloadJournal.Pending());
    }

    [Fact]
    public void A_server_list_without_bundles_is_a_launch_failure_whose_retry_reads_the_list_again()
    {
        ServerList();
        var failures = new List<eGameStep>();
        ActionMain.OnLaunchFailed += (step, _) => failures.Add(step);

        AssetBundleMgr.Instance.ABLoader.Run();

        // The failure is reported inside Run, before any frame passes. It names CompareMd5Config
        // rather than the loading step, since loading again from the same empty list could not
        // succeed.
        Assert.Equal([eGameStep.CompareMd5Config], failures);
    }

    [Fact]
    public void A_damaged_asset_loads_as_nothing_with_an_error_naming_it()
    {
        var bytes = new MemoryStream();
        // The zip is built by hand so that the index is sound and only the asset is broken. The
        // index writer must close before the next entry is opened, as a zip being created allows
        // one open entry at a time, and the archive must be disposed before ToArray, because that
        // writes its directory.
        using (var zip = new System.IO.Compression.ZipArchive(bytes, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var index = new StreamWriter(zip.CreateEntry("index.json").Open()))
            {
                index.Write("{\"format\":1,\"assets\":[{\"name\":\"t\",\"kind\":\"template\"}]}");
            }

            using var asset = new StreamWriter(zip.CreateEntry("assets/t").Open());
            // JSON cut off after a name. Read still succeeds, so the damage shows only when the
            // asset is loaded.
            asset.Write("{\"name\":");
        }

        var bundle = BundleFile.Read(bytes.ToArray(), "damaged");
        Assert.NotNull(bundle);

        Assert.Null(bundle.LoadAsset<SceneTemplate>("t"));
        Assert.Contains(LogSink.Errors, e => e.Contains("damaged") && e.Contains("asset t"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Lookups_of_unregistered_names_log_and_return_nothing(bool afterRun)
    {
        ManualLoads();
        ServerList(("a", "1"));
        if (afterRun)
        {
            AssetBundleMgr.Instance.ABLoader.Run();
        }

        // Covers a lookup before any run, when nothing is registered, and one after a run that
        // registered only "a". Both give null and log the name asked for.
        Assert.Null(AssetBundleMgr.Instance.ABLoader.GetSingleAssetBundleLoaderByName("nope"));
        Assert.Null(AssetBundleMgr.Instance.GetInstanceGo("nope", "Panel"));
        Assert.Contains(Platform.And.PlatformDefine.TAG_AND + "GetSingleAssetBundleLoaderByName.abName: nope", LogSink.Errors);
    }

    [Fact]
    public void Assets_are_absent_while_loading_present_when_complete_and_absent_after_release()
    {
        ManualLoads();
        ServerList(("a", "1"));
        AssetBundleMgr.Instance.ABLoader.Run();
        var loader = AssetBundleMgr.Instance.ABLoader.GetSingleAssetBundleLoaderByName("a")!;

        Assert.Equal(eAssetBundleState.Loading, loader.State);
        Assert.Null(loader.LoadAssetBundleObj<TextAsset>("t"));

        _loads["a"].FinishNow(OneTextBundle());
        Frames();
        Assert.Equal("x", loader.LoadAssetBundleObj<TextAsset>("t")!.Text);
        // The name exists but as text, so asking for it as a template gives null.
        Assert.Null(loader.LoadAssetBundleObj<SceneTemplate>("t"));

        loader.ReleaseAssetBundle();
        Assert.Null(loader.LoadAssetBundleObj<TextAsset>("t"));
        // Releasing drops the bundle but neither changes the state nor removes the loader.
        // Complete therefore means that loading has ended, not that a bundle is there.
        Assert.Equal(eAssetBundleState.Complete, loader.State);
        Assert.Same(loader, AssetBundleMgr.Instance.ABLoader.GetSingleAssetBundleLoaderByName("a"));
    }

    [Fact]
    public void GetInstanceGo_makes_a_new_tree_each_call_with_component_values_set()
    {
        // The values reach both a public field (level) and a property (Caption). The key "unknown"
        // matches no member and is passed over without stopping the build.
        WriteBundle(DataDir, "ui", Template("Panel", """
            {"name":"Panel","components":[{"type":"TestGauge","values":{"level":3,"Caption":"hp","unknown":1}}],
             "children":[{"name":"Bar","active":false,"children":[{"name":"Fill"}]}]}
            """));
        ServerList(("ui", "1"));
        AssetBundleMgr.Instance.ABLoader.Run();
        FinishFileLoads();

        var first = AssetBundleMgr.Instance.GetInstanceGo("ui", "Panel")!;
        var second = AssetBundleMgr.Instance.GetInstanceGo("ui", "Panel")!;

        Assert.NotSame(first, second);
        Assert.Contains(first, World.Roots);
        var gauge = first.GetComponent<TestGauge>()!;
        Assert.Equal((3, "hp"), (gauge.level, gauge.Caption));
        Assert.False(first.Find("Bar")!.ActiveSelf);
        // The path leads through Bar, which is inactive, so Find does not stop at inactive
        // objects.
        Assert.NotNull(first.Find("Bar/Fill"));
    }

    [Theory]
    [InlineData("still loading", "the bundle is still loading")]
    [InlineData("no such asset", "the bundle holds no template of that name")]
    [InlineData("unknown type", "no component type named 'NoSuchWidget'")]
    [InlineData("bad value", "Downloader")]
    public void GetInstanceGo_that_cannot_deliver_logs_bundle_and_asset_and_returns_nothing(string scene, string cause)
    {
        var json = scene switch
        {
            "unknown type" => """{"name":"P","components":[{"type":"NoSuchWidget"}]}""",
            "bad value" => """{"name":"P","components":[{"type":"Launcher.Tests.Resources.TestGauge","values":{"level":"high"}}]}""",
            _ => """{"name":"P"}""",
        };
        var name = scene == "no such asset" ? "Other" : "Panel";
        if (scene == "bad value")
        {
            // For this row the text looked for is the member that could not be set, in place of
            // the one given in the row.
            cause = "TestGauge.level";
        }

        var bundle = BundleFile.Read(BundleFile.Write([Template(name, json)]), "memory");
        ManualLoads();
        ServerList(("ui", "1"));
        AssetBundleMgr.Instance.ABLoader.Run();
        if (scene != "still loading")
        {
            _loads["ui"].FinishNow(bundle);
            Frames();
        }

        var rootsBefore = World.Roots.Count;
        Assert.Null(AssetBundleMgr.Instance.GetInstanceGo("ui", "Panel"));
        // No new root may remain, also in the rows where the template is found and building it
        // fails on a component.
        Assert.Equal(rootsBefore, World.Roots.Count);
        Assert.Contains(LogSink.Errors, e => e.Contains("GetInstanceGo ui/Panel") && e.Contains(cause));
    }
}
