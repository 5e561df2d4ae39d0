using System.Collections;
using Engine.Chunks;
using Engine.Runtime;
using Engine.Tasks;

namespace Downloader;

/// <summary>
/// Compares the local and remote digest lists and computes which bundles to download. The stage only sequences its
/// passes: the local list's read, the repair of installed files, the remote lists with their signatures, the
/// comparison, the sizes file, and the record of a launch that needs nothing.
/// </summary>
public partial class AssetBundleMD5
{
    private MD5Diff? _localMD5DiffConfig;
    private MD5Diff? _serverMD5DiffConfig;
    private readonly List<string> _downLoadFileArray = new();

    /// <summary>Why the last remote read gave nothing usable; null when it succeeded.</summary>
    private string? _remoteFailure;

    /// <summary>Whether that failure is a list refused (for its signature, or a bundle's name) rather than one that could not be read.</summary>
    private bool _signatureRefused;

    private readonly RemoteReadAhead _readAhead = new();

    private IReadOnlyDictionary<string, Task<(ChunkIndex Index, long Bytes)>>? _chunkIndexReads;

    public MD5Diff? LocalMd5DiffConfig => _localMD5DiffConfig;

    public MD5Diff? ServerMD5DiffConfig
    {
        get => _serverMD5DiffConfig;
        internal set => _serverMD5DiffConfig = value;
    }

    public List<string> DownLoadFileArray => _downLoadFileArray;

    /// <summary>Bytes of every file the download list fetches, by file name, from the server's sizes file; null when it has none usable.</summary>
    public IReadOnlyDictionary<string, long>? DownLoadFileSizes { get; internal set; }

    /// <summary>The update's total in bytes when every file of the download list is sized.</summary>
    public long? DownLoadTotalBytes => DownLoadFileSizes?.Values.Sum();

    private static bool Signed => LauncherOptions.Current.TrustedReleaseKeys is { Count: > 0 };

    /// <summary>
    /// The chunk indexes this run started reading, by bundle name, for the download's plan to take; handed out once,
    /// so a retry of the download asks again.
    /// </summary>
    internal IReadOnlyDictionary<string, Task<(ChunkIndex Index, long Bytes)>>? TakeChunkIndexReads()
    {
        var reads = _chunkIndexReads;
        _chunkIndexReads = null;
        return reads;
    }

    /// <summary>Takes the installed list as both lists, so nothing is fetched and the loader opens what is installed.</summary>
    /// <param name="groups">the installed version's groups, when it has them: what the list does not name is not ready</param>
    internal void UseInstalled(MD5Diff installed, LaunchGroups? groups = null)
    {
        _localMD5DiffConfig = installed;
        _serverMD5DiffConfig = installed;
        Groups = groups;
        Installed = groups == null ? null : installed;
        NotCurrent = new HashSet<string>();
        ServerSizes = null;
        _downLoadFileArray.Clear();
        _chunkIndexReads = null;
        DownLoadFileSizes = null;
    }

    /// <summary>Starts the stage from two empty lists; it raises the download or the loading from a later frame.</summary>
    public void Run()
    {
        _localMD5DiffConfig = new MD5Diff();
        _serverMD5DiffConfig = new MD5Diff();
        _chunkIndexReads = null;
        Groups = null;
        Installed = null;
        NotCurrent = new HashSet<string>();
        TimerMgr.Run(ReadMD5());
    }

    /// <summary>
    /// Starts the remote reads of the version <paramref name="installed"/> names while the server configuration is still
    /// on its way; the next run takes them when the configuration names the same version, and drops them otherwise.
    /// </summary>
    internal void ReadAhead(AssetBundleServer? installed) => _readAhead.Start(installed, Signed);

    private IEnumerator ReadMD5()
    {
        // None of the remote reads needs the local ones or another remote one: over a link with a round trip they cost
        // one together instead of one each. The sizes file is wasted only when nothing is fetched, and then released.
        var remote = _readAhead.Take(AssetBundleMgr.Instance.PathConfig, Signed);
        try
        {
            var read = ReadMD5(remote);
            yield return read;
        }
        finally
        {
            remote?.Release();
        }
    }

    private IEnumerator ReadMD5(RemoteListReads? remote)
    {
        var path = AssetBundleMgr.Instance.PathConfig;
        if (File.Exists(path.strLocalMD5Path))
        {
            yield return TimerMgr.Run(ReadLocalMD5());
        }

        if (LauncherOptions.Current.VerifyInstalled)
        {
            yield return TimerMgr.Run(new InstalledRepair(_localMD5DiffConfig!, path.strLocalMD5Path, AppPaths.DataFolder + "/AssetBundles/").Run());
        }

        Directory.CreateDirectory(AppPaths.DataFolder + "/MD5");
        yield return TimerMgr.Run(ReadRemoteMD5(remote));
        if (_remoteFailure != null)
        {
            ReportUnusableList();
            yield break;
        }

        var compare = CaleDownLoadFile();
        yield return compare;
        TakeComparison(compare.Result.Comparison, compare.Result.Indexes);
        if (_downLoadFileArray.Count > 0 || NotCurrent.Count > 0)
        {
            var sizes = new RemoteSizesRead(remote!.Sizes, _downLoadFileArray.ToList(), Groups != null);
            yield return TimerMgr.Run(sizes.Run());
            (DownLoadFileSizes, ServerSizes) = (sizes.ForDownload, sizes.Whole);
        }

        if (_downLoadFileArray.Count == 0)
        {
            // Nothing to fetch before play: what is installed is this configuration's content already (with groups,
            // its boot group and whatever else is current).
            if (Groups != null)
            {
                yield return TimerMgr.Run(RecordCurrent());
            }
            else
            {
                AssetBundleMgr.Instance.ServerConfig.TryRecordInstalled();
            }
        }

        ActionMain.OnChangeGameStep?.Invoke(_downLoadFileArray.Count > 0 ? eGameStep.DownLoadAssetBundle : eGameStep.LoadAssetBundle);
    }

    /// <summary>Reads the local list; one that cannot be read or is damaged leaves the empty list <see cref="Run"/> made.</summary>
    private IEnumerator ReadLocalMD5()
    {
        var local = new LocalListRead(AssetBundleMgr.Instance.PathConfig.strLocalMD5Path);
        yield return local.Run();
        _localMD5DiffConfig = local.List ?? _localMD5DiffConfig;
    }

    private IEnumerator ReadRemoteMD5(RemoteListReads? remote)
    {
        _remoteFailure = null;
        _signatureRefused = false;
        var config = AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig;
        if (config == null || remote == null)
        {
            _remoteFailure = "the server configuration has not been read, so the remote digest list has no address.";
            yield break;
        }

        var read = new RemoteListRead(remote, AssetBundleMgr.Instance.PathConfig.strRemoteMD5Path, config.version ?? "",
            LauncherOptions.Current.TrustedReleaseKeys, AppDomainMgr.Instance.UseHotLogicAssembly);
        yield return read.Run();

        (_remoteFailure, _signatureRefused, Groups) = (read.Failure, read.Refused, read.Groups);
        _serverMD5DiffConfig = read.List ?? _serverMD5DiffConfig;
    }

    /// <summary>
    /// An empty remote list would load nothing and leave the launch waiting for ever; says so instead. A list whose
    /// signature fails was read: the server answers, but not for the release key, which playing offline hides.
    /// </summary>
    private void ReportUnusableList()
    {
        if (_signatureRefused)
        {
            LaunchFailure.Report(eGameStep.CompareMd5Config, eGameStep.CompareMd5Config, _remoteFailure!, remedy: LaunchFailure.SignedReleaseRemedy);
        }
        else
        {
            OfflineStart.OnServerUnreadable(eGameStep.CompareMd5Config, _remoteFailure!);
        }
    }

    /// <summary>
    /// Computes the download list by the comparison, off the main thread: it holds every installed file against its
    /// recorded size. The chunk indexes of bundles that may be rebuilt need nothing more than its answer, so they are
    /// asked for there, beside the sizes file.
    /// </summary>
    private WorkerJob<(DigestComparison.Result Comparison, IReadOnlyDictionary<string, Task<(ChunkIndex Index, long Bytes)>> Indexes)> CaleDownLoadFile()
    {
        var config = AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig!;
        var bundles = config.resurl + "/" + config.version + "/AssetBundles/";
        var (local, server, groups) = (_localMD5DiffConfig!, _serverMD5DiffConfig!, Groups);
        var (folder, timeout) = (AppPaths.DataFolder + "/AssetBundles/", LauncherOptions.Current.ConnectTimeout);
        return WorkerJob<(DigestComparison.Result, IReadOnlyDictionary<string, Task<(ChunkIndex Index, long Bytes)>>)>.Start(() =>
        {
            var result = DigestComparison.DownloadList(local, server, groups);
            var names = result.Names;
            return (result, names.Count == 0 ? new Dictionary<string, Task<(ChunkIndex Index, long Bytes)>>() : UpdatePlan.ReadIndexesAhead(names, bundles, folder, timeout));
        });
    }

    private void TakeComparison(DigestComparison.Result comparison, IReadOnlyDictionary<string, Task<(ChunkIndex Index, long Bytes)>> indexes)
    {
        _downLoadFileArray.Clear();
        _downLoadFileArray.AddRange(comparison.Names);
        NotCurrent = comparison.NotCurrent ?? NotCurrent;
        _chunkIndexReads = indexes;
        DownLoadFileSizes = null;
        ServerSizes = null;
    }
}
