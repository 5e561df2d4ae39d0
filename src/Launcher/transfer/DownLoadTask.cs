using Engine.Chunks;
using Engine.Net;
using Engine.Runtime;

namespace Downloader;

/// <summary>
/// Fetches a list of files, streaming each body straight into its local file, and reports the whole list's progress
/// as one number: below 1 while it runs, exactly 1 once when every file is on disk, or one failure text ("Error",
/// "Aborted", "ConnectionTimedOut", "TimedOut") instead. Its requests are one <see cref="TransferBatch"/> on the
/// server's <see cref="TransferLane"/>, at <see cref="Priority"/>, started in list order: the main thread keeps the
/// batch's queue filled ahead, and the worker whose request ends starts the next one at once, up to the lane's
/// budget (<see cref="LauncherOptions.DownloadConnections"/>, or <see cref="LauncherOptions.DownloadStreams"/>
/// over HTTP/2). A failure only holds the batch; the main thread hears it and ends the walk. Files count in list
/// order on the main thread, each once it is complete.
/// </summary>
public partial class DownLoadTask
{
    private IReadOnlyList<AssetBundlePath> _allTaskPath = [];

    // What the update's plan says of each entry, by index; null for a plain walk.
    private IReadOnlyList<UpdateFile>? _files;
    private string _strCurrentTaskName = "";
    private int _nTaskCount;

    // The first entry not yet counted: the one the progress and the sub-task name speak of.
    private int _nCurrentTaskIndex;
    private Action<float>? OnTaskProgress;
    private Action<string>? OnTaskFinish;
    private Action<string>? OnTaskFail;

    // Entries handed to the window and not yet counted, by index; a file that completes ahead of an earlier one waits here.
    private readonly Dictionary<int, FileTransfer> _started = [];
    private int _nextToStart;
    private int _running;
    private TransferBatch? _batch;
    private World? _world;

    // The earliest entry that failed: no request starts after it, and the walk fails once every earlier entry counted.
    private int? _failedAt;

    private readonly Dictionary<string, string> _digests = new(StringComparer.Ordinal);

    // Cancelled once the walk is over (done, failed or cleared): what its workers would still hand the main thread is dropped.
    private readonly CancellationTokenSource _end = new();
    private double _rateSince;
    private long _rateBytes;

    private bool Ended => _end.IsCancellationRequested;

    /// <summary>Name of the current file's sub-task: "Task" and the index of the first entry not yet counted.</summary>
    public string CurrentTaskName => _strCurrentTaskName;

    /// <summary>MD5 (lower-case hex) of every completed file's bytes, by local path, computed while it streamed.</summary>
    public IReadOnlyDictionary<string, string> Digests => _digests;

    /// <summary>
    /// Called for every file that is whole on disk under its name (its digest checked, when one is expected), with its
    /// MD5, as it completes, which may be ahead of earlier entries.
    /// </summary>
    public Action<AssetBundlePath, string>? OnFileDone { get; set; }

    /// <summary>After a failure: which URL or file failed and why, in words a person can act on.</summary>
    public string? FailureDetail { get; private set; }

    /// <summary>The meter this walk counts on; without one, the walk's start makes a fresh one.</summary>
    public DownloadMeter? Meter { get; set; }

    private DownloadMeter _meter = new();

    /// <summary>
    /// When set, entry i starts only once this says it may (its old files are gone, say), in list order as ever; call
    /// <see cref="StartWhatMayStart"/> on the main thread when more may.
    /// </summary>
    public Func<int, bool>? MayStart { get; set; }

    /// <summary>Starts what <see cref="MayStart"/> now lets start, up to the connection count; main thread.</summary>
    public void StartWhatMayStart()
    {
        if (!Ended)
        {
            StartMore();
            FailWhenDue();
        }
    }

    /// <summary>Entries of this walk handed to the window and neither complete, failed nor dropped (running or queued to start).</summary>
    public int RequestsInFlight => _running;

    /// <summary>Which work of the server's lane goes first: the launch's walk is foreground, a download nobody waits for background.</summary>
    public TransferPriority Priority { get; set; } = TransferPriority.Foreground;

    /// <summary>A cap on the bytes per second of the walk's bodies (the background's, shared by its walks); null for none.</summary>
    public ByteRate? Rate { get; set; }

    /// <summary>Starts the walk over <paramref name="allTaskPath"/>, each fetched whole into its local path; returns once the first requests have been sent.</summary>
    public void DownLoadFilesAndWriteToLocal(AssetBundlePath[] allTaskPath, Action<float>? progress, Action<string>? fail) => Begin(allTaskPath, null, progress, fail);

    /// <summary>Starts the walk over the files an update's plan fetches, each as the plan says (whole, continued or rebuilt, and checked).</summary>
    public void DownLoadFilesAndWriteToLocal(IReadOnlyList<UpdateFile> files, Action<float>? progress, Action<string>? fail)
    {
        ArgumentNullException.ThrowIfNull(files);
        Begin(new PlanPaths(files), files, progress, fail);
    }

    private void Begin(IReadOnlyList<AssetBundlePath> allTaskPath, IReadOnlyList<UpdateFile>? files, Action<float>? progress, Action<string>? fail)
    {
        ArgumentNullException.ThrowIfNull(allTaskPath);
        if (allTaskPath.Count == 0)
        {
            throw new ArgumentException("A download walk needs at least one file.", nameof(allTaskPath));
        }

        DownLoadManager.Instance.currentDownLoadCount++;
        _allTaskPath = allTaskPath;
        _files = files;
        _nCurrentTaskIndex = 0;
        _strCurrentTaskName = TaskName(0);
        OnTaskProgress = progress;
        OnTaskFail = fail;
        _nTaskCount = allTaskPath.Count;
        _world = World.Current;
        _meter = Meter ?? DownloadMeter.Begin();
        _meter.Active = true;
        _meter.FilesTotal = allTaskPath.Count;
        _meter.FilesDone = 0;
        _rateSince = Time.RealtimeSinceStartup;
        try
        {
            // The lane of the server the list is on; a server that answered over HTTP/2 before gets all its streams at once.
            var lane = TransferLane.For(new Uri(allTaskPath[0].strWebPath, UriKind.Absolute));
            var spare = Engine.Storage.FileDescriptors.Spare();
            (lane.ConnectionSlots, lane.StreamSlots) = LauncherOptions.Current.WithinOpenFiles(spare);

            // The stream budget grows with the link only as far as the files the process may still open allow.
            lane.StreamCeiling = spare is { } room ? Math.Max(lane.StreamSlots, room) : TransferLane.MaxStreamSlots;
            _batch = lane.Open(Priority);
            if (MayStart?.Invoke(0) != false)
            {
                DownLoadFile(0);
            }
        }
        catch
        {
            // Nothing was sent, so the walk never started: leave the count as it was.
            _end.Cancel();
            _batch?.Cancel();
            _meter.Active = false;
            DownLoadManager.Instance.currentDownLoadCount--;
            throw;
        }

        StartMore();
        FailWhenDue();
    }

    /// <summary>Aborts and forgets every request of the walk; calls no callback and leaves the count alone.</summary>
    public void Clear()
    {
        // Also before the first start: an entry let start later must not.
        _end.Cancel();
        _batch?.Cancel();
        foreach (var file in _started.Values)
        {
            Drop(file);
        }
    }

    /// <summary>
    /// The fewest entries kept queued: small files end faster than the main thread comes round to queue more (on
    /// loopback six connections end about five a millisecond, a frame is 16 ms); with twice six queued, 1,000 small
    /// bundles took 0.72 s instead of 0.55 s (median of 5, a busy machine).
    /// </summary>
    internal const int MinQueued = 96;

    private static string TaskName(int index) => "Task" + index;

    private UpdateFile FileOf(int index) => _files?[index] ?? UpdateFile.Plain(_allTaskPath[index]);

    private void DownLoadFile(int index)
    {
        _nextToStart = index + 1;
        StartDownLoadTask(TaskName(index), _allTaskPath[index], OnFileComplete, index);
    }

    private void StartDownLoadTask(string taskName, AssetBundlePath paths, Action<string> simpleTaskFinish, int index)
    {
        OnTaskFinish = simpleTaskFinish;

        // The file under the entry's name is deleted before its request, on the worker that sends it (a rebuild's in
        // its own start), so a download never appends to an older file; a ".part" of this URL is continued.
        var file = new FileTransfer(index, taskName, FileOf(index));
        if (file.Plan.Fate == eUpdateFate.Rebuild)
        {
            // A rebuild starts on the main thread: its slot is posted there when it comes.
            var world = _world!;
            _batch!.Add(slot => world.Post(() => StartRebuildInPlace(file, slot)));
        }
        else
        {
            StartRequest(file, _batch);
        }

        file.Running = true;
        _started[index] = file;
        _running++;
    }

    private void StartRebuildInPlace(FileTransfer file, TransferSlot slot)
    {
        file.Slot = slot;
        if (Ended || !file.Running)
        {
            Release(file);
            return;
        }

        OnWorker(file, () => File.Delete(file.Path.strLocalPath), () => StartRebuild(file));
    }

    /// <summary>The entry ended and gives back the slot it holds itself (a rebuild's, with its fallback request); main thread, once it has decided.</summary>
    private static void Release(FileTransfer file)
    {
        file.Slot?.Release();
        file.Slot = null;
    }

    /// <summary>Sends the request that streams the entry's whole body, through the batch unless the entry holds a slot already.</summary>
    private void StartRequest(FileTransfer file, TransferBatch? batch = null)
    {
        var (paths, plan) = (file.Path, file.Plan);
        file.Request = new HttpStreamRequest(paths.strWebPath, (request, response) => Guarded(request, () => Deliver(file, request, response)))
        {
            OnDownloadProgress = (request, uploaded, uploadLeng) => Guarded(request, () => OnUploadProgress(file, uploaded, uploadLeng)),
            Timeout = TimeSpan.FromSeconds(20),
            ConnectTimeout = LauncherOptions.Current.ConnectTimeout,
            Streaming = true,
            StreamFragmentSize = 65536,
            // No cache switch: a file under a version folder never changes, so a cache on the way may answer it.
            ComputeMd5 = true,
            MaxBodyBytes = plan.ExpectedBytes ?? LauncherOptions.Current.MaxBundleBytes,
            Rate = Rate,
            // The worker writes the file, so the main thread never waits on the disk.
            Target = new DownloadTarget(plan.PartPath)
            {
                Replaces = paths.strLocalPath,
                Resume = plan.ThroughPart,
                CommitTo = plan.ThroughPart ? paths.strLocalPath : null,
                ExpectedMd5 = plan.ExpectedMd5,
                MinFreeBytes = LauncherOptions.Current.MinFreeBytes,
                MaxAnnouncedBytes = plan.ExpectedBytes ?? long.MaxValue,
            },
        };
        file.Request.Send(batch);
    }

    /// <summary>
    /// Keeps the batch's queue twice as long as the lane's budget, and at least <see cref="MinQueued"/> long, in list
    /// order, so a request that ends always finds the next one waiting, also when the lane's other batches freed the
    /// slots this batch's work took from the worker, which the main thread hears of only when those requests end; a
    /// start that throws is that entry's failure.
    /// </summary>
    private void StartMore()
    {
        while (!Ended && _failedAt == null && _nextToStart < _nTaskCount && _batch!.Queued < Math.Max(2 * _batch.Lane.Slots, MinQueued) && MayStart?.Invoke(_nextToStart) != false)
        {
            var index = _nextToStart;
            try
            {
                DownLoadFile(index);
            }
            catch (Exception ex) when (ex is UriFormatException or ArgumentException or IOException or UnauthorizedAccessException)
            {
                var entry = _allTaskPath[index];
                var file = new FileTransfer(index, TaskName(index), FileOf(index));
                _started[index] = file;
                Failed(file, "Error", $"cannot start downloading {entry.strWebPath} to {entry.strLocalPath}: {ex.Message}");
            }
        }
    }

    // Whatever goes wrong in a callback ends the walk with a cause; thrown to the delivery loop, it would only be
    // logged while the stage waited for good.
    private void Guarded(HttpStreamRequest request, Action work) => Guarded(request.Url.ToString(), work);

    private void Guarded(string url, Action work)
    {
        try
        {
            work();
        }
        catch (Exception ex) when (!Ended)
        {
            Fail("Error", $"downloading {url} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void Deliver(FileTransfer file, HttpStreamRequest request, HttpStreamResponse? response)
    {
        if (Ended || !file.Running)
        {
            return;
        }

        _meter.FilesStarted = _batch!.Started;

        if (response != null)
        {
            if (!response.IsSuccess)
            {
                // An error page is not the file: keep nothing of it and end the walk.
                Failed(file, "Error", $"{request.Url} answered {response.StatusCode} {response.ReasonPhrase}".TrimEnd());
                return;
            }

            if (file.Plan.ExpectedBytes is { } expected && response.ResumedFrom + response.ContentLength > expected)
            {
                Failed(file, "Error", $"{request.Url} announced {response.ResumedFrom + response.ContentLength} bytes, but the sizes file gives {expected}");
                return;
            }

            CountAnnouncedLength(file, response);
            if (response.WriteError != null)
            {
                Failed(file, "Error", $"cannot write {file.Path.strLocalPath} (downloading {request.Url}): {response.WriteError}");
                return;
            }

            Measure(response.WrittenBytes);
            if (response.IsStreamingFinished)
            {
                if (response.DigestMismatch)
                {
                    var path = file.Path.strLocalPath;
                    Failed(file, "Error", DigestMismatch(System.IO.Path.GetFileName(path), path, response.Md5, file.Plan.ExpectedMd5));
                    return;
                }

                Completed(file, response.Md5!);
                return;
            }
        }

        var state = request.State;
        if (state is HttpRequestState.Error or HttpRequestState.Aborted or HttpRequestState.ConnectionTimedOut or HttpRequestState.TimedOut)
        {
            Failed(file, state.ToString(), $"downloading {request.Url} failed ({state}): {request.Error}");
        }
    }

    private void Completed(FileTransfer file, string md5)
    {
        Release(file);
        file.Running = false;
        file.Complete = true;
        _running--;

        // Counted as it lands, whatever its place: with requests in flight a later file often comes first, and a
        // count that waited for the list's head would stand still while files arrive.
        _meter.FilesDone++;
        _digests[file.Path.strLocalPath] = md5;
        OnFileDone?.Invoke(file.Path, md5);
        Advance();
    }

    /// <summary>
    /// One entry failed: nothing starts after it and what runs after it is dropped; entries before it go on, so the
    /// walk's failure is the first in list order and every file before it is complete on disk.
    /// </summary>
    private void Failed(FileTransfer file, string state, string detail)
    {
        _batch?.Cancel();
        Drop(file);
        file.Failure = (state, detail);
        if (_failedAt is not { } at || file.Index < at)
        {
            _failedAt = file.Index;
            foreach (var later in _started.Values.Where(f => f.Index > file.Index && f.Running).ToList())
            {
                Drop(later);
            }
        }

        FailWhenDue();
    }

    private void Drop(FileTransfer file)
    {
        if (file.Running)
        {
            file.Running = false;
            _running--;
        }

        file.Request?.Abort();
        file.Request?.Clear();
        file.Rebuild?.Abort();
        Release(file);
    }

    /// <summary>Counts every complete entry at the head of the list, then starts more or fails, as the head says.</summary>
    private void Advance()
    {
        while (!Ended && _started.TryGetValue(_nCurrentTaskIndex, out var head) && head.Complete)
        {
            _started.Remove(head.Index);
            OnTaskFinish?.Invoke(head.TaskName);
        }

        StartMore();
        FailWhenDue();
    }

    private void FailWhenDue()
    {
        if (!Ended && _failedAt == _nCurrentTaskIndex && _started[_nCurrentTaskIndex].Failure is { } failure)
        {
            Fail(failure.State, failure.Detail);
        }
    }

    /// <summary>The failure text of a bundle whose bytes are not the ones the server's digest list names.</summary>
    internal static string DigestMismatch(string name, string path, string? actual, string? listed) =>
        $"bundle {name} ({path}) has the MD5 {actual ?? "(none)"}, but the server's list says {listed}.";

    private void OnFileComplete(string taskName)
    {
        if (_nCurrentTaskIndex < _nTaskCount - 1)
        {
            OnTaskProgress?.Invoke((float)(_nCurrentTaskIndex + 1) / _nTaskCount);
            if (Ended)
            {
                return;
            }

            _nCurrentTaskIndex++;
            _strCurrentTaskName = TaskName(_nCurrentTaskIndex);
            return;
        }

        _end.Cancel();
        _meter.Active = false;
        try
        {
            OnTaskProgress?.Invoke(1.0f);
        }
        finally
        {
            // The walk is over whatever the caller's callback does with the news.
            DownLoadManager.Instance.currentDownLoadCount--;
        }
    }

    private void OnUploadProgress(FileTransfer file, long uploaded, long uploadLeng)
    {
        // Only the first entry not yet counted moves the number: a later file's bytes cannot count before it does.
        if (Ended || !file.Running || file.Index != _nCurrentTaskIndex)
        {
            return;
        }

        float share = (float)_nCurrentTaskIndex / _nTaskCount;
        float p = share;
        if (uploadLeng > 0)
        {
            // A continued file counts the bytes it kept as done.
            var kept = file.Request?.Response?.ResumedFrom ?? 0;
            p = share + ((float)(kept + uploaded) / (float)(kept + uploadLeng)) / _nTaskCount;
        }

        // A total that is unknown, zero or exceeded must not look like the end of the whole list, and in float a
        // file's last bytes can round past the share of the next file: the file's own report comes next.
        if (p >= (float)(_nCurrentTaskIndex + 1) / _nTaskCount)
        {
            return;
        }

        OnTaskProgress?.Invoke(p);
    }

    private void Fail(string state, string detail)
    {
        _end.Cancel();
        _batch?.Cancel();
        FailureDetail = detail;
        foreach (var file in _started.Values)
        {
            Drop(file);
        }

        _meter.Active = false;
        DownLoadManager.Instance.currentDownLoadCount--;
        OnTaskFail?.Invoke(state);
    }

    private void CountAnnouncedLength(FileTransfer file, HttpStreamResponse response)
    {
        if (file.LengthCounted)
        {
            return;
        }

        file.LengthCounted = true;

        // The stage counted the part as resumed before the walk; a server that sends the whole body takes that back.
        var resumed = response.ResumedFrom - file.Plan.ResumableBytes;
        _meter.ResumedBytes += resumed;
        if (_meter.TotalKnown)
        {
            // The sizes file counts whole files; bytes kept from an earlier attempt are not fetched again.
            _meter.ExpectedBytes -= resumed;
        }
        else
        {
            _meter.ExpectedBytes += Math.Max(0, response.ContentLength);
        }
    }

    private void Measure(long written)
    {
        _meter.ReceivedBytes += written;

        var now = Time.RealtimeSinceStartup;
        var span = now - _rateSince;
        if (span >= 0.5)
        {
            _meter.BytesPerSecond = (_meter.ReceivedBytes - _rateBytes) / span;
            _rateSince = now;
            _rateBytes = _meter.ReceivedBytes;
        }
    }

    /// <summary>The plan's paths by index, read through rather than copied in the frame that starts a walk of thousands.</summary>
    private sealed class PlanPaths(IReadOnlyList<UpdateFile> files) : IReadOnlyList<AssetBundlePath>
    {
        public int Count => files.Count;

        public AssetBundlePath this[int index] => files[index].Path;

        public IEnumerator<AssetBundlePath> GetEnumerator() => files.Select(f => f.Path).GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>One entry of the walk from its start until it counts.</summary>
    private sealed class FileTransfer(int index, string taskName, UpdateFile plan)
    {
        public int Index { get; } = index;

        public string TaskName { get; } = taskName;

        /// <summary>What the update's plan says of the entry.</summary>
        public UpdateFile Plan { get; } = plan;

        public AssetBundlePath Path => Plan.Path;

        public HttpStreamRequest? Request { get; set; }

        /// <summary>The rebuild from the installed copy, while the entry is made that way.</summary>
        public ChunkRebuild? Rebuild { get; set; }

        /// <summary>The slot it holds itself (a rebuild's), given back when it ends, rather than through its request.</summary>
        public TransferSlot? Slot { get; set; }

        /// <summary>Its transfer runs or waits for a place: handed to the window, and neither complete, failed nor dropped.</summary>
        public bool Running { get; set; }

        public bool Complete { get; set; }

        public bool LengthCounted { get; set; }

        public (string State, string Detail)? Failure { get; set; }
    }
}
