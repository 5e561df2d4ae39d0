using System.Collections;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Engine.Logging;
using Engine.Net;
using Engine.Runtime;
using Engine.Tasks;

namespace Downloader;

/// <summary>Compares the local and remote digest lists and computes which bundles to download.</summary>
public partial class AssetBundleMD5
{
    private MD5Diff? _localMD5DiffConfig;
    private MD5Diff? _serverMD5DiffConfig;
    private readonly List<string> _downLoadFileArray = new();

    /// <summary>Why the last remote read gave nothing usable; null when it succeeded.</summary>
    private string? _remoteFailure;

    /// <summary>Whether that failure is a list refused (for its signature, or a bundle's name) rather than one that could not be read.</summary>
    private bool _signatureRefused;

    public MD5Diff? LocalMd5DiffConfig => _localMD5DiffConfig;

    public MD5Diff? ServerMD5DiffConfig
    {
        get => _serverMD5DiffConfig;
        internal set => _serverMD5DiffConfig = value;
    }

    public List<string> DownLoadFileArray => _downLoadFileArray;

    /// <summary>Bytes of every file the download list fetches, by file name, from the server's sizes file; null when it has none usable.</summary>
    public IReadOnlyDictionary<string, long>? DownLoadFileSizes { get; internal set; }

    private IReadOnlyDictionary<string, Task<(Engine.Chunks.ChunkIndex Index, long Bytes)>>? _chunkIndexReads;

    /// <summary>
    /// The chunk indexes this run started reading, by bundle name, for the download's plan to take; handed out once,
    /// so a retry of the download asks again.
    /// </summary>
    internal IReadOnlyDictionary<string, Task<(Engine.Chunks.ChunkIndex Index, long Bytes)>>? TakeChunkIndexReads()
    {
        var reads = _chunkIndexReads;
        _chunkIndexReads = null;
        return reads;
    }

    /// <summary>The update's total in bytes when every file of the download list is sized.</summary>
    public long? DownLoadTotalBytes => DownLoadFileSizes?.Values.Sum();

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

    /// <summary>The remote reads of one run, started together; each is taken in its turn and the rest released at the end.</summary>
    private sealed record RemoteReads(UrlRequest List, UrlRequest? Signature, UrlRequest Sizes, GroupsReads Groups)
    {
        public void Release()
        {
            List.Release();
            Signature?.Release();
            Sizes.Release();
            Groups.Release();
        }
    }

    /// <summary>The reads <see cref="ReadAhead"/> started for the installed version, until a run takes or drops them.</summary>
    private RemoteReads? _readAhead;

    /// <summary>
    /// Starts the remote reads of the version <paramref name="installed"/> names while the server configuration is still
    /// on its way; the next run takes them when the configuration names the same version, and drops them otherwise.
    /// </summary>
    internal void ReadAhead(AssetBundleServer? installed)
    {
        _readAhead?.Release();
        _readAhead = null;
        if (installed is { resurl: { } resurl, version: { Length: > 0 } version }
            && (resurl.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || resurl.StartsWith("http://", StringComparison.OrdinalIgnoreCase)))
        {
            // Composed as the path record composes the remote list's and sizes file's URLs; a rule that drifted would only
            // make the reads miss.
            _readAhead = StartRemoteReads(resurl + "/" + version + "/MD5/MD5Diff.json", resurl + "/" + version + "/MD5/MD5Sizes.json");
        }
    }

    /// <summary>The reads for the configuration read, the ones read ahead when they are for the same files; null without a configuration.</summary>
    private RemoteReads? RemoteReadsOfThisRun()
    {
        var ahead = _readAhead;
        _readAhead = null;
        var path = AssetBundleMgr.Instance.PathConfig;
        if (path.RemoteAssetBundleConfig == null)
        {
            ahead?.Release();
            return null;
        }

        if (ahead != null && ahead.List.Url == path.strRemoteMD5Path && ahead.Sizes.Url == path.strRemoteSizesPath
            && (ahead.Signature != null) == (LauncherOptions.Current.TrustedReleaseKeys is { Count: > 0 }))
        {
            return ahead;
        }

        ahead?.Release();
        return StartRemoteReads(path.strRemoteMD5Path, path.strRemoteSizesPath);
    }

    /// <summary>Starts a remote list, its signature when a release key is trusted, and its sizes file.</summary>
    private static RemoteReads StartRemoteReads(string list, string sizes)
    {
        var signature = LauncherOptions.Current.TrustedReleaseKeys is { Count: > 0 } ? ResourceText.Start(list + Engine.Bundles.ReleaseSignature.FileSuffix, maxBytes: Engine.Bundles.ReleaseSignature.MaxSignatureFileBytes) : null;
        return new RemoteReads(ResourceText.Start(list), signature, ResourceText.Start(sizes), GroupsReads.Start(list));
    }

    private IEnumerator ReadMD5()
    {
        // None of the remote reads needs the local ones or another remote one: over a link with a round trip they cost
        // one together instead of one each. The sizes file is wasted only when nothing is fetched, and then released.
        var remote = RemoteReadsOfThisRun();
        try
        {
            var read = ReadMD5(remote);
            while (read.MoveNext())
            {
                yield return read.Current;
            }
        }
        finally
        {
            remote?.Release();
        }
    }

    private IEnumerator ReadMD5(RemoteReads? remote)
    {
        if (File.Exists(AssetBundleMgr.Instance.PathConfig.strLocalMD5Path))
        {
            yield return TimerMgr.Run(ReadLocalMD5());
        }

        if (LauncherOptions.Current.VerifyInstalled)
        {
            yield return TimerMgr.Run(VerifyInstalled());
        }

        Directory.CreateDirectory(AppPaths.DataFolder + "/MD5");

        yield return TimerMgr.Run(ReadRemoteMD5(remote));
        if (_remoteFailure != null)
        {
            // An empty remote list would load nothing and leave the launch waiting for ever; say so instead. A list
            // whose signature fails was read: the server answers, but not for the release key, which playing offline hides.
            if (_signatureRefused)
            {
                LaunchFailure.Report(eGameStep.CompareMd5Config, eGameStep.CompareMd5Config, _remoteFailure, remedy: LaunchFailure.SignedReleaseRemedy);
            }
            else
            {
                OfflineStart.OnServerUnreadable(eGameStep.CompareMd5Config, _remoteFailure);
            }

            yield break;
        }

        // Off the main thread: it holds every installed file against its recorded size. The chunk indexes of bundles that
        // may be rebuilt need nothing more than its answer, so they are asked for there, beside the sizes file.
        var config = AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig!;
        var bundles = config.resurl + "/" + config.version + "/AssetBundles/";
        var compare = WorkerJob<(List<string> Names, IReadOnlyDictionary<string, Task<(Engine.Chunks.ChunkIndex Index, long Bytes)>> Indexes)>.Start(() =>
        {
            var names = CaleDownLoadFile();
            return (names, names.Count == 0 ? new Dictionary<string, Task<(Engine.Chunks.ChunkIndex Index, long Bytes)>>() : UpdatePlan.ReadIndexesAhead(names, bundles, AppPaths.DataFolder + "/AssetBundles/", LauncherOptions.Current.ConnectTimeout));
        });
        yield return compare;
        _downLoadFileArray.Clear();
        _downLoadFileArray.AddRange(compare.Result.Names);
        _chunkIndexReads = compare.Result.Indexes;
        DownLoadFileSizes = null;
        ServerSizes = null;
        if (_downLoadFileArray.Count > 0 || NotCurrent.Count > 0)
        {
            yield return TimerMgr.Run(ReadRemoteSizes(remote!.Sizes));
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

    private IEnumerator ReadLocalMD5()
    {
        var file = AssetBundleMgr.Instance.PathConfig.strLocalMD5Path;
        byte[]? bytes = null;
        var read = ResourceText.Read("ReadLocalMD5 + ", "file:///" + file, request =>
        {
            if (ResourceText.IsEmpty(request.Bytes))
            {
                Log.Error("Get local md5 error.");
                return;
            }

            bytes = request.Bytes;
        });
        while (read.MoveNext())
        {
            yield return read.Current;
        }

        if (bytes == null)
        {
            yield break;
        }

        // Mapped from the bytes, as the server's list is: a long list is never made text.
        var map = ResourceText.MapOffMainThread<MD5Diff>(bytes);
        yield return map;
        var (record, cause) = map.Result;
        if (record == null)
        {
            // An empty local list makes every bundle count as changed, which is the safe way to recover.
            Log.Error($"Local digest list {file} is damaged and ignored, so every bundle is fetched again: {cause}");
            yield break;
        }

        record.AssetsBundleMD5List ??= [];
        _localMD5DiffConfig = record;
        Log.Info("LocalMD5Config:" + ResourceText.Loggable(bytes));
    }

    private IEnumerator ReadRemoteMD5(RemoteReads? remote)
    {
        _remoteFailure = null;
        _signatureRefused = false;
        var config = AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig;
        if (config == null || remote == null)
        {
            _remoteFailure = "the server configuration has not been read, so the remote digest list has no address.";
            yield break;
        }

        var url = AssetBundleMgr.Instance.PathConfig.strRemoteMD5Path;
        var version = config.version;
        byte[]? bytes = null;
        var read = ResourceText.Take("ReadRemoteMD5 + ", remote.List, request =>
        {
            if (ResourceText.IsEmpty(request.Bytes))
            {
                // The launch failure that follows names the URL with its cause.
                Log.ErrorDetail("Get remote md5 error.");
                _remoteFailure = request.Error ?? $"{url}: the digest list is empty.";
                return;
            }

            // Mapped from these very bytes, never made text (which would take twice their size, and a copy on the way),
            // so the signature covers exactly what is parsed.
            bytes = request.Bytes;
        });
        while (read.MoveNext())
        {
            yield return read.Current;
        }

        if (bytes == null)
        {
            yield break;
        }

        if (LauncherOptions.Current.TrustedReleaseKeys is { Count: > 0 } keys)
        {
            var check = CheckSignature(url, remote.Signature!, version ?? "", bytes!, keys);
            while (check.MoveNext())
            {
                yield return check.Current;
            }

            if (_remoteFailure != null)
            {
                yield break;
            }
        }

        // Each check walks the whole list, so all of them run on the worker that maps it; the lines of the entries it
        // drops are held and written here, after the list's own line, as if they had come in this frame. The bytes go
        // to the worker alone, which lets them go once mapped, before the checks make their sets.
        var held = new StrongBox<byte[]?>(bytes);
        var logged = ResourceText.Loggable(bytes);
        bytes = null;
        var hotLogic = AppDomainMgr.Instance.UseHotLogicAssembly;
        var checkedList = WorkerJob<(MD5Diff? Record, string? Cause, string? Refusal, string? Missing)>.Start(() =>
        {
            var utf8 = held.Value!;
            held.Value = null;
            var record = ResourceText.TryMap<MD5Diff>(utf8, out var cause);
            if (record == null)
            {
                return (null, cause, null, null);
            }

            record.AssetsBundleMD5List ??= [];
            if (record.AssetsBundleMD5List.FirstOrDefault(e => e?.key != null && Engine.Bundles.BesideBundles.KeptSuffixOf(e.key) != null) is { } clash)
            {
                // Dropping it would still leave another bundle's download writing over a file the list calls a bundle.
                return (record, null, $"{url}: refused, as its bundle \"{clash.key}\" cannot be a bundle's name: {Engine.Bundles.BesideBundles.Problem(clash.key)}.", null);
            }

            DropUnusableEntries(record, url);
            return (record, null, null, MissingLogic(record, url, hotLogic));
        }, holdLog: true);
        yield return checkedList;
        var (remoteList, mapFailure, refusal, missing) = checkedList.Result;
        if (remoteList == null)
        {
            _remoteFailure = $"{url}: {mapFailure}";
            yield break;
        }

        Log.Info("RemoteMD5Config:" + logged);
        if (refusal != null)
        {
            _remoteFailure = refusal;
            _signatureRefused = true;
            yield break;
        }

        _serverMD5DiffConfig = remoteList;
        checkedList.WriteLog();
        _remoteFailure = missing;
        if (_remoteFailure == null)
        {
            var groups = ReadRemoteGroups(remote.Groups, version ?? "", remoteList);
            while (groups.MoveNext())
            {
                yield return groups.Current;
            }
        }
    }

    /// <summary>
    /// Why a server list cannot run: without the bundle "dll" the version has no logic to start, and updating to it
    /// would delete the installed one first; null when it lists it (or the logic comes from the packaged folder).
    /// </summary>
    private static string? MissingLogic(MD5Diff list, string url, bool hotLogic) =>
        hotLogic || list.AssetsBundleMD5List.Exists(e => e.key == AppDomainMgr.DllBundleName)
            ? null
            : $"{url}: the digest list has no bundle \"{AppDomainMgr.DllBundleName}\", the game's logic, so that version cannot run; nothing was deleted or fetched.";

    /// <summary>Reads the signature beside the list and sets the failure unless it signs these bytes for this version.</summary>
    private IEnumerator CheckSignature(string url, UrlRequest signature, string version, byte[] list, IReadOnlyList<System.Security.Cryptography.ECDsa> keys)
    {
        var signatureUrl = signature.Url;
        string? unread = null;
        byte[] signatureBytes = [];
        var read = ResourceText.Take("ReadRemoteMD5Signature + ", signature, request => (unread, signatureBytes) = (request.Error, request.Bytes));
        while (read.MoveNext())
        {
            yield return read.Current;
        }

        // The check hashes the whole list: on a worker.
        var check = WorkerJob<string?>.Start(() => unread != null
            ? "is missing or cannot be read (" + unread + ")"
            : Engine.Bundles.ReleaseSignature.Problem(keys, version, list, signatureBytes));
        yield return check;
        if (check.Result is { } problem)
        {
            _remoteFailure = $"{url}: refused, as its signature {signatureUrl} {problem}.";
            _signatureRefused = true;
        }
    }

    private IEnumerator ReadRemoteSizes(UrlRequest sizesRead)
    {
        var url = sizesRead.Url;
        byte[] bytes = [];
        string? error = null;
        var read = ResourceText.Take("ReadRemoteSizes + ", sizesRead, request => (bytes, error) = (request.Bytes, request.Error));
        while (read.MoveNext())
        {
            yield return read.Current;
        }

        // Older versions have no sizes file; the update then goes on as before, its total known as it arrives.
        var names = _downLoadFileArray.ToList();
        var usable = WorkerJob<(IReadOnlyDictionary<string, long>? Sizes, string Why, MD5Sizes? Whole)>.Start(() =>
        {
            var why = error ?? "it is empty";
            MD5Sizes? sizes = null;
            if (!ResourceText.IsEmpty(bytes))
            {
                sizes = ResourceText.TryMap<MD5Sizes>(bytes, out var cause);
                why = cause ?? "";
            }

            return (sizes?.For(names, out why), why, sizes);
        });
        yield return usable;
        ServerSizes = Groups != null ? usable.Result.Whole : null;
        if (names.Count == 0)
        {
            // Only later groups change: their updates size themselves from the whole file.
            yield break;
        }

        DownLoadFileSizes = usable.Result.Sizes;
        if (DownLoadFileSizes == null)
        {
            Log.Info($"No usable sizes file at {url} ({usable.Result.Why}); the update's total is learnt as it downloads.");
            yield break;
        }

        // Whole files: what is fetched once rebuilds and earlier attempts are counted is said when the download starts.
        Log.Info($"The sizes file gives the update's {DownLoadFileSizes.Count} files, {DownLoadTotalBytes} bytes in all.");
    }

    /// <summary>
    /// Removes entries whose key could name a file outside the bundle folder, the manifest bundle the stages add
    /// themselves, or a key already listed; nothing downstream then downloads, loads or records them.
    /// </summary>
    private static void DropUnusableEntries(MD5Diff list, string url)
    {
        var seen = new HashSet<string>(list.AssetsBundleMD5List.Count, StringComparer.Ordinal);
        list.AssetsBundleMD5List.RemoveAll(entry =>
        {
            string? why = null;
            if (entry == null)
            {
                why = "an entry is null";
            }
            else if (!AssetsBundleMD5.IsPlainFileName(entry.key))
            {
                why = $"the key \"{entry.key}\" is not a plain file name";
            }
            else if (entry.key == "AssetBundles")
            {
                why = "the key \"AssetBundles\" names the manifest bundle, which is always fetched";
            }
            else if (!seen.Add(entry.key))
            {
                why = $"the key \"{entry.key}\" is repeated; the first entry is kept";
            }

            if (why != null)
            {
                Log.Error($"Remote digest list {url}: {why}; entry dropped.");
            }

            return why != null;
        });
    }

    private List<string> CaleDownLoadFile()
    {
        // Bundles of an unfinished replacement may be deleted or half written whatever the local list says.
        var sizes = InstalledSizes.Read();
        var changed = ChangedBundles(_localMD5DiffConfig!, _serverMD5DiffConfig!, DownloadJournal.Pending(), key => NotAsInstalled(key, sizes));
        return Groups == null ? changed : BootOnly(changed);
    }

    /// <summary>
    /// The keys of the server list, in its order, whose digest differs from the local one, that the local list lacks
    /// or that <paramref name="pending"/> names ("*": every key), or whose installed files <paramref name="notAsInstalled"/>
    /// finds damaged (asked only of keys otherwise unchanged), then "AssetBundles" when any; linear in the lists' length.
    /// </summary>
    public static List<string> ChangedBundles(MD5Diff local, MD5Diff server, IReadOnlySet<string> pending, Func<string, bool>? notAsInstalled = null)
    {
        var changed = new List<string>();
        var localMap = ToMap(local);
        var remote = ToMap(server);
        var everything = pending.Contains(DownloadJournal.Everything);
        foreach (var entry in server.AssetsBundleMD5List)
        {
            if (!remote.Remove(entry.key, out var first))
            {
                continue;
            }

            if (everything || pending.Contains(entry.key) || !localMap.TryGetValue(entry.key, out var installed) || !installed.SameValue(first)
                || notAsInstalled?.Invoke(entry.key) == true)
            {
                changed.Add(entry.key);
            }
        }

        if (changed.Count > 0)
        {
            changed.Add("AssetBundles");
        }

        return changed;
    }

    /// <summary>
    /// The repair of --verify-installed: every bundle of the local list is hashed against its digest there, off the
    /// main thread; what differs is printed and marked for fetching, what matches has its sizes recorded.
    /// </summary>
    private IEnumerator VerifyInstalled()
    {
        var folder = AppPaths.DataFolder + "/AssetBundles/";
        var entries = _localMD5DiffConfig!.AssetsBundleMD5List.Where(e => AssetsBundleMD5.IsPlainFileName(e?.key)).ToList();
        var check = WorkerJob<List<(string key, string? Problem)>>.Start(() => [.. entries.Select(e => (e.key, InstalledProblem(folder, e)))]);
        yield return check;
        if (check.Error is { } failed)
        {
            Log.Error($"verify-installed: the installed bundles could not be hashed: {failed.Message}");
            yield break;
        }

        var found = check.Result;

        var differ = found.Where(f => f.Problem != null).ToList();
        foreach (var (key, problem) in differ)
        {
            Log.Note($"verify-installed: bundle {key} {problem}; it is fetched again.");
        }

        // Once for all: marking them one by one rewrites the journal per bundle.
        DownloadJournal.Add(differ.Select(d => d.key).ToList());

        try
        {
            var intact = found.Where(f => f.Problem == null).SelectMany(f => new[] { f.key, f.key + ".manifest" });
            InstalledSizes.Record(intact.Select(name => new KeyValuePair<string, long>(name, new FileInfo(folder + name).Length)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"verify-installed: cannot record the sizes of the matching bundles in {InstalledSizes.FilePath}: {ex.Message}");
        }

        Log.Note($"verify-installed: {found.Count} bundles of {AssetBundleMgr.Instance.PathConfig.strLocalMD5Path} hashed, {differ.Count} differ"
            + (differ.Count == 0 ? "." : ": " + string.Join(", ", differ.Select(d => d.key)) + "."));
    }

    /// <summary>Why the installed bundle of <paramref name="entry"/> in <paramref name="folder"/> is not the one it lists (hashing its bytes), or null.</summary>
    internal static string? InstalledProblem(string folder, AssetsBundleMD5 entry)
    {
        if (!File.Exists(folder + entry.key + ".manifest"))
        {
            return "has no manifest " + folder + entry.key + ".manifest";
        }

        if (Engine.Storage.FileNode.NotRegular(folder + entry.key) is { } special)
        {
            return "cannot be read: " + special;
        }

        try
        {
            using var file = File.OpenRead(folder + entry.key);
            var actual = Convert.ToHexStringLower(MD5.HashData(file));
            return string.Equals(actual, entry.value, StringComparison.OrdinalIgnoreCase) ? null : $"has the digest {actual}, the local list says {entry.value}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + ex.Message;
        }
    }

    /// <summary>
    /// Whether a bundle that the local list holds as current is not on disk as it was installed (a file or its
    /// manifest missing, or sized otherwise than recorded); it is then fetched again instead of failing every launch.
    /// </summary>
    private static bool NotAsInstalled(string key, IReadOnlyDictionary<string, long>? sizes)
    {
        var problem = InstalledSizes.Problem(key, sizes);
        if (problem != null)
        {
            Log.Error($"Installed bundle {key} is fetched again: {problem}.");
        }

        return problem != null;
    }

    /// <summary>Key to entry in list order; a repeated key keeps its first entry. Entries, not their digests' text, which each would write out anew.</summary>
    private static Dictionary<string, AssetsBundleMD5> ToMap(MD5Diff list)
    {
        // Sized once: a map grown by doubling holds its old and new tables at once, a third more at its peak.
        var map = new Dictionary<string, AssetsBundleMD5>(list.AssetsBundleMD5List.Count, StringComparer.Ordinal);
        foreach (var entry in list.AssetsBundleMD5List)
        {
            if (entry?.key != null)
            {
                map.TryAdd(entry.key, entry);
            }
        }

        return map;
    }
}
