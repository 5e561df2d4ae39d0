using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Runtime;

namespace Engine.Net;

/// <summary>
/// A GET whose body is handed over in fragments while it arrives. The I/O runs on a worker; the finished and
/// progress callbacks run on the main thread from <see cref="HttpService"/>'s update, one at a time and in order.
/// The finished callback comes again for every batch of full fragments and once more at the end (without a
/// response when the request ends before one exists); progress comes with every read.
/// </summary>
// The main-thread side: what the caller sets and sees, and the deliveries. The worker side is in HttpStreamRequest.Worker.cs.
public sealed partial class HttpStreamRequest : HttpService.IDelivery
{
    private readonly object _gate = new();
    private readonly CancellationTokenSource _abort = new();
    private readonly List<ArraySegment<byte>> _arrived = [];
    private readonly List<ArraySegment<byte>> _handing = [];
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private SemaphoreSlim? _room;
    private World? _world;

    // Whether a delivery is queued; both sides set it under _gate, so the request sits in the queue at most once.
    private bool _scheduled;

    // Main-thread side only.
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

    /// <summary>
    /// When set, the worker writes a successful body to this file (created at the first byte, or empty at the end)
    /// instead of handing fragments over, and closes it before the end is delivered.
    /// </summary>
    public string? TargetFile { get; set; }

    /// <summary>
    /// With <see cref="TargetFile"/>: bytes an earlier attempt of this URL left in the target file are kept and only the
    /// rest is asked for (Range, with If-Range naming the ETag or Last-Modified its answer carried, recorded in
    /// <see cref="ResumeRecordPath"/>). An answer with the whole body (a server that ignores Range, or a changed file)
    /// replaces them, and so does a fresh request when the server refuses the range (416) or sends another file's part.
    /// </summary>
    public bool ResumeTarget { get; set; }

    /// <summary>With <see cref="TargetFile"/>: where the worker renames the target file once the whole body is in it and, when <see cref="ExpectedMd5"/> is set, matches it.</summary>
    public string? CommitTarget { get; set; }

    /// <summary>The MD5 (hex) the whole target file must have to be kept and committed; a file with another is deleted (<see cref="HttpStreamResponse.DigestMismatch"/>).</summary>
    public string? ExpectedMd5 { get; set; }

    /// <summary>Free space every write to <see cref="TargetFile"/> must leave on its disk; one that would leave less ends the request.</summary>
    public long TargetMinFreeBytes { get; set; }

    /// <summary>A body announcing more than this (with the bytes a continued target file kept) is not written to <see cref="TargetFile"/>: the caller sees the length and refuses it.</summary>
    public long TargetMaxAnnouncedBytes { get; set; } = long.MaxValue;

    /// <summary>Asks every cache on the way for a fresh answer.</summary>
    public bool DisableCache { get; set; }

    /// <summary>The longest wait for the next byte of the body; a body that stalls longer ends the request as timed out.</summary>
    public TimeSpan BodyIdleTimeout { get; set; } = HttpLimits.BodyIdle;

    /// <summary>The most bytes a body without an announced length may bring (with the bytes a continued target file kept); one that runs past it ends the request as an error.</summary>
    public long MaxBodyBytes { get; set; } = HttpLimits.MaxBodyBytes;

    /// <summary>The state as of the current delivery.</summary>
    public HttpRequestState State { get; private set; } = HttpRequestState.Queued;

    /// <summary>What went wrong, for a request that ended in a failure state.</summary>
    public string? Error { get; private set; }

    public HttpStreamResponse? Response { get; private set; }

    public void SetHeader(string name, string value) => _headers[name] = value;

    /// <summary>Queues the request and returns at once; call on the main thread.</summary>
    public void Send()
    {
        if (_sent)
        {
            throw new InvalidOperationException($"The request for {Url} was already sent.");
        }

        _sent = true;
        ArgumentOutOfRangeException.ThrowIfLessThan(StreamFragmentSize, 1);
        _world = HttpService.Attach();
        if (Streaming)
        {
            _room = new SemaphoreSlim(Math.Max(1, HttpService.MaxBufferedBytesPerRequest / StreamFragmentSize));
        }

        _lastPublish = Stopwatch.GetTimestamp();
        HttpService.StreamStarted();
        // Started here rather than queued to the pool: everything up to the first wait is the request's hand-over
        // to the connection, and a walk's next file should not wait for a pool thread.
        _ = RunAsync();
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

    void HttpService.IDelivery.Deliver(World world)
    {
        HttpStreamResponse? response;
        HttpRequestState state;
        long received;
        long total;
        long written;
        string? writeError;
        bool committed;
        bool digestMismatch;
        lock (_gate)
        {
            _scheduled = false;
            if (_finalDelivered)
            {
                return;
            }

            // A large backlog of a stream goes over several deliveries, so one callback never writes more than a slice of it.
            var take = Streaming ? Math.Min(_arrived.Count, HttpService.MaxFragmentsPerDelivery) : _arrived.Count;
            _handing.AddRange(CollectionsMarshal.AsSpan(_arrived)[..take]);
            _arrived.RemoveRange(0, take);
            response = _workerResponse;
            state = _workerState;
            if (_arrived.Count > 0)
            {
                state = HttpRequestState.Processing;
                _scheduled = true;
                HttpService.Enqueue(this);
            }

            written = _written;
            writeError = _writeError;
            committed = _committed;
            digestMismatch = _digestMismatch;
            _written = 0;
            received = _received;
            total = response?.ContentLength ?? -1;
            Error = _workerError;
            _finalDelivered = IsFinal(state);
        }

        try
        {
            if (!ReferenceEquals(world, _world))
            {
                // Left over from an older world: nobody listens any more.
                _abort.Cancel();
                return;
            }

            State = state;
            Response = response;
            if (received != _reportedReceived && response != null)
            {
                _reportedReceived = received;
                OnDownloadProgress?.Invoke(this, received, total);
            }

            if (response != null)
            {
                if (state == HttpRequestState.Finished)
                {
                    response.SetOutcome(committed, digestMismatch);
                }

                response.SetBatch(_handing, state == HttpRequestState.Finished, state == HttpRequestState.Finished ? _md5Hex : null, written, writeError);
            }

            if (_handing.Count > 0 || written > 0 || IsFinal(state))
            {
                OnFinished?.Invoke(this, response);
            }
        }
        finally
        {
            response?.EndBatch();
            foreach (var fragment in _handing)
            {
                HttpService.ReturnFragment(fragment.Array!);
                _room?.Release();
            }

            _handing.Clear();
        }
    }

    private static bool IsFinal(HttpRequestState state) => state >= HttpRequestState.Finished;
}
