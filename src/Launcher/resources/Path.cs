using Engine.Bundles;
using Engine.Runtime;

namespace Downloader;

/// <summary>Where the resource pipeline finds and keeps its files; every part is joined by plain concatenation.</summary>
public class Path
{
    public string strServerConfigPath;
    public AssetBundleServer? RemoteAssetBundleConfig;
    public string strLocalAssetBundlePath;
    public string strLocalMD5Path;
    public string strLocalServerPath;
    public string strLocalChannelPath;

    public Path()
    {
        strServerConfigPath = LauncherOptions.Current.ServerOrigin + "/online_0";
        RemoteAssetBundleConfig = null;
        strLocalAssetBundlePath = AppPaths.DataFolder + "/AssetBundles";
        strLocalMD5Path = AppPaths.DataFolder + "/" + DigestList.FilePath;
        strLocalServerPath = AppPaths.DataFolder + "/ServerConfig.json";
        strLocalChannelPath = AppPaths.PackagedFolder + "/channel_config.json";
    }

    public string strRemoteServerPath => strServerConfigPath + "/ServerConfig.json";

    /// <summary>The sizes file beside the remote digest list.</summary>
    public string strRemoteSizesPath => RemoteAssetBundleConfig!.resurl + "/" + RemoteAssetBundleConfig.version + "/" + SizeList.FilePath;

    public string strRemoteMD5Path => RemoteAssetBundleConfig!.resurl + "/" + RemoteAssetBundleConfig.version + "/" + DigestList.FilePath;
}
