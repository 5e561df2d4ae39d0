using System.Diagnostics;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Threading.Channels;
using Engine.Runtime;

namespace Engine.Net;

/// <summary>
/// A GET whose body is handed over in fragments while it arrives. The I/O runs on a worker; the finished and
/// progress callbacks run on the main thread from <see cref="HttpService"/>'s update, one at a time and in order.
/// The finished callback comes again for every batch of full fragments and once more at the end (without a
/// response when the request ends before one exists); progress comes with every read.
/// </summary>
public sealed class HttpStreamRequest : HttpService.IDelivery
{
    private readonly object _gate = new();
    private readonly CancellationTokenSource _abort = new();
    private readonly List<ArraySegment<byte>> _arrived = [];
    private readonly List<ArraySegment<byte>> _handing = [];
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private SemaphoreSlim? _room;
    private World? _world;

    // Worker-side news, read by the main thread under _gate.
    private HttpStreamResponse? _workerResponse;
    private long _received;
    private HttpRequestState _workerState = HttpRequestState.Queued;
    private string? _workerError;
    private bool _scheduled;
    private bool _finalDelivered;
    private long _reportedReceived = -1;
    private bool _sent;
    private long _lastPublish;
    private string? _md5Hex;

    private static readonly TimeSpan ProgressInterval = TimeSpan.FromMilliseconds(2);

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

    /// <summary>Asks every cache on the way for a fresh answer.</summary>
    public bool DisableCache { get; set; }

    /// <summary>The longest wait for the next byte of the body; a body that stalls longer ends the request as timed out.</summary>
    public TimeSpan BodyIdleTimeout { get; set; } = HttpLimits.BodyIdle;

    /// <summary>The most bytes a body without an announced length may bring; one that runs past it ends the request as an error.</summary>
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
                response.SetBatch(_handing, state == HttpRequestState.Finished, state == HttpRequestState.Finished ? _md5Hex : null);
            }

            if (_handing.Count > 0 || IsFinal(state))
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

    private void Publish(bool final)
    {
        lock (_gate)
        {
            if (_scheduled || (!final && !Streaming))
            {
                return;
            }

            _scheduled = true;
            _lastPublish = Stopwatch.GetTimestamp();
        }

        HttpService.Enqueue(this);
    }

    private void Finish(HttpRequestState state, string? error)
    {
        lock (_gate)
        {
            _workerState = state;
            _workerError = error;
        }

        // Counted out only after the news is queued, so an update waiting for it never sees neither.
        Publish(final: true);
        HttpService.StreamEnded();
    }

    private async Task RunAsync()
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        if (!Streaming)
        {
            limit.CancelAfter(Timeout);
        }

        var cancel = limit.Token;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, Url);
            foreach (var (name, value) in _headers)
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }

            if (DisableCache)
            {
                message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
                message.Headers.Pragma.Add(new NameValueHeaderValue("no-cache"));
            }

            message.Options.Set(HttpConnections.ConnectTimeoutKey, ConnectTimeout);
            lock (_gate)
            {
                _workerState = HttpRequestState.Processing;
            }

            using var answer = await HttpTransport.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel);
            lock (_gate)
            {
                _workerResponse = new HttpStreamResponse((int)answer.StatusCode, answer.ReasonPhrase ?? "", answer.Content.Headers.ContentLength ?? -1);
            }

            await using var body = await answer.Content.ReadAsStreamAsync(cancel);
            await ReadBodyAsync(body, answer.Content.Headers.ContentLength == null ? MaxBodyBytes : long.MaxValue, cancel);
            Finish(HttpRequestState.Finished, null);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Finish(_abort.IsCancellationRequested ? HttpRequestState.Aborted : HttpRequestState.TimedOut,
                _abort.IsCancellationRequested ? HttpErrors.Aborted : HttpErrors.NoCompleteAnswer(Url, Timeout));
        }
        catch (Exception ex) when (HttpErrors.Find<HttpStallException>(ex) is { } stall)
        {
            Finish(HttpRequestState.TimedOut, HttpErrors.Stalled(Url, stall));
        }
        catch (Exception ex) when (HttpErrors.Find<HttpConnectTimeoutException>(ex) is { } timeout)
        {
            Finish(HttpRequestState.ConnectionTimedOut, timeout.Message);
        }
        catch (Exception ex)
        {
            Finish(HttpRequestState.Error, HttpErrors.Describe(ex));
        }
    }

    private async Task ReadBodyAsync(Stream body, long maxBytes, CancellationToken cancel)
    {
        var digest = ComputeMd5 ? new StreamDigest() : null;
        try
        {
            await ReadFragmentsAsync(body, digest, maxBytes, cancel);
        }
        finally
        {
            digest?.Dispose();
        }

        if (digest != null)
        {
            _md5Hex = await digest.FinishAsync();
        }
    }

    private async Task ReadFragmentsAsync(Stream body, StreamDigest? digest, long maxBytes, CancellationToken cancel)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var size = StreamFragmentSize;
        var ended = false;
        while (!ended)
        {
            if (_room != null)
            {
                // Back-pressure: wait until the main thread has taken enough of what is buffered.
                await _room.WaitAsync(cancel);
            }

            var buffer = HttpService.RentFragment(size);
            var filled = 0;
            try
            {
                while (filled < size)
                {
                    var read = await HttpTransport.ReadAsync(body, buffer.AsMemory(filled, size - filled), BodyIdleTimeout, idle, cancel);
                    if (read == 0)
                    {
                        ended = true;
                        break;
                    }

                    filled += read;
                    long received;
                    lock (_gate)
                    {
                        received = _received += read;
                    }

                    if (received > maxBytes)
                    {
                        throw new InvalidDataException(HttpErrors.BodyTooLong(Url, maxBytes));
                    }

                    // Progress moves between full fragments too, but not more often than the main thread can care.
                    if (Stopwatch.GetElapsedTime(_lastPublish) >= ProgressInterval)
                    {
                        Publish(final: false);
                    }
                }
            }
            catch
            {
                if (filled == 0)
                {
                    Discard(buffer);
                    throw;
                }

                // Keep what arrived before the failure: the caller sees exactly the bytes received.
                Keep(buffer, filled);
                throw;
            }

            if (filled == 0)
            {
                Discard(buffer);
            }
            else
            {
                if (digest != null)
                {
                    await digest.AddAsync(buffer, filled, last: ended, cancel);
                }

                Keep(buffer, filled);
                if (filled == size)
                {
                    Publish(final: false);
                }
            }
        }
    }

    private void Keep(byte[] buffer, int filled)
    {
        lock (_gate)
        {
            _arrived.Add(new ArraySegment<byte>(buffer, 0, filled));
        }
    }

    private void Discard(byte[] buffer)
    {
        HttpService.ReturnFragment(buffer);
        _room?.Release();
    }

    /// <summary>
    /// MD5 of a body while it streams. A body of one fragment is hashed in place; a longer one is hashed on its own
    /// worker over copies, so hashing and reading overlap instead of adding up.
    /// </summary>
    private sealed class StreamDigest : IDisposable
    {
        private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        private Channel<ArraySegment<byte>>? _copies;
        private Task? _hashing;

        public async ValueTask AddAsync(byte[] buffer, int count, bool last, CancellationToken cancel)
        {
            if (_copies == null && last)
            {
                _md5.AppendData(buffer, 0, count);
                return;
            }

            if (_copies == null)
            {
                _copies = Channel.CreateBounded<ArraySegment<byte>>(new BoundedChannelOptions(64) { SingleReader = true, SingleWriter = true });
                _hashing = Task.Run(HashCopiesAsync);
            }

            var copy = HttpService.RentFragment(buffer.Length);
            Buffer.BlockCopy(buffer, 0, copy, 0, count);
            await _copies.Writer.WriteAsync(new ArraySegment<byte>(copy, 0, count), cancel);
        }

        public async Task<string> FinishAsync()
        {
            _copies?.Writer.TryComplete();
            if (_hashing != null)
            {
                await _hashing;
            }

            var hex = Convert.ToHexStringLower(_md5.GetHashAndReset());
            _md5.Dispose();
            return hex;
        }

        /// <summary>Ends the hashing worker, also when the body failed half-way.</summary>
        public void Dispose() => _copies?.Writer.TryComplete();

        private async Task HashCopiesAsync()
        {
            await foreach (var copy in _copies!.Reader.ReadAllAsync())
            {
                _md5.AppendData(copy);
                HttpService.ReturnFragment(copy.Array!);
            }
        }
    }
}
