using System.Collections;
using System.Diagnostics;
using Engine.Logging;
using Engine.Runtime;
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

    /// <summary>Time per frame for starting loads (at least one is started); a long list goes on in the next frames, in list order.</summary>
    internal static TimeSpan StartBudget { get => World.Current.State.Get<Budget>().Start; set => World.Current.State.Get<Budget>().Start = value; }

    private int _run;
    private bool _starting;

    /// <summary>
    /// Starts one load per bundle of the remote digest list, in list order, as many as fit in this frame's budget
    /// (a list of a few thousand fits) and the rest in the next frames; completions arrive from the next frame on
    /// and the next step is raised only once every load has been started and has completed.
    /// </summary>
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
        _arrived.Clear();
        _opened = false;
        var entries = AssetBundleMgr.Instance.Md5Config.ToLoad.AssetsBundleMD5List.ToList();
        _starting = true;
        TimerMgr.Run(StartLoads(entries, ++_run));
    }

    private IEnumerator StartLoads(List<AssetsBundleMD5> entries, int run)
    {
        var budget = Stopwatch.StartNew();
        for (var i = 0; i < entries.Count; i++)
        {
            if (i > 0 && budget.Elapsed >= StartBudget)
            {
                yield return null;
                budget.Restart();
                if (run != _run)
                {
                    // A retry started the set again.
                    yield break;
                }
            }

            var entry = entries[i];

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

        _starting = false;
        if (_assetBundleMap.Count == 0)
        {
            // No loader means no completion ever comes; say so instead of waiting for good. A retry reads the list again.
            LaunchFailure.Report(eGameStep.CompareMd5Config, "the server's digest list names no bundle, so there is nothing to load.");
        }
        else if (_loadedAssetBundleArray.Count == _assetBundleMap.Count)
        {
            // Every load completed while later ones were still being started.
            _opened = true;
            ActionMain.OnChangeGameStep?.Invoke(eGameStep.AppDomainInital);
        }
    }

    public SingleAssetBundleLoader? GetSingleAssetBundleLoaderByName(string abName)
    {
        if (_assetBundleMap.TryGetValue(abName, out var loader))
        {
            return loader;
        }

        if (OpenArrived(abName) is { } arrived)
        {
            return arrived;
        }

        Log.Error(PlatformDefine.TAG_AND + "GetSingleAssetBundleLoaderByName.abName: " + abName);
        return null;
    }

    public void Destroy()
    {
        ActionResource.OnAssetBundleComplete -= OnAssetBundleComplete;
    }

    /// <summary>
    /// A bundle of a later group that has arrived since the launch opened the set: opened now, as the game first asks
    /// for it (its load completes from the next frame on); null when it is not installed at the server's digest.
    /// </summary>
    internal SingleAssetBundleLoader? OpenArrived(string abName)
    {
        if (_assetBundleMap.TryGetValue(abName, out var open))
        {
            return open;
        }

        var md5 = AssetBundleMgr.Instance.Md5Config;
        if (!_opened || md5.Groups == null || md5.Installed?.AssetsBundleMD5List.Exists(e => e.key == abName) != true)
        {
            return null;
        }

        var loader = new SingleAssetBundleLoader(abName);
        _assetBundleMap[abName] = loader;
        _arrived.Add(abName);
        return loader;
    }

    /// <summary>Forgets an opened bundle whose files are going (an on-demand group removed); it is opened again once it is back.</summary>
    internal void Close(string abName)
    {
        if (_assetBundleMap.Remove(abName, out var loader))
        {
            loader.ReleaseAssetBundle();
        }
    }

    // Bundles opened after the launch's set, whose completions are not the launch's to count.
    private readonly HashSet<string> _arrived = new(StringComparer.Ordinal);

    // Set once the launch's set has all completed: from then on a completion raises nothing.
    private bool _opened;

    private void OnAssetBundleComplete(string strABName)
    {
        if (_opened || _arrived.Contains(strABName))
        {
            return;
        }

        _loadedAssetBundleArray.Add(strABName);
        if (!_starting && _loadedAssetBundleArray.Count == _assetBundleMap.Count)
        {
            _opened = true;
            ActionMain.OnChangeGameStep?.Invoke(eGameStep.AppDomainInital);
        }
    }

    /// <summary>One world's budget; tests of one world change it for that world alone.</summary>
    private sealed class Budget
    {
        public TimeSpan Start = TimeSpan.FromMilliseconds(4);
    }
}
