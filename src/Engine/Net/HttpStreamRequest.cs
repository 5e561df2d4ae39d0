using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Tasks;

namespace Engine.Net;

/// <summary>
/// A GET whose body is handed over in fragments while it arrives, or written to a <see cref="DownloadTarget"/>. The
/// I/O runs on a worker, which hands the main thread snapshots of its progress; the finished and progress callbacks
/// run on the main thread of the world it was sent from, by that world's <see cref="HttpService"/>'s update, one at a
/// time and in order. The finished callback comes again for every batch of full fragments (or bytes written) and once more at the end (without a response when
/// the request ends before one exists); progress comes with the snapshots, at most every few milliseconds.
/// </summary>
// The main-thread side: what the caller sets and sees, and the deliveries. The worker side is in HttpStreamRequest.Worker.cs.
public sealed partial class HttpStreamRequest : HttpService.IDelivery
{
    private readonly CancellationTokenSource _abort = new();
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private SemaphoreSlim? _room;
    private HttpService _service = null!;
    private TransferSlot? _slot;

    // Main-thread side only: what the snapshots brought and the callbacks have not yet seen.
    private readonly List<ArraySegment<byte>> _backlog = [];
    private readonly List<ArraySegment<byte>> _handing = [];
    private StreamNews? _latest;
    private long _unreportedWritten;
    private bool _due;
    private bool _finalDelivered;
    private long _reportedReceived = -1;
    private bool _sent;

    /// <summary>Creates a request; throws when the URL is not absolute or the network policy refuses it.</summary>
    public HttpStreamRequest(string url, Action<HttpStreamRequest, HttpStreamResponse?> onFinished)
    {
        Url = HttpService.CheckedUrl(url);
        OnFinished = onFinished;
    }

    public Uri Url { get; }

    /// <summary>Called with the request and the response (absent before one exists) on every delivery.</summary>
    public Action<HttpStreamRequest, HttpStreamResponse?>? OnFinished { get; set; }

    /// <summary>Called with the request, the body bytes received so far and the announced total (-1 when unknown).</summary>
    public Action<HttpStreamRequest, long, long>? OnDownloadProgress { get; set; }

    /// <summary>Limit for the whole exchange; checked only for requests that are not streamed.</summary>
    public TimeSpan Timeout { get; set; } = HttpLimits.StreamRequest;

    /// <summary>Limit for opening a new connection; a kept-alive connection needs none.</summary>
    public TimeSpan ConnectTimeout { get; set; } = HttpLimits.Connect;

    /// <summary>On: fragments are delivered while the body arrives. Off: the whole body is delivered at the end.</summary>
    public bool Streaming { get; set; }

    public int StreamFragmentSize { get; set; } = HttpService.PooledFragmentSize;

    /// <summary>Computes the body's MD5 on the worker while it streams; read it from the response at the end.</summary>
    public bool ComputeMd5 { get; set; }

    /// <summary>When set, a successful body goes to this file instead of being handed over in fragments.</summary>
    public DownloadTarget? Target { get; set; }

    /// <summary>Asks every cache on the way for a fresh answer.</summary>
    public bool DisableCache { get; set; }

    /// <summary>The longest wait for the next byte of the body; a body that stalls longer ends the request as timed out.</summary>
    public TimeSpan BodyIdleTimeout { get; set; } = NetOptions.Current.BodyIdle;

    /// <summary>The most bytes a body without an announced length may bring (with the bytes a continued target kept); one that runs past it ends the request as an error.</summary>
    public long MaxBodyBytes { get; set; } = HttpLimits.MaxBodyBytes;

    /// <summary>A cap on the bytes per second this body brings, shared with the other requests given it; null for none.</summary>
    public ByteRate? Rate { get; set; }

    /// <summary>The state as of the current delivery.</summary>
    public HttpRequestState State { get; private set; } = HttpRequestState.Queued;

    /// <summary>What went wrong, for a request that ended in a failure state.</summary>
    public string? Error { get; private set; }

    public HttpStreamResponse? Response { get; private set; }

    public void SetHeader(string name, string value) => _headers[name] = value;

    /// <summary>
    /// Queues the request and returns at once; call on the main thread. With <paramref name="batch"/> it starts when
    /// its lane gives it a slot, which may be on a worker the moment an earlier request ends; it gives the slot back
    /// as it ends, or, when it failed, once its final delivery has run, so its owner decides before anything more of
    /// the batch starts.
    /// </summary>
    public void Send(TransferBatch? batch = null)
    {
        if (_sent)
        {
            throw new InvalidOperationException($"The request for {Url} was already sent.");
        }

        _sent = true;
        ArgumentOutOfRangeException.ThrowIfLessThan(StreamFragmentSize, 1);
        _service = HttpService.Attach();
        if (Streaming && Target == null)
        {
            _room = new SemaphoreSlim(Math.Max(1, _service.Options.MaxBufferedBytesPerRequest / StreamFragmentSize));
        }

        _sentHeaders = [.. _headers];
        if (batch == null)
        {
            Start(null);
        }
        else
        {
            batch.Add(Start);
        }
    }

    private void Start(TransferSlot? slot)
    {
        _slot = slot;
        _lastPublish = Stopwatch.GetTimestamp();
        _service.StreamStarted();

        // Run here rather than queued to the pool: everything up to the first wait is the request's hand-over to the
        // connection, and a walk's next file should not wait for a pool thread. Its waits go on on the pool, even when
        // started on the main thread.
        _ = Worker.StartHere(RunAsync);
    }

    /// <summary>Stops the transfer; the request ends in "Aborted" unless it already ended.</summary>
    public void Abort() => _abort.Cancel();

    /// <summary>Drops the callbacks and headers, so nothing more is heard of this request.</summary>
    public void Clear()
    {
        OnFinished = null;
        OnDownloadProgress = null;
        _headers.Clear();
    }

    /// <summary>A snapshot from the worker: merged with the others of this pass of the update, delivered at its end.</summary>
    internal void Take(StreamNews news)
    {
        if (_finalDelivered)
        {
            GiveBack(news.Fragments);
            return;
        }

        _backlog.AddRange(news.Fragments);
        _unreportedWritten += news.Written;
        _latest = news;
        DueAtPassEnd();
    }

    // The rest of a backlog, one pass later.
    void HttpService.IDelivery.Deliver() => DueAtPassEnd();

    /// <summary>The pass's one delivery; main thread, from the update.</summary>
    internal void DeliverMerged()
    {
        _due = false;
        if (!_finalDelivered)
        {
            Deliver();
        }
    }

    private void DueAtPassEnd()
    {
        if (!_due)
        {
            _due = true;
            _service.DeliverAtPassEnd(this);
        }
    }

    private void Deliver()
    {
        var news = _latest!;
        var state = TakeSlice(news.State);
        var written = _unreportedWritten;
        _unreportedWritten = 0;
        Error = news.Error;
        _finalDelivered = IsFinal(state);
        HttpStreamResponse? response = null;
        try
        {
            if (news.Head is { } head)
            {
                response = Response ??= new HttpStreamResponse(head.StatusCode, head.ReasonPhrase, head.ContentLength, head.ResumedFrom);
            }

            State = state;
            Report(news, response, state, written);
        }
        finally
        {
            response?.EndBatch();
            GiveBack(_handing);
            _handing.Clear();
            if (_finalDelivered)
            {
                // The owner has heard the end: a failed request's slot, kept for that, goes back.
                _slot?.Release();
            }
        }
    }

    /// <summary>Moves this delivery's fragments from the backlog to the hand-over; the state to report, which stays Processing while a backlog is left.</summary>
    private HttpRequestState TakeSlice(HttpRequestState state)
    {
        // A large backlog of a stream goes over several passes, one slice in each, so one callback never writes more than a slice of it.
        var take = Streaming ? Math.Min(_backlog.Count, _service.Options.MaxFragmentsPerDelivery) : _backlog.Count;
        _handing.AddRange(CollectionsMarshal.AsSpan(_backlog)[..take]);
        _backlog.RemoveRange(0, take);
        if (_backlog.Count == 0)
        {
            return state;
        }

        _service.Enqueue(this);
        return HttpRequestState.Processing;
    }

    /// <summary>The callbacks of one delivery: progress when more bytes came, then the finished callback with the batch.</summary>
    private void Report(StreamNews news, HttpStreamResponse? response, HttpRequestState state, long written)
    {
        if (news.Received != _reportedReceived && response != null)
        {
            _reportedReceived = news.Received;
            OnDownloadProgress?.Invoke(this, news.Received, response.ContentLength);
        }

        if (response != null)
        {
            var finished = state == HttpRequestState.Finished;
            if (finished)
            {
                response.SetOutcome(news.Committed, news.DigestMismatch);
            }

            response.SetBatch(_handing, finished, finished ? news.Md5 : null, written, news.WriteError);
        }

        if (_handing.Count > 0 || written > 0 || IsFinal(state))
        {
            OnFinished?.Invoke(this, response);
        }
    }

    private void GiveBack(IReadOnlyList<ArraySegment<byte>> fragments)
    {
        foreach (var fragment in fragments)
        {
            HttpService.ReturnFragment(fragment.Array!);
            _room?.Release();
        }
    }

    private static bool IsFinal(HttpRequestState state) => state >= HttpRequestState.Finished;
}
