using Engine.Bundles;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scene;
using Platform.And;

namespace Downloader;

/// <summary>Holds the paths and one object per resource stage; the step machine, the stages and the logic reach them here.</summary>
public class AssetBundleMgr
{
    private Path? _path;
    private AssetBundleCopyLocal? _localCopy;
    private AssetBundleServerConfig? _serverConfig;
    private AssetBundleMD5? _md5Config;
    private AssetBundleDownLoad? _downLoad;
    private AssetBundleLoader? _abLoader;
    private GroupDownloads? _groupDownloads;

    /// <summary>The current world's manager, made on first use.</summary>
    public static AssetBundleMgr Instance => World.Current.State.Get<AssetBundleMgr>();

    public Path PathConfig => _path!;

    public AssetBundleCopyLocal LocalCopy => _localCopy!;

    public AssetBundleServerConfig ServerConfig => _serverConfig!;

    public AssetBundleMD5 Md5Config => _md5Config!;

    public AssetBundleDownLoad DownLoad => _downLoad!;

    public AssetBundleLoader ABLoader => _abLoader!;

    /// <summary>The bundle groups left for after the launch: the background's downloads and the game's asks.</summary>
    internal GroupDownloads GroupDownloads => _groupDownloads!;

    /// <summary>Creates the paths and every stage object anew, in pipeline order.</summary>
    public void Initial()
    {
        _path = new Path();
        _localCopy = new AssetBundleCopyLocal();
        _serverConfig = new AssetBundleServerConfig();
        _md5Config = new AssetBundleMD5();
        _abLoader = new AssetBundleLoader();
        _downLoad = new AssetBundleDownLoad();
        _groupDownloads = new GroupDownloads();
    }

    /// <summary>The game's loop runs: the bundle groups left for later start downloading (none without groups, or before <see cref="Initial"/>).</summary>
    internal void GameRuns() => _groupDownloads?.Begin();

    /// <summary>A new copy, in the current scene, of the template <paramref name="resname"/> of bundle <paramref name="abname"/>; null (and an error line) when it cannot be had.</summary>
    public SceneObject? GetInstanceGo(string abname, string resname)
    {
        var loader = ABLoader.GetSingleAssetBundleLoaderByName(abname);
        if (loader == null)
        {
            return null;
        }

        try
        {
            var template = loader.LoadAssetBundleObj<SceneTemplate>(resname);
            if (template != null)
            {
                return template.Instantiate();
            }

            var why = loader.State != eAssetBundleState.Complete ? "the bundle is still loading"
                : loader.AssetBundleValue == null ? "the bundle is not loaded"
                : "the bundle holds no template of that name";
            Log.Error(PlatformDefine.TAG_AND + "GetInstanceGo " + abname + "/" + resname + ": " + why);
        }
        catch (BundleException ex)
        {
            Log.Error(PlatformDefine.TAG_AND + "GetInstanceGo " + abname + "/" + resname + ": " + ex.Message);
        }

        return null;
    }

    public void Destroy()
    {
    }
}
