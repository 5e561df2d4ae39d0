using Engine.Logging;
using Platform.And;

namespace Downloader;

/// <summary>Opens every bundle of the remote digest list and serves lookups by bundle name.</summary>
public class AssetBundleLoader
{
    private readonly Dictionary<string, SingleAssetBundleLoader> _assetBundleMap = new();
    private readonly List<string> _loadedAssetBundleArray = new();

    public AssetBundleLoader()
    {
        ActionResource.OnAssetBundleComplete += OnAssetBundleComplete;
    }

    /// <summary>Starts one load per bundle of the remote digest list, all in this frame; completions arrive from the next frame on.</summary>
    public void Run()
    {
        // A retry opens the set again from the files just compared (and fetched where needed); the copies opened by
        // the run before are let go, so no stale bundle is served or counted.
        foreach (var old in _assetBundleMap.Values)
        {
            old.ReleaseAssetBundle();
        }

        _assetBundleMap.Clear();
        _loadedAssetBundleArray.Clear();
        var list = AssetBundleMgr.Instance.Md5Config.ServerMD5DiffConfig;
        foreach (var entry in list?.AssetsBundleMD5List ?? [])
        {
            // The key becomes a path in the bundle folder: a name that leaves it is refused. A repeated key would
            // be counted twice against one map entry and raise the next step while its second load still runs.
            if (!AssetsBundleMD5.IsPlainFileName(entry.key) || _assetBundleMap.ContainsKey(entry.key))
            {
                Log.Error(PlatformDefine.TAG_AND + "AssetBundleLoader.Run skips the digest-list key '" + entry.key + "': "
                    + (_assetBundleMap.ContainsKey(entry.key) ? "listed twice." : "not a plain file name."));
                continue;
            }

            var loader = new SingleAssetBundleLoader(entry.key);
            _assetBundleMap[entry.key] = loader;
        }

        if (_assetBundleMap.Count == 0)
        {
            // No loader means no completion ever comes; say so instead of waiting for good. A retry reads the list again.
            LaunchFailure.Report(eGameStep.CompareMd5Config, "the server's digest list names no bundle, so there is nothing to load.");
        }
    }

    public SingleAssetBundleLoader? GetSingleAssetBundleLoaderByName(string abName)
    {
        if (_assetBundleMap.TryGetValue(abName, out var loader))
        {
            return loader;
        }

        Log.Error(PlatformDefine.TAG_AND + "GetSingleAssetBundleLoaderByName.abName: " + abName);
        return null;
    }

    public void Destroy()
    {
        ActionResource.OnAssetBundleComplete -= OnAssetBundleComplete;
    }

    private void OnAssetBundleComplete(string strABName)
    {
        _loadedAssetBundleArray.Add(strABName);
        if (_loadedAssetBundleArray.Count == _assetBundleMap.Count)
        {
            ActionMain.OnChangeGameStep?.Invoke(eGameStep.AppDomainInital);
        }
    }
}
