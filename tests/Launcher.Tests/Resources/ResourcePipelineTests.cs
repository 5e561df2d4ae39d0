/*
 * Runs the resource stages together against a local test server, from copying the package through
 * configuration, comparison and download to starting the logic. The first two tests add a Main
 * component and raise the first step through ActionMain, after which each stage raises the next.
 * The others use Launch, which calls the stages one by one and clears Steps between them. DataDir,
 * the download journal and the server's recorded requests carry over from one launch to the next
 * within a test, and the tests about later launches depend on that.
 */
using Downloader;
using Engine.Bundles;
using Engine.Scene;
using Microsoft.AspNetCore.Http;
using Platform.And;
using static Launcher.Tests.Resources.BundleFixture;

namespace Launcher.Tests.Resources;

public sealed class ResourcePipelineTests : ResourceTest
{
    [Fact]
    public void A_fresh_install_copies_its_package_then_fetches_only_what_the_server_changed()
    {
        WriteFile(PackageDir, "ServerConfig.json", "{}");
        // The package's list and the server's agree on dll and a, so only b is new. The values are
        // not real digests of the files, which shows that the comparison sets list against list
        // without hashing.
        WriteFile(PackageDir, "MD5/MD5Diff.json", Digest("dll=0,a=1"));
        foreach (var name in new[] { "dll", "dll.manifest", "a", "a.manifest", "AssetBundles", "AssetBundles.manifest" })
        {
            WriteFile(PackageDir, "AssetBundles/" + name, name);
        }

        WriteFile(PackageDir, "channel_config.json", "{\"channelInfo\":{\"id\":\"ch\"}}");
        Server.Text("/online_0/ServerConfig.json", "{\"resurl\":\"" + Server.Origin + "/res\",\"version\":\"v1\",\"updateList\":\"1\"}");
        Server.Text("/res/v1/MD5/MD5Diff.json", Digest("dll=0,a=1,b=2"));
        var reports = new List<string>();
        SdkPFAction.OnHandleSDK += (_, json) => reports.Add(json);
        // Main has to exist and have had its frames before a step is raised, as the delegate
        // invoked below may otherwise have no handler.
        new SceneObject("Main").AddComponent<Main>();
        Frames();

        ActionMain.OnChangeGameStep!(eGameStep.CopyStreamFile);
        // Stopping on a failure as well ends the wait early and lets the assertions show what went
        // wrong.
        IoFramesUntil(() => Steps.Contains(eGameStep.DownLoadAssetBundle) || Failures.Count > 0);

        Assert.Equal([eGameStep.CopyStreamFile, eGameStep.GetServerConfig, eGameStep.CompareMd5Config, eGameStep.DownLoadAssetBundle], Steps);
        // The bundle set file "AssetBundles" is queued after the changed bundle, though the list
        // does not name it.
        Assert.Equal(["b", "AssetBundles"], AssetBundleMgr.Instance.Md5Config.DownLoadFileArray);
        Assert.Equal("ch", AssetBundleMgr.Instance.ServerConfig.GetChannelId);
        Assert.Equal(["{\"ACTION\":\"hotupdate\"}"], reports);
    }

    [Fact]
    public void A_dll_refused_for_its_digest_is_fetched_again_by_the_retry_and_the_logic_then_starts_once()
    {
        var good = BundleFile.Write([new BundleAsset("Logic", AssetKind.Text, SampleLogicBytes())]);
        var list = Digest("dll=" + Md5(good));
        Server.Text("/online_0/ServerConfig.json", "{\"resurl\":\"" + Server.Origin + "/res\",\"version\":\"v1\",\"updateList\":\"1\"}");
        Server.Text("/res/v1/MD5/MD5Diff.json", list);
        foreach (var (name, bytes) in new[] { ("dll", good), ("dll.manifest", "m"u8.ToArray()), ("AssetBundles", "set"u8.ToArray()), ("AssetBundles.manifest", "m"u8.ToArray()) })
        {
            Server.Bytes("/res/v1/AssetBundles/" + name, bytes);
        }

        // Installed and listed as current, but the bytes on disk are another logic's.
        WriteFile(DataDir, "MD5/MD5Diff.json", list);
        // A valid bundle holding a different assembly: it opens normally, and only its digest
        // differs from the list.
        WriteFile(DataDir, "AssetBundles/dll", BundleFile.Write([new BundleAsset("Logic", AssetKind.Text, File.ReadAllBytes(typeof(Logic.LogicMain).Assembly.Location))]));
        WriteFile(DataDir, "AssetBundles/dll.manifest", "m");
        new SceneObject("Main").AddComponent<Main>();
        Frames();

        ActionMain.OnChangeGameStep!(eGameStep.GetServerConfig);
        IoFramesUntil(() => Failures.Count > 0);
        Assert.Equal(eGameStep.CompareMd5Config, Assert.Single(Failures).RetryStep);
        // The two lists are equal, so the comparison finds nothing to fetch and the damage comes
        // to light only when the dll is loaded.
        Assert.DoesNotContain(eGameStep.DownLoadAssetBundle, Steps);

        // The retry goes back to the comparison, which must now fetch the dll although the lists
        // still agree.
        ActionMain.OnChangeGameStep!(Failures[0].RetryStep);
        IoFramesUntil(() => Steps.Contains(eGameStep.GamingLoop) || Failures.Count > 1);

        Assert.Single(Failures);
        Assert.Equal(good, File.ReadAllBytes(DataDir + "/AssetBundles/dll"));
        Assert.Single(LogSink.Infos, l => l.StartsWith("Logic: started", StringComparison.Ordinal));
        Assert.Empty(DownloadJournal.Pending());
    }
    /// <summary>
    /// The spaces and the final newline make this unlike compact JSON, so comparing the saved file
    /// with it tells a verbatim copy from a rewritten one.
    /// </summary>
    private string Config(string version) =>
        "{ \"version\": \"" + version + "\", \"resurl\": \"" + Server.Origin + "/res\", \"updateList\": \"\", \"homePage\": \"h\" }\n";

    private static readonly byte[] Logic = "logic"u8.ToArray(), OldA = "old a"u8.ToArray(), NewA = "new a"u8.ToArray();

    /// <summary>An install of "v1" holding the logic and the old bundle a; the server has the new one in every version given.</summary>
    private void InstallOldAndServe(params string[] versions)
    {
        WriteFile(DataDir, "ServerConfig.json", Config("v1"));
        WriteFile(DataDir, "MD5/MD5Diff.json", Digest("dll=" + Md5(Logic) + ",a=" + Md5(OldA)));
        WriteFile(DataDir, "AssetBundles/dll", Logic);
        WriteFile(DataDir, "AssetBundles/dll.manifest", "m");
        WriteFile(DataDir, "AssetBundles/a", OldA);
        WriteFile(DataDir, "AssetBundles/a.manifest", "m");
        foreach (var version in versions)
        {
            Server.Text("/res/" + version + "/MD5/MD5Diff.json", Digest("dll=" + Md5(Logic) + ",a=" + Md5(NewA)));
            // The dll is left out because its digest is the same in the installed and the served
            // list, so no launch needs to fetch it.
            foreach (var (name, bytes) in new[] { ("a", NewA), ("a.manifest", "m"u8.ToArray()), ("AssetBundles", "set"u8.ToArray()), ("AssetBundles.manifest", "m"u8.ToArray()) })
            {
                Server.Bytes("/res/" + version + "/AssetBundles/" + name, bytes);
            }
        }
    }

    /// <summary>Runs the configuration, comparison and (when it fetches) download stages with the server's live version set to this one.</summary>
    /// <param name="serveConfig">false: the test serves the configuration itself</param>
    private void Launch(string version, bool fetches, bool serveConfig = true)
    {
        if (serveConfig)
        {
            Server.Text(ServerConfigPath, Config(version));
        }

        AssetBundleMgr.Instance.Initial();
        Steps.Clear();
        AssetBundleMgr.Instance.ServerConfig.Run();
        StepUntilOutcome();
        // Drops the configuration stage's step, so the assertion below sees the comparison's
        // alone.
        Steps.Clear();
        AssetBundleMgr.Instance.Md5Config.Run();
        StepUntilOutcome();
        Assert.Equal([fetches ? eGameStep.DownLoadAssetBundle : eGameStep.LoadAssetBundle], Steps);
        if (fetches)
        {
            Steps.Clear();
            AssetBundleMgr.Instance.DownLoad.Run();
            // The next step alone does not end the wait: the journal file must be gone too, or the
            // test could go on while the update is still being finished.
            IoFramesUntil(() => (Steps.Count > 0 && !File.Exists(DownloadJournal.FilePath)) || Failures.Count > 0);
        }

        Assert.Empty(Failures);
    }

    [Fact]
    public void The_data_folders_configuration_follows_the_install_so_an_offline_start_names_the_installed_version()
    {
        InstallOldAndServe("v2", "v3");

        // An update, then a promotion of a version with the same content, which fetches nothing.
        foreach (var (version, fetches) in new[] { ("v2", true), ("v3", false) })
        {
            Launch(version, fetches);
            // The v3 launch fetches nothing, yet the saved configuration must still move on to v3;
            // otherwise an offline start would report v2.
            Assert.Equal(Config(version), File.ReadAllText(DataDir + "/ServerConfig.json"));
            Assert.Equal(version, AssetBundleMgr.Instance.ServerConfig.LocalServerConfig!.version);
        }

        Server.Status(ServerConfigPath, 503);
        UseOptions(o => o with { OfflineStart = true });
        AssetBundleMgr.Instance.Initial();
        Steps.Clear();
        AssetBundleMgr.Instance.ServerConfig.Run();
        StepUntilOutcome();

        Assert.Equal([eGameStep.LoadAssetBundle], Steps);
        // The two bundles are dll and a, the entries of the installed list.
        Assert.Contains(LogSink.Infos, l => l.Contains("Started offline from the installed content (version v3, 2 bundles)", StringComparison.Ordinal));
        Assert.Equal("v3", Paths.RemoteAssetBundleConfig!.version);
    }

    [Fact]
    public void A_later_launch_asks_for_the_installed_versions_list_beside_the_configuration_and_a_new_versions_after_it()
    {
        const string ListV2 = "/res/v2/MD5/MD5Diff.json";
        InstallOldAndServe("v2");

        // Installed v1, live v2: what was read ahead for v1 is dropped, and v2's list is read once the configuration names it.
        Launch("v2", fetches: true);
        // The list read ahead was v1's, so v2's is asked for once, after the configuration.
        Assert.Single(Server.Requests, r => r.Path == ListV2);
        Assert.Contains("ReadRemoteMD5 + " + Server.Url(ListV2), LogSink.Infos);

        // v2 installed and still live: the configuration is answered only once v2's list has been asked for, so read
        // one after the other the stage would fail.
        var listAsked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var list = Digest("dll=" + Md5(Logic) + ",a=" + Md5(NewA));
        Server.Handler(ListV2, async ctx =>
        {
            // TrySetResult does not throw if the list is asked for a second time, as SetResult
            // would.
            listAsked.TrySetResult();
            await ctx.Response.WriteAsync(list);
        });
        Server.Handler(ServerConfigPath, async ctx =>
        {
            try
            {
                // The limit turns a sequential read into a 503 and so a failed launch, where an
                // open wait would hang the test.
                await listAsked.Task.WaitAsync(TimeSpan.FromSeconds(20));
                await ctx.Response.WriteAsync(Config("v2"));
            }
            catch (TimeoutException)
            {
                ctx.Response.StatusCode = 503;
            }
        });
        Launch("v2", fetches: false, serveConfig: false);

        // One request from each launch: the list read ahead is used and not fetched again.
        Assert.Equal(2, Server.Requests.Count(r => r.Path == ListV2));
    }

    [Fact]
    public void Only_the_live_configuration_asks_caches_to_revalidate_and_no_versioned_file_carries_a_cache_header()
    {
        InstallOldAndServe("v2");

        Launch("v2", fetches: true);

        // Makes sure a versioned bundle was requested, as the loop below would prove little
        // without one.
        Assert.Contains(Server.Requests, r => r.Path == "/res/v2/AssetBundles/a");
        foreach (var request in Server.Requests)
        {
            Assert.False(request.Headers.ContainsKey("pragma"), request.Path);
            // For versioned files the expected null means the header is absent altogether.
            Assert.Equal(request.Path == ServerConfigPath ? "no-cache" : null, request.Headers.GetValueOrDefault("cache-control"));
        }
    }
}
