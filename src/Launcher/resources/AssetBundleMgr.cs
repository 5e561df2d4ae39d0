namespace Downloader;

/// <summary>Holds the paths and one object per resource stage; the step machine, the stages and the logic reach them here.</summary>
public class AssetBundleMgr
{
    private static AssetBundleMgr? _instance;
    private Path? _path;
    private AssetBundleCopyLocal? _localCopy;
    private AssetBundleServerConfig? _serverConfig;
    private AssetBundleMD5? _md5Config;
    private AssetBundleDownLoad? _downLoad;
    private AssetBundleLoader? _abLoader;

    public static AssetBundleMgr Instance => _instance ??= new AssetBundleMgr();

    public Path PathConfig => _path!;

    public AssetBundleCopyLocal LocalCopy => _localCopy!;

    public AssetBundleServerConfig ServerConfig => _serverConfig!;

    public AssetBundleMD5 Md5Config => _md5Config!;

    public AssetBundleDownLoad DownLoad => _downLoad!;

    public AssetBundleLoader ABLoader => _abLoader!;

    /// <summary>Creates the paths and every stage object anew, in pipeline order.</summary>
    public void Initial()
    {
        _path = new Path();
        _localCopy = new AssetBundleCopyLocal();
        _serverConfig = new AssetBundleServerConfig();
        _md5Config = new AssetBundleMD5();
        _abLoader = new AssetBundleLoader();
        _downLoad = new AssetBundleDownLoad();
    }

    public void Destroy()
    {
    }
}
