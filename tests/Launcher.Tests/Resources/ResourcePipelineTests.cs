using Downloader;
using Engine.Scene;
using Platform.And;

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
}
