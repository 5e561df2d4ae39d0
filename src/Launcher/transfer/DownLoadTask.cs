using Engine.Net;
using Engine.Runtime;

namespace Downloader;

/// <summary>
/// Fetches a list of files one after another, streaming each body straight into its local file, and reports the
/// whole list's progress as one number: below 1 while it runs, exactly 1 once when every file is on disk, or one
/// failure text ("Error", "Aborted", "ConnectionTimedOut", "TimedOut") instead.
/// </summary>
public class DownLoadTask
{
    private AssetBundlePath[] _allTaskPath = [];
    private AssetBundlePath _currentABPath = null!;
    private string _strCurrentTaskName = "";
    private int _nTaskCount;
    private int _nCurrentTaskIndex;
    private Action<float>? OnTaskProgress;
    private Action<string>? OnTaskFinish;
    private Action<string>? OnTaskFail;
    private HttpStreamRequest? _httpRequest;

    private readonly Dictionary<string, string> _digests = new(StringComparer.Ordinal);
    private bool _ended;
    private bool _lengthCounted;
    private double _rateSince;
    private long _rateBytes;

    /// <summary>Name of the current file's sub-task: "Task" and the entry's index.</summary>
    public string CurrentTaskName => _strCurrentTaskName;

    /// <summary>MD5 (lower-case hex) of every completed file's bytes, by local path, computed while it streamed.</summary>
    public IReadOnlyDictionary<string, string> Digests => _digests;

    /// <summary>
    /// Called for every file that is whole on disk under its name (its digest checked, when one is expected), with its
    /// MD5, before the next file starts.
    /// </summary>
    public Action<AssetBundlePath, string>? OnFileDone { get; set; }

    /// <summary>After a failure: which URL or file failed and why, in words a person can act on.</summary>
    public string? FailureDetail { get; private set; }

    /// <summary>Starts the walk over <paramref name="allTaskPath"/>; returns once the first request has been sent.</summary>
    public void DownLoadFilesAndWriteToLocal(AssetBundlePath[] allTaskPath, Action<float>? progress, Action<string>? fail)
    {
        ArgumentNullException.ThrowIfNull(allTaskPath);
        if (allTaskPath.Length == 0)
        {
            throw new ArgumentException("A download walk needs at least one file.", nameof(allTaskPath));
        }

        DownLoadManager.Instance.currentDownLoadCount++;
        _allTaskPath = allTaskPath;
        _nCurrentTaskIndex = 0;
        OnTaskProgress = progress;
        OnTaskFail = fail;
        _nTaskCount = allTaskPath.Length;
        DownloadMeter.Reset();
        DownloadMeter.Active = true;
        DownloadMeter.FilesTotal = allTaskPath.Length;
        _rateSince = Time.RealtimeSinceStartup;
        try
        {
            DownLoadFile(_allTaskPath[0]);
        }
        catch
        {
            // Nothing was sent, so the walk never started: leave the count as it was.
            _ended = true;
            DownloadMeter.Active = false;
            DownLoadManager.Instance.currentDownLoadCount--;
            throw;
        }
    }

    /// <summary>Aborts and forgets the current request; calls no callback and leaves the count alone.</summary>
    public void Clear()
    {
        if (_httpRequest == null)
        {
            return;
        }

        _ended = true;
        _httpRequest.Abort();
        _httpRequest.Clear();
        _httpRequest = null;
    }

    private void DownLoadFile(AssetBundlePath path)
    {
        var taskName = "Task" + _nCurrentTaskIndex;
        StartDownLoadTask(taskName, path, OnFileComplete);
    }

    private void StartDownLoadTask(string taskName, AssetBundlePath paths, Action<string> simpleTaskFinish)
    {
        _currentABPath = paths;
        _strCurrentTaskName = taskName;
        OnTaskFinish = simpleTaskFinish;

        // Delete before sending so a download never appends to an older file; a ".part" of this URL is continued.
        if (File.Exists(paths.strLocalPath))
        {
            File.Delete(paths.strLocalPath);
        }

        _lengthCounted = false;
        _httpRequest = new HttpStreamRequest(paths.strWebPath, OnRequest)
        {
            OnDownloadProgress = OnUploadProgress,
            Timeout = TimeSpan.FromSeconds(20),
            ConnectTimeout = ConnectTimeout,
            Streaming = true,
            StreamFragmentSize = 65536,
            DisableCache = true,
            ComputeMd5 = true,
            MaxBodyBytes = paths.ExpectedBytes ?? LauncherSettings.MaxBundleBytes,
            // The worker writes the file, so the main thread never waits on the disk.
            TargetFile = paths.PartPath,
            ResumeTarget = paths.Resume,
            CommitTarget = paths.Resume ? paths.strLocalPath : null,
            ExpectedMd5 = paths.ExpectedMd5,
            TargetMinFreeBytes = MinFreeBytes,
            TargetMaxAnnouncedBytes = paths.ExpectedBytes ?? long.MaxValue,
        };
        _httpRequest.Send();
    }

    // A property, so the initialiser below reads it whatever order the static fields are written in.
    private static TimeSpan DefaultConnectTimeout => TimeSpan.FromSeconds(20);

    /// <summary>Connect time-out of every request; tests shorten it to keep a stalled connect fast.</summary>
    internal static TimeSpan ConnectTimeout { get; set; } = DefaultConnectTimeout;

    private const long DefaultMinFreeBytes = 64L << 20;

    /// <summary>Free space a write must leave on the local file's disk; a write that would leave less ends the walk as "disk full".</summary>
    internal static long MinFreeBytes { get; set; } = DefaultMinFreeBytes;

    internal static void ResetForTests()
    {
        ConnectTimeout = DefaultConnectTimeout;
        MinFreeBytes = DefaultMinFreeBytes;
    }

    private void OnRequest(HttpStreamRequest request, HttpStreamResponse? response) => Guarded(request, () => Deliver(request, response));

    // Whatever goes wrong in a callback ends the walk with a cause; thrown to the delivery loop, it would only be
    // logged while the stage waited for good.
    private void Guarded(HttpStreamRequest request, Action work)
    {
        try
        {
            work();
        }
        catch (Exception ex) when (!_ended)
        {
            Fail("Error", $"downloading {request.Url} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void Deliver(HttpStreamRequest request, HttpStreamResponse? response)
    {
        if (_ended || !ReferenceEquals(request, _httpRequest))
        {
            return;
        }

        if (response != null)
        {
            if (!response.IsSuccess)
            {
                // An error page is not the file: keep nothing of it and end the walk.
                Fail("Error", $"{request.Url} answered {response.StatusCode} {response.ReasonPhrase}".TrimEnd());
                return;
            }

            if (_currentABPath.ExpectedBytes is { } expected && response.ResumedFrom + response.ContentLength > expected)
            {
                Fail("Error", $"{request.Url} announced {response.ResumedFrom + response.ContentLength} bytes, but the sizes file gives {expected}");
                return;
            }

            CountAnnouncedLength(response);
            if (response.WriteError != null)
            {
                Fail("Error", $"cannot write {_currentABPath.strLocalPath} (downloading {request.Url}): {response.WriteError}");
                return;
            }

            Measure(response.WrittenBytes);
            if (response.IsStreamingFinished)
            {
                if (response.DigestMismatch)
                {
                    var path = _currentABPath.strLocalPath;
                    Fail("Error", DigestMismatch(System.IO.Path.GetFileName(path), path, response.Md5, _currentABPath.ExpectedMd5!));
                    return;
                }

                _digests[_currentABPath.strLocalPath] = response.Md5!;
                OnFileDone?.Invoke(_currentABPath, response.Md5!);
                OnTaskFinish?.Invoke(_strCurrentTaskName);
            }
        }

        var state = request.State;
        if (state is HttpRequestState.Error or HttpRequestState.Aborted or HttpRequestState.ConnectionTimedOut or HttpRequestState.TimedOut)
        {
            Fail(state.ToString(), $"downloading {request.Url} failed ({state}): {request.Error}");
        }
    }

    /// <summary>The failure text of a bundle whose bytes are not the ones the server's digest list names.</summary>
    internal static string DigestMismatch(string name, string path, string? actual, string? listed) =>
        $"bundle {name} ({path}) has the MD5 {actual ?? "(none)"}, but the server's list says {listed}.";

    private void OnFileComplete(string taskName)
    {
        DownloadMeter.FilesDone = _nCurrentTaskIndex + 1;
        if (_nCurrentTaskIndex < _nTaskCount - 1)
        {
            OnTaskProgress?.Invoke((float)(_nCurrentTaskIndex + 1) / _nTaskCount);
            if (_ended)
            {
                return;
            }

            _nCurrentTaskIndex++;
            try
            {
                DownLoadFile(_allTaskPath[_nCurrentTaskIndex]);
            }
            catch (Exception ex) when (ex is UriFormatException or ArgumentException or IOException or UnauthorizedAccessException)
            {
                Fail("Error", $"cannot start downloading {_allTaskPath[_nCurrentTaskIndex].strWebPath} to {_allTaskPath[_nCurrentTaskIndex].strLocalPath}: {ex.Message}");
            }

            return;
        }

        _ended = true;
        DownloadMeter.Active = false;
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

    private void OnUploadProgress(HttpStreamRequest request, long uploaded, long uploadLeng) => Guarded(request, () => Progress(request, uploaded, uploadLeng));

    private void Progress(HttpStreamRequest request, long uploaded, long uploadLeng)
    {
        if (_ended || !ReferenceEquals(request, _httpRequest))
        {
            return;
        }

        float share = (float)_nCurrentTaskIndex / _nTaskCount;
        float p = share;
        if (uploadLeng > 0)
        {
            // A continued file counts the bytes it kept as done.
            var kept = request.Response?.ResumedFrom ?? 0;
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
        _ended = true;
        FailureDetail = detail;
        _httpRequest?.Abort();
        _httpRequest?.Clear();
        DownloadMeter.Active = false;
        DownLoadManager.Instance.currentDownLoadCount--;
        OnTaskFail?.Invoke(state);
    }

    private void CountAnnouncedLength(HttpStreamResponse response)
    {
        if (_lengthCounted)
        {
            return;
        }

        _lengthCounted = true;
        if (DownloadMeter.TotalKnown)
        {
            // The sizes file counts whole files; bytes kept from an earlier attempt are not fetched again.
            DownloadMeter.ExpectedBytes -= response.ResumedFrom;
        }
        else
        {
            DownloadMeter.ExpectedBytes += Math.Max(0, response.ContentLength);
        }
    }

    private void Measure(long written)
    {
        DownloadMeter.ReceivedBytes += written;

        var now = Time.RealtimeSinceStartup;
        var span = now - _rateSince;
        if (span >= 0.5)
        {
            DownloadMeter.BytesPerSecond = (DownloadMeter.ReceivedBytes - _rateBytes) / span;
            _rateSince = now;
            _rateBytes = DownloadMeter.ReceivedBytes;
        }
    }
}
