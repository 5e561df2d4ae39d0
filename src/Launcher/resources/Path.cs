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
        strLocalMD5Path = AppPaths.DataFolder + "/MD5/MD5Diff.json";
        strLocalServerPath = AppPaths.DataFolder + "/ServerConfig.json";
        strLocalChannelPath = AppPaths.PackagedFolder + "/channel_config.json";
    }

    public string strRemoteServerPath => strServerConfigPath + "/ServerConfig.json";

    /// <summary>The sizes file beside the remote digest list.</summary>
    public string strRemoteSizesPath => RemoteAssetBundleConfig!.resurl + "/" + RemoteAssetBundleConfig.version + "/MD5/MD5Sizes.json";

    public string strRemoteMD5Path => RemoteAssetBundleConfig!.resurl + "/" + RemoteAssetBundleConfig.version + "/MD5/MD5Diff.json";
}
