using Downloader;
using Engine.Bundles;
using Engine.Scene;
using Platform.And;
using static Launcher.Tests.Resources.BundleFixture;

namespace Launcher.Tests.Resources;

public sealed class ResourcePipelineTests : ResourceTest
{
    [Fact]
    public void A_fresh_install_copies_its_package_then_fetches_only_what_the_server_changed()
    {
        WriteFile(PackageDir, "ServerConfig.json", "{}");
        WriteFile(PackageDir, "MD5/MD5Diff.json", Digest("a=1"));
        foreach (var name in new[] { "a", "a.manifest", "AssetBundles", "AssetBundles.manifest" })
        {
            WriteFile(PackageDir, "AssetBundles/" + name, name);
        }

        WriteFile(PackageDir, "channel_config.json", "{\"channelInfo\":{\"id\":\"ch\"}}");
        Server.Text("/online_0/ServerConfig.json", "{\"resurl\":\"" + Server.Origin + "/res\",\"version\":\"v1\",\"updateList\":\"1\"}");
        Server.Text("/res/v1/MD5/MD5Diff.json", Digest("a=1,b=2"));
        var reports = new List<string>();
        SdkPFAction.OnHandleSDK += (_, json) => reports.Add(json);
        new SceneObject("Main").AddComponent<Main>();
        Frames();

        ActionMain.OnChangeGameStep!(eGameStep.CopyStreamFile);
        IoFramesUntil(() => Steps.Contains(eGameStep.DownLoadAssetBundle) || Failures.Count > 0);

        Assert.Equal([eGameStep.CopyStreamFile, eGameStep.GetServerConfig, eGameStep.CompareMd5Config, eGameStep.DownLoadAssetBundle], Steps);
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
        WriteFile(DataDir, "AssetBundles/dll", BundleFile.Write([new BundleAsset("Logic", AssetKind.Text, File.ReadAllBytes(typeof(Logic.LogicMain).Assembly.Location))]));
        WriteFile(DataDir, "AssetBundles/dll.manifest", "m");
        new SceneObject("Main").AddComponent<Main>();
        Frames();

        ActionMain.OnChangeGameStep!(eGameStep.GetServerConfig);
        IoFramesUntil(() => Failures.Count > 0);
        Assert.Equal(eGameStep.CompareMd5Config, Assert.Single(Failures).RetryStep);
        Assert.DoesNotContain(eGameStep.DownLoadAssetBundle, Steps);

        ActionMain.OnChangeGameStep!(Failures[0].RetryStep);
        IoFramesUntil(() => Steps.Contains(eGameStep.GamingLoop) || Failures.Count > 1);

        Assert.Single(Failures);
        Assert.Equal(good, File.ReadAllBytes(DataDir + "/AssetBundles/dll"));
        Assert.Single(LogSink.Infos, l => l.StartsWith("Logic: started", StringComparison.Ordinal));
        Assert.Empty(DownloadJournal.Pending());
    }
}
