using System.Collections;
using Engine.Bundles;
using Engine.Logging;
using Engine.Runtime;
using Engine.Storage;
using Engine.Tasks;

namespace Downloader;

/// <summary>
/// Brings the bundle groups the launch left for later: from the frame the game's loop runs, the after-start groups
/// one after another in group order, in the background; a group or bundle the game asks for at once, beside them.
/// Each bundle is committed as soon as it and its manifest are whole and checked: flushed, its sizes recorded and the
/// local list rewritten to name it, on a worker, one commit after another; a kill at any point leaves a list that
/// names only what is installed, and the files' ".part" to continue from. A failure never ends the game: the game
/// hears it with its cause, and the background tries that group again after a pause that grows with each failure.
/// </summary>
internal sealed class GroupDownloads
{
    /// <summary>How often, at most, the console gets a line on the background's progress.</summary>
    public static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(5);

    /// <summary>The pause before the background tries a failed group again, after the first failure; it doubles up to <see cref="MaxRetryPause"/>.</summary>
    public static readonly TimeSpan FirstRetryPause = TimeSpan.FromSeconds(2);

    public static readonly TimeSpan MaxRetryPause = TimeSpan.FromSeconds(60);

    /// <summary>One download of some bundles of one group.</summary>
    private sealed class Walk(LaunchGroups.Group group, IReadOnlyList<string> keys, bool foreground)
    {
        public LaunchGroups.Group Group { get; } = group;

        public IReadOnlyList<string> Keys { get; } = keys;

        public bool Foreground { get; } = foreground;

        /// <summary>Its requests' place on the server's lane, the index fetches of its kept indexes too.</summary>
        public Engine.Net.TransferPriority Priority => Foreground ? Engine.Net.TransferPriority.Foreground : Engine.Net.TransferPriority.Background;

        public DownloadMeter Meter { get; } = new();

        public DownLoadTask? Task { get; set; }

        /// <summary>The chunk indexes kept for its large bundles, as the launch's walk keeps them; made with its plan.</summary>
        public BundleUpdate.KeepingIndexes? Keeping { get; set; }

        /// <summary>Files of the walk whole on disk, by name.</summary>
        public HashSet<string> Done { get; } = new(StringComparer.Ordinal);

        /// <summary>Bytes of the bundles this walk committed, which the meter counts too.</summary>
        public long CommittedBytes { get; set; }

        /// <summary>Stopped (paused, overtaken, removed): its callbacks change nothing any more.</summary>
        public bool Stopped { get; set; }

        /// <summary>Whether it brings the set's manifest bundle too.</summary>
        public bool SetManifest { get; set; }

        /// <summary>Its group was removed: what it fetched is not committed.</summary>
        public bool Removed { get; set; }

        /// <summary>Its task reported its end (every file, or a failure), which put back the count of walks its start raised.</summary>
        public bool Ended { get; set; }

        /// <summary>Aborts its requests; a task that has not ended calls no callback then, so the count is put back here.</summary>
        public void Clear()
        {
            if (Task != null && !Ended)
            {
                Task.Clear();
                Ended = true;
                DownLoadManager.Instance.currentDownLoadCount--;
            }
        }
    }

    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);

    // Whole and checked, its commit on the way: fetched by nobody again meanwhile.
    private readonly HashSet<string> _committing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _failed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _sizes = new(StringComparer.Ordinal);
    private readonly List<Walk> _walks = [];
    private LaunchGroups? _groups;
    private readonly Engine.Net.ByteRate _rate = new();
    private bool _holding;
    private double? _rateMbit;
    private bool _paused;

    // Whether the set's manifest bundle is still to come: the launch's walk brought it when it fetched anything.
    private bool _setManifestDue;
    private bool _running;
    private int _failures;
    private double _retryAt;

    // The server's bundles, which a walk may fetch; known once the game runs.
    private HashSet<string> _listed = new(StringComparer.Ordinal);

    // Set once the after-start groups had nothing left to start; the loop then looks no further until that may change.
    private bool _backgroundIdle;
    private double _reportedAt;

    // Commits run one after another on workers; only this chain touches the list on disk once the game runs.
    private Task _commits = Task.CompletedTask;
    private MD5Diff _listOnDisk = new();

    /// <summary>The groups of the running version; null without a groups file.</summary>
    public LaunchGroups? Groups => _groups ?? AssetBundleMgr.Instance.Md5Config.Groups;

    /// <summary>The cap on the background's downloads in megabits (10^6 bits) per second, shared by all of them; null for none.</summary>
    public double? RateMbit
    {
        get => _rateMbit ?? LauncherOptions.Current.BackgroundRateMbit;
        set
        {
            if (value is { } mbit && !(mbit > 0))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A rate cap is more than 0 megabits per second, or null for none.");
            }

            _rateMbit = value;
            _rate.BytesPerSecond = (value ?? 0) * 1e6 / 8;
        }
    }

    /// <summary>Whether the game asked for the background to wait.</summary>
    public bool Paused => _paused;

    /// <summary>True once every after-start group is installed (at once for a version without groups).</summary>
    public bool AfterStartComplete => Groups is not { } groups || groups.Groups.Where(g => g.When == GroupWhen.AfterStart).All(g => g.Keys.All(IsReady));

    /// <summary>Whether the bundle is installed at the running version's digest (a boot bundle always is once the game runs).</summary>
    public bool IsReady(string key) =>
        Groups == null ? Lists(AssetBundleMgr.Instance.Md5Config.ServerMD5DiffConfig, key)
        : _running ? _ready.Contains(key) : Lists(AssetBundleMgr.Instance.Md5Config.Installed, key);

    // Until the game runs, and for a version without groups always, readiness is the lists' own, asked perhaps every
    // frame: a list's keys as a set, made again only when the list is another one or its length changed.
    private (List<AssetsBundleMD5>? Entries, int Count, HashSet<string> Keys) _listKeys = (null, 0, []);

    private bool Lists(MD5Diff? list, string key)
    {
        if (list?.AssetsBundleMD5List is not { } entries)
        {
            return false;
        }

        if (!ReferenceEquals(entries, _listKeys.Entries) || entries.Count != _listKeys.Count)
        {
            _listKeys = (entries, entries.Count, entries.Select(e => e.key).ToHashSet(StringComparer.Ordinal));
        }

        return _listKeys.Keys.Contains(key);
    }

    /// <summary>Takes over from the launch once the game runs: what is installed, the sizes, and the background's loop.</summary>
    public void Begin()
    {
        if (_running)
        {
            return;
        }

        var md5 = AssetBundleMgr.Instance.Md5Config;
        if (md5.Groups is not { } groups)
        {
            return;
        }

        _groups = groups;
        _running = true;
        _listed = md5.ServerMD5DiffConfig?.AssetsBundleMD5List.Select(e => e.key).ToHashSet(StringComparer.Ordinal) ?? [];
        _setManifestDue = md5.DownLoadFileArray.Count == 0;
        RateMbit = RateMbit;
        _listOnDisk = md5.Installed ?? new MD5Diff();
        foreach (var entry in _listOnDisk.AssetsBundleMD5List)
        {
            _ready.Add(entry.key);
        }

        foreach (var entry in md5.ServerSizes?.AssetsBundleSizeList ?? [])
        {
            if (entry?.key != null && entry.size >= 0 && entry.manifestSize >= 0)
            {
                _sizes.TryAdd(entry.key, entry.size + entry.manifestSize);
            }
        }

        _reportedAt = Time.RealtimeSinceStartup;
        foreach (var (group, keys) in _early)
        {
            FetchNow(group, keys);
        }

        _early.Clear();
        TimerMgr.Run(Background());
    }

    // One look per frame: cheap, and it needs no timer of its own for the retry or the console's line.
    private IEnumerator Background()
    {
        while (true)
        {
            // While the game waits for something the background holds its bodies, so the link is the waited-for work's.
            var waited = _walks.Exists(w => w.Foreground);
            if (waited != _holding)
            {
                _holding = waited;
                if (waited)
                {
                    _rate.Hold();
                }
                else
                {
                    _rate.Release();
                }
            }

            var now = Time.RealtimeSinceStartup;
            if (!_paused && !_backgroundIdle && now >= _retryAt && !_walks.Exists(w => !w.Foreground))
            {
                StartNextBackground();
            }

            if (now - _reportedAt >= ReportEvery.TotalSeconds)
            {
                _reportedAt = now;
                ReportQuietly();
            }

            yield return null;
        }
    }

    /// <summary>The first after-start group, in order, with bundles to fetch that no walk fetches already.</summary>
    private void StartNextBackground()
    {
        foreach (var group in _groups!.Groups.Where(g => g.When == GroupWhen.AfterStart))
        {
            // A bundle that failed waits until the rest of its group is in, so one bad file never holds up the others.
            var keys = ToFetch(group.Keys);
            var first = keys.Where(k => !_deferred.Contains(k)).ToList();
            if (keys.Count > 0)
            {
                Start(group, first.Count > 0 ? first : keys, foreground: false);
                return;
            }
        }

        // Nothing left but what commits or a foreground walk brings; a failure, a stop or a commit looks again.
        _backgroundIdle = true;
    }

    // Bundles whose last fetch failed, tried again after the rest of their group.
    private readonly HashSet<string> _deferred = new(StringComparer.Ordinal);

    /// <summary>The bundles of <paramref name="keys"/> that are listed, not installed and not being fetched.</summary>
    private List<string> ToFetch(IEnumerable<string> keys)
    {
        return [.. keys.Where(k => _listed.Contains(k) && !_ready.Contains(k) && !_committing.Contains(k) && !_walks.Exists(w => w.Keys.Contains(k)))];
    }

    /// <summary>Asks for a group now, ahead of the background; false for a name no group has, or when nothing can be fetched (offline, or before the game runs).</summary>
    public bool Fetch(string group)
    {
        if (Groups?.Named(group) is not { } named)
        {
            return false;
        }

        return Asked(named, named.Keys);
    }

    /// <summary>Asks for one bundle now, ahead of the background; false for a bundle of no later group, or when nothing can be fetched.</summary>
    public bool FetchBundle(string bundle)
    {
        if (Groups?.Of(bundle) is not { } group)
        {
            return false;
        }

        return Asked(group, [bundle]);
    }

    // Asks made before the game's loop runs (from the entry call): taken up in its first frame.
    private readonly List<(LaunchGroups.Group Group, IReadOnlyList<string> Keys)> _early = [];

    private bool Asked(LaunchGroups.Group group, IReadOnlyList<string> keys)
    {
        if (_running)
        {
            return FetchNow(group, keys);
        }

        if (keys.All(IsReady))
        {
            return true;
        }

        // Before the loop runs only what the launch knows can be said: whether the server lists them.
        var listed = AssetBundleMgr.Instance.Md5Config.ServerMD5DiffConfig?.AssetsBundleMD5List.Select(e => e.key).ToHashSet(StringComparer.Ordinal) ?? [];
        if (!keys.Any(listed.Contains))
        {
            return false;
        }

        _early.Add((group, keys));
        return true;
    }

    private bool FetchNow(LaunchGroups.Group group, IReadOnlyList<string> keys)
    {
        if (keys.All(_ready.Contains))
        {
            return true;
        }

        // A background walk of these bundles is stopped, not waited for: its parts stay, and this walk continues them.
        foreach (var walk in _walks.Where(w => !w.Foreground && w.Keys.Intersect(keys).Any()).ToList())
        {
            Stop(walk);
        }

        var fetch = ToFetch(keys);
        if (fetch.Count > 0)
        {
            _failed.Remove(group.Name);
            Start(group, fetch, foreground: true);
        }

        return _walks.Exists(w => w.Keys.Intersect(keys).Any());
    }

    /// <summary>The background stops at once (what it fetched stays, parts included) and waits for <see cref="Resume"/>.</summary>
    public void Pause()
    {
        _paused = true;
        foreach (var walk in _walks.Where(w => !w.Foreground).ToList())
        {
            Stop(walk);
        }
    }

    /// <summary>The background goes on from where it stopped.</summary>
    public void Resume()
    {
        _paused = false;
        _retryAt = 0;
    }

    /// <summary>Plans a walk over <paramref name="keys"/> on a worker, clears their old files there, then starts it.</summary>
    private void Start(LaunchGroups.Group group, List<string> keys, bool foreground)
    {
        var walk = new Walk(group, keys, foreground);
        _walks.Add(walk);
        var md5 = AssetBundleMgr.Instance.Md5Config;
        var config = AssetBundleMgr.Instance.PathConfig.RemoteAssetBundleConfig!;

        // The set's manifest bundle comes once a launch, with the first walk after the launch's own found none: two
        // walks at once would write one file.
        var setManifest = _setManifestDue && !_walks.Exists(w => w.SetManifest);
        walk.SetManifest = setManifest;
        var names = setManifest ? keys.Append("AssetBundles").ToList() : keys.ToList();
        var (server, local, sizes) = (md5.ServerMD5DiffConfig!, md5.LocalMd5DiffConfig ?? new MD5Diff(), md5.ServerSizes);
        var timeout = LauncherOptions.Current.ConnectTimeout;

        // Both lists are made maps of, and the sizes looked up, on the plan's worker: tens of thousands of bundles take
        // a frame's time for them.
        UpdatePlan.Inputs Inputs() => new(
            names,
            AssetBundleDownLoad.Listed(server),
            sizes?.For(names, out _),
            config.resurl + "/" + config.version + "/AssetBundles/",
            AppPaths.DataFolder + "/AssetBundles/",
            AssetBundleDownLoad.RoomRefusal,
            timeout)
        {
            InstalledDigests = AssetBundleDownLoad.Listed(local),
            EndsWithSetManifest = setManifest,
        };
        TimerMgr.Run(PlanThenStart(walk, Inputs));
    }

    private IEnumerator PlanThenStart(Walk walk, Func<UpdatePlan.Inputs> inputs)
    {
        var planned = UpdatePlan.MakeOnWorker(inputs, plan =>
        {
            // These bundles are not ready, so nothing has them open: their old copies go (or move aside to be
            // rebuilt from) before the first request.
            foreach (var file in plan.ToFetch)
            {
                file.ClearOldFiles();
            }

            // Listing the kept indexes reads the disk, so off the main thread too.
            walk.Keeping = new BundleUpdate.KeepingIndexes(plan, walk.Priority);
        });
        yield return planned;
        if (walk.Stopped)
        {
            yield break;
        }

        if (planned.Error is { } error || planned.Result.Plan.Refusal is { } refusal)
        {
            Failed(walk, planned.Error?.Message ?? planned.Result.Plan.Refusal!);
            yield break;
        }

        var plan = planned.Result.Plan;
        foreach (var note in plan.Notes)
        {
            Log.Info(note);
        }

        foreach (var kept in plan.Kept)
        {
            walk.Done.Add(kept.Name);
        }

        foreach (var key in walk.Keys.Where(k => walk.Done.Contains(k) && walk.Done.Contains(k + ".manifest")))
        {
            Commit(walk, key);
        }

        // On the server's lane a foreground walk takes each slot that comes free before the background's work does.
        if (plan.ToFetch.Count == 0)
        {
            // Everything an earlier attempt verified: committed above, nothing to fetch.
            _walks.Remove(walk);
            yield break;
        }

        StartWalk(walk, plan);
    }

    /// <summary>Starts the walk's download of what the plan fetches, counting each file as it is installed.</summary>
    private void StartWalk(Walk walk, UpdatePlan plan)
    {
        var task = new DownLoadTask
        {
            Meter = walk.Meter,
            Priority = walk.Priority,
            Rate = walk.Foreground ? null : _rate,
        };
        walk.Task = task;
        var keeping = walk.Keeping!;
        task.OnRebuiltIndex = keeping.Rebuilt;
        var ahead = walk.Foreground ? null : new FilesAhead(plan.ToFetch);
        task.MayStart = ahead == null ? null : ahead.MayStart;

        // Posted: the task is in the middle of counting the file that let more start; once for all that came together.
        var startMore = World.Current.MainThread.Coalesce(task.StartWhatMayStart);
        task.OnFileDone = (record, _) =>
        {
            keeping.Done(record);
            FileDone(walk, record);
            if (ahead?.Done(record.strLocalPath) == true)
            {
                startMore.Post();
            }
        };
        try
        {
            task.DownLoadFilesAndWriteToLocal(plan.ToFetch, f =>
            {
                if (f >= 1)
                {
                    walk.Ended = true;
                    _setManifestDue &= !walk.SetManifest;
                    _walks.Remove(walk);
                    _failures = walk.Foreground ? _failures : 0;
                }
            }, _ =>
            {
                walk.Ended = true;
                task.Clear();
                if (int.TryParse(task.CurrentTaskName.AsSpan("Task".Length), out var index) && index < plan.ToFetch.Count)
                {
                    var name = plan.ToFetch[index].Name;
                    _deferred.Add(name.EndsWith(".manifest", StringComparison.Ordinal) ? name[..^".manifest".Length] : name);
                }

                Failed(walk, task.FailureDetail ?? "the bundle download failed");
            });
        }
        catch (Exception ex)
        {
            Failed(walk, ex.Message);
        }
    }

    private void FileDone(Walk walk, AssetBundlePath record)
    {
        // A file that verified is installed whatever became of its walk since, unless its group was removed.
        if (walk.Removed)
        {
            return;
        }

        var name = System.IO.Path.GetFileName(record.strLocalPath);
        walk.Done.Add(name);
        var key = name.EndsWith(".manifest", StringComparison.Ordinal) ? name[..^".manifest".Length] : name;
        if (walk.Keys.Contains(key) && walk.Done.Contains(key) && walk.Done.Contains(key + ".manifest"))
        {
            Commit(walk, key);
        }
    }

    /// <summary>Makes the bundle installed: flushed, sized and named by the local list, on a worker after the commits before it.</summary>
    private void Commit(Walk walk, string key)
    {
        var server = AssetBundleMgr.Instance.Md5Config.ServerMD5DiffConfig!;
        var folder = AppPaths.DataFolder + "/AssetBundles/";
        _committing.Add(key);

        // Its kept index is in place before the list names it, as after the launch's walk.
        var index = walk.Keeping?.WrittenAsync(key) ?? Task.CompletedTask;
        _commits = Worker.After(Task.WhenAll(_commits, index), () => Record(key, server, folder), outcome => Committed(walk, key, outcome.List, outcome.Error));
    }

    // Worker, one commit or removal after another.
    private (MD5Diff? List, string? Error) Record(string key, MD5Diff server, string folder)
    {
        try
        {
            var files = new[] { key, key + ".manifest" };
            foreach (var file in files)
            {
                AtomicFile.FlushToDisk(folder + file);
            }

            // Sizes first: a list naming a bundle whose size is not recorded would have it checked less.
            InstalledSizes.Record(files.Select(f => new KeyValuePair<string, long>(f, new FileInfo(folder + f).Length)));
            var list = InstalledList.With(_listOnDisk, server, [key]);
            InstalledList.Write(list);
            _listOnDisk = list;
            return (list, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, $"cannot record the bundle {key} as installed in {AssetBundleMgr.Instance.PathConfig.strLocalMD5Path}: {ex.Message}");
        }
    }

    private void Committed(Walk walk, string key, MD5Diff? list, string? error)
    {
        _committing.Remove(key);
        _backgroundIdle = false;
        if (walk.Removed)
        {
            // The removal's own write comes after this one and names the list as it stays.
            return;
        }

        if (error != null)
        {
            // Its files are whole, but the list does not name them: the next attempt takes them up again.
            walk.Clear();
            if (walk.Stopped)
            {
                // Its walk ended already (failed, paused): the game still hears of it.
                Log.Warning($"Bundle group {walk.Group.Name}: {error}");
                _failed[walk.Group.Name] = error;
                ContentGroups.OnFailed?.Invoke(walk.Group.Name, error);
            }

            Failed(walk, error);
            return;
        }

        AssetBundleMgr.Instance.Md5Config.Installed = list;
        _ready.Add(key);
        _deferred.Remove(key);
        walk.CommittedBytes += _sizes.GetValueOrDefault(key);
        ContentGroups.OnBundleReady?.Invoke(key);
        var status = StatusOf(walk.Group);
        ContentGroups.OnProgress?.Invoke(status);
        if (status.State == eGroupState.Ready)
        {
            _failed.Remove(walk.Group.Name);
            Log.Note($"Bundle group {walk.Group.Name} is ready: {status.Bundles} bundles, {DownloadDetailLine.Size(status.BytesDone)}.");
            ContentGroups.OnReady?.Invoke(walk.Group.Name);
        }
    }

    private void Failed(Walk walk, string cause)
    {
        if (walk.Stopped)
        {
            return;
        }

        walk.Stopped = true;
        _walks.Remove(walk);
        _backgroundIdle = false;
        _failed[walk.Group.Name] = cause;
        if (!walk.Foreground)
        {
            _failures++;
            var pause = Math.Min(MaxRetryPause.TotalSeconds, FirstRetryPause.TotalSeconds * Math.Pow(2, _failures - 1));
            _retryAt = Time.RealtimeSinceStartup + pause;
            Log.Warning($"Background download of bundle group {walk.Group.Name} failed; tried again in {pause:0} s: {cause}");
        }
        else
        {
            Log.Warning($"Download of bundle group {walk.Group.Name} failed: {cause}");
        }

        ContentGroups.OnFailed?.Invoke(walk.Group.Name, cause);
    }

    /// <summary>
    /// Keeps a background walk's requests to the next few files in list order, so its bundles arrive one after another
    /// (the first of a group is there in seconds, not only with the last) while the link stays full: at least
    /// <see cref="MinFilesAhead"/> files, more while their bytes stay within <see cref="BytesAhead"/>, as small files
    /// each cost a round trip. The lane's slots bound it too.
    /// </summary>
    private sealed class FilesAhead(IReadOnlyList<UpdateFile> files)
    {
        private readonly Dictionary<string, long> _running = new(StringComparer.Ordinal);
        private long _bytes;

        public bool MayStart(int index)
        {
            var size = files[index].PlannedFetchBytes ?? DefaultBytes;
            if (_running.Count >= MinFilesAhead && _bytes + size > BytesAhead)
            {
                return false;
            }

            // A true answer starts the file.
            _running[files[index].Path.strLocalPath] = size;
            _bytes += size;
            return true;
        }

        /// <summary>A file ended; true when that may let another start.</summary>
        public bool Done(string path)
        {
            if (!_running.Remove(path, out var size))
            {
                return false;
            }

            _bytes -= size;
            return true;
        }
    }

    /// <summary>Files a background walk always keeps in flight, whatever their size.</summary>
    public const int MinFilesAhead = 2;

    /// <summary>Bytes a background walk keeps in flight beyond <see cref="MinFilesAhead"/> files.</summary>
    public const long BytesAhead = 32L << 20;

    // A file of unknown size counts as this much.
    private const long DefaultBytes = 1L << 20;

    /// <summary>Ends a walk without a word: its requests are aborted, its parts stay to be continued.</summary>
    private void Stop(Walk walk)
    {
        if (walk.Stopped)
        {
            return;
        }

        walk.Stopped = true;
        _walks.Remove(walk);
        _backgroundIdle = false;
        walk.Clear();
    }

    /// <summary>
    /// Removes an on-demand group's files to free space: the list stops naming them first, then the files go; false
    /// for a group that is not on demand.
    /// </summary>
    public bool Remove(string group)
    {
        if (!_running || _groups?.Named(group) is not { When: GroupWhen.OnDemand } named)
        {
            return false;
        }

        foreach (var walk in _walks.Where(w => w.Group == named).ToList())
        {
            walk.Removed = true;
            Stop(walk);
        }

        var keys = named.Keys.ToList();
        foreach (var key in keys)
        {
            _ready.Remove(key);
            AssetBundleMgr.Instance.ABLoader.Close(key);
        }

        var folder = AppPaths.DataFolder + "/AssetBundles/";
        _commits = Worker.After(
            _commits,
            () => RemoveFiles(keys, folder),
            outcome =>
            {
                if (outcome.Error != null)
                {
                    Log.Error($"Cannot remove the files of bundle group {group}: {outcome.Error}");
                }

                if (outcome.List != null)
                {
                    AssetBundleMgr.Instance.Md5Config.Installed = outcome.List;
                }

                Log.Note($"Bundle group {group} removed: {keys.Count} bundles.");
            });
        return true;
    }

    // Worker: the list stops naming the bundles first, then their files go.
    private (MD5Diff? List, string? Error) RemoveFiles(List<string> keys, string folder)
    {
        MD5Diff? list = null;
        try
        {
            list = InstalledList.Without(_listOnDisk, keys);
            InstalledList.Write(list);
            _listOnDisk = list;
            foreach (var file in keys.SelectMany(k => new[] { k, k + ".manifest" }))
            {
                var part = folder + file + UpdateFile.PartSuffix;
                foreach (var path in new[] { folder + file, part, Engine.Net.DownloadTarget.ResumeRecordPath(part), folder + file + UpdateFile.OldSuffix })
                {
                    File.Delete(path);
                }
            }

            return (list, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (list, ex.Message);
        }
    }

    /// <summary>The group's state and byte counts now.</summary>
    public GroupStatus StatusOf(LaunchGroups.Group group)
    {
        var readyKeys = group.Keys.Where(IsReady).ToList();
        var ready = readyKeys.Count;
        var total = group.Keys.Sum(k => _sizes.GetValueOrDefault(k));
        var done = readyKeys.Sum(k => _sizes.GetValueOrDefault(k));
        var walking = _walks.Where(w => w.Group == group).ToList();
        var committing = group.Keys.Any(_committing.Contains);
        done += walking.Sum(w => Math.Max(0, w.Meter.ReceivedBytes + w.Meter.ResumedBytes + w.Meter.ReusedBytes - w.CommittedBytes));
        var state = ready == group.Keys.Count ? eGroupState.Ready
            : walking.Count > 0 || committing ? eGroupState.Downloading
            : _failed.ContainsKey(group.Name) ? eGroupState.Failed
            : _paused && group.When == GroupWhen.AfterStart ? eGroupState.Paused
            : eGroupState.NotStarted;
        return new GroupStatus(group.Name, group.When, state, state == eGroupState.Failed ? _failed[group.Name] : null, total > 0 ? Math.Min(done, total) : done, total, ready, group.Keys.Count);
    }

    /// <summary>One line on what the downloads are doing, and a progress event per group being fetched.</summary>
    private void ReportQuietly()
    {
        foreach (var group in _walks.Select(w => w.Group).Distinct().ToList())
        {
            var status = StatusOf(group);
            ContentGroups.OnProgress?.Invoke(status);
            Log.Note($"Bundle group {group.Name}: {status.BundlesReady}/{status.Bundles} bundles, {DownloadDetailLine.Size(status.BytesDone)}"
                + (status.BytesTotal > 0 ? " of " + DownloadDetailLine.Size(status.BytesTotal) : "") + ".");
        }
    }
}
