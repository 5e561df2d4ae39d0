using System.Collections;
using Engine.Bundles;
using Engine.Logging;
using Engine.Runtime;

namespace Downloader;

/// <summary>One bundle of the data folder, loaded as a frame task and kept open; serves its assets by name.</summary>
public class SingleAssetBundleLoader
{
    /// <summary>Opens a bundle file when set (tests put a controllable load here); otherwise the engine's file load.</summary>
    internal static Func<string, BundleLoad>? OpenBundle { get => World.Current.State.Get<Opener>().Open; set => World.Current.State.Get<Opener>().Open = value; }

    public string strABName = "";
    public string strABUrl = "";
    private Bundle? _assetBundle;
    private eAssetBundleState _abState;

    public SingleAssetBundleLoader(string abname)
    {
        _abState = eAssetBundleState.Loading;
        strABName = abname;
        strABUrl = AssetBundleMgr.Instance.PathConfig.strLocalAssetBundlePath + "/" + abname;
        Log.Info("Game Loading Bundle:" + strABUrl);
        TimerMgr.Run(LoadBundle());
    }

    public Bundle? AssetBundleValue => _assetBundle;

    public eAssetBundleState State => _abState;

    public IEnumerator LoadBundle()
    {
        var request = (OpenBundle ?? Bundle.LoadFromFileAsync)(strABUrl);

        // A load that finished at once still reports on the next frame, so the loader has registered every
        // single-bundle loader before it counts the first completion.
        yield return request.IsDone ? null : request;

        _assetBundle = request.Bundle;
        if (_assetBundle == null)
        {
            // Whatever the local list says, the next launch fetches it instead of failing the same way.
            DownloadJournal.Add(strABName);
        }

        _abState = eAssetBundleState.Complete;
        ActionResource.OnAssetBundleComplete?.Invoke(strABName);
    }

    /// <summary>
    /// The asset of kind T (<see cref="TextAsset"/>, <see cref="SceneTemplate"/>, <see cref="ImageAsset"/>) named
    /// <paramref name="strObjName"/>; null while loading, after release, or when absent.
    /// </summary>
    public T? LoadAssetBundleObj<T>(string strObjName)
        where T : class
    {
        if (_abState != eAssetBundleState.Complete || _assetBundle == null)
        {
            return null;
        }

        return _assetBundle.LoadAsset<T>(strObjName);
    }

    public void ReleaseAssetBundle()
    {
        if (_abState != eAssetBundleState.Complete || _assetBundle == null)
        {
            return;
        }

        _assetBundle.Unload();
        _assetBundle = null;
    }

    /// <summary>One world's bundle opener, so a test's controllable load stays in its own world.</summary>
    private sealed class Opener
    {
        public Func<string, BundleLoad>? Open;
    }
}
