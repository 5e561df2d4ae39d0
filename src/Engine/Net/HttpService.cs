using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Logging;
using Engine.Runtime;

namespace Engine.Net;

/// <summary>
/// One world's HTTP client: one connection pool with a per-server limit, the transfer lanes of its servers, the network
/// options it works with, worker threads for the I/O, and an update that delivers every pending callback on the
/// world's main thread, once per frame and, under a paced host, as news comes between frames. A request belongs to the
/// service of the world it was sent from, so two worlds in one process never see each other's news.
/// </summary>
public sealed class HttpService
{
    /// <summary>
    /// The pool's per-server connection limit until someone sets another: a ceiling, not a budget. Each server's
    /// <see cref="TransferLane"/> keeps its transfers within its own slots, so the pool, built once, never has to be
    /// rebuilt for a walk that keeps more in flight.
    /// </summary>
    public const int DefaultMaxConnectionsPerServer = 64;

    /// <summary>Size of the pooled fragment buffers; other fragment sizes are allocated per fragment.</summary>
    public const int PooledFragmentSize = 65536;

    /// <summary>One piece of news from a worker thread, handed to the main thread by the update.</summary>
    internal interface IDelivery
    {
        /// <summary>Runs on the main thread of the service's world.</summary>
        void Deliver();
    }

    // Any buffer serves any request of any world, so the process keeps one store of them.
    private static readonly ConcurrentBag<byte[]> _fragments = new();

    private readonly World _world;
    private readonly MainThreadQueue.Inbox<IDelivery> _ready;
    private readonly ConcurrentDictionary<string, TransferLane> _lanes = new(StringComparer.OrdinalIgnoreCase);
    private readonly object _gate = new();

    // Set by every delivery queued and every stream that ends: what an update waiting within its budget waits on.
    private readonly ManualResetEventSlim _news = new();
    private HttpClient? _client;
    private int _maxConnectionsPerServer = DefaultMaxConnectionsPerServer;
    private int _streamsInFlight;

    // Main thread: requests whose snapshots of this pass are merged and delivered once, at the pass's end.
    private readonly List<HttpStreamRequest> _passEnd = [];

    private HttpService(World world)
    {
        _world = world;
        _ready = new(Update, betweenFrames: true);
    }

    /// <summary>The current world's service (<see cref="World.Current"/>), made on first use.</summary>
    public static HttpService Current => Of(World.Current);

    /// <summary>The service of <paramref name="world"/>, made on first use.</summary>
    public static HttpService Of(World world) => world.State.Get(static w => new HttpService(w), world);

    /// <summary>The network options this service works with; the defaults until the app gives its own (<see cref="NetOptions.Use"/>).</summary>
    public NetOptions Options { get; internal set; } = new();

    /// <summary>
    /// Simultaneous connections to one server, for the current world's service; later requests wait for a free one.
    /// Setting it builds a new pool, as a pool's limit is fixed once it is in use: only for a caller that must bound every reader.
    /// </summary>
    public static int MaxConnectionsPerServer
    {
        get => Current._maxConnectionsPerServer;
        set => Current.LimitConnections(value);
    }

    /// <summary>Whether a server (scheme, host and port of <paramref name="url"/>) has answered the current world's service over HTTP/2.</summary>
    public static bool SpeaksHttp2(Uri url) => Current.LaneOf(url).Multiplexed;

    /// <summary>Deliveries waiting for the next update of the current world's service.</summary>
    public static int PendingDeliveries => Current.Pending;

    /// <summary>Deliveries waiting for this service's next update.</summary>
    internal int Pending => _ready.Count;

    internal HttpClient Client
    {
        get
        {
            lock (_gate)
            {
                return _client ??= new HttpClient(CreateHandler(_maxConnectionsPerServer)) { Timeout = Timeout.InfiniteTimeSpan };
            }
        }
    }

    /// <summary>The lane of the server <paramref name="url"/> points at, made on first use and kept for the service.</summary>
    public TransferLane LaneOf(Uri url) => _lanes.GetOrAdd(url.GetLeftPart(UriPartial.Authority), static key => new TransferLane(new Uri(key)));

    private void LimitConnections(int value)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
        lock (_gate)
        {
            // A pool's limit is fixed once it is in use, so a new limit takes a new pool; requests in flight finish on the old one.
            _maxConnectionsPerServer = value;
            _client = null;
        }
    }

    /// <summary>
    /// The current world's service, its update run by the world's frame loop from now on; call on the main thread when
    /// a request is sent.
    /// </summary>
    internal static HttpService Attach()
    {
        var service = Current;
        service._world.MainThread.CheckMainThread("Attaching to the HTTP service");
        service._ready.MoveTo(service._world.MainThread);
        return service;
    }

    /// <summary>The URL as an absolute URI; throws when it is not one or the current world's network policy refuses it.</summary>
    internal static Uri CheckedUrl(string url) => Current.Checked(url);

    /// <summary>The URL as an absolute URI; throws when it is not one or this service's network policy refuses it.</summary>
    public Uri Checked(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            throw new UriFormatException($"'{url}' is not an absolute URL.");
        }

        var refusal = NetPolicy.Refusal(uri, Options);
        if (refusal != null)
        {
            throw new ArgumentException(refusal, nameof(url));
        }

        return uri;
    }

    internal void Enqueue(IDelivery delivery)
    {
        _ready.Add(delivery);
        _news.Set();
    }

    /// <summary>Delivers <paramref name="request"/> once at the end of the current pass, with all it merged in the pass; main thread.</summary>
    internal void DeliverAtPassEnd(HttpStreamRequest request) => _passEnd.Add(request);

    internal static byte[] RentFragment(int size) =>
        size == PooledFragmentSize && _fragments.TryTake(out var buffer) ? buffer : new byte[size];

    internal static void ReturnFragment(byte[] buffer)
    {
        if (buffer.Length == PooledFragmentSize)
        {
            _fragments.Add(buffer);
        }
    }

    internal void StreamStarted() => Interlocked.Increment(ref _streamsInFlight);

    /// <summary>Requests a worker has started and not yet ended; tests wait for none before counting what a server saw.</summary>
    internal int StreamsInFlight => Volatile.Read(ref _streamsInFlight);

    internal void StreamEnded()
    {
        Interlocked.Decrement(ref _streamsInFlight);
        _news.Set();
    }

    /// <summary>
    /// Delivers what the workers reported. Each pass handles only the news queued when it starts, so a fast stream
    /// cannot hold the frame; after a pass that delivered something, further passes run (waiting briefly for more)
    /// while streams are in flight and the budget lasts. Between frames, and in the frames of a host that hands over
    /// between them, one pass is all: the host wakes for what comes next.
    /// </summary>
    private void Update()
    {
        var onePass = _world.MainThread.BetweenFrames || _world.MainThread.HostHandsOverBetweenFrames;
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            var count = _ready.Count;
            if (count == 0)
            {
                // Nothing came at all: a stalled transfer must not cost the frame its budget.
                return;
            }

            for (; count > 0 && _ready.TryTake(out var delivery); count--)
            {
                Guard(delivery.Deliver);
            }

            // However many snapshots a request sent in the pass, its callbacks run once, with all of them.
            foreach (var request in _passEnd)
            {
                Guard(request.DeliverMerged);
            }

            _passEnd.Clear();

            if (onePass)
            {
                return;
            }

            WaitForNews(started);

            // A stream's own backlog re-queues itself after every slice, so the budget must end the frame's passes too.
            if (_ready.IsEmpty || Stopwatch.GetElapsedTime(started) >= Options.DeliveryBudget)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Waits, while streams are in flight and the update's budget lasts, for news: the main thread sleeps meanwhile
    /// instead of spinning, and wakes as a delivery is queued or a stream ends.
    /// </summary>
    private void WaitForNews(long started)
    {
        while (true)
        {
            // Cleared before looking, so news that comes after the look sets it again and ends the wait.
            _news.Reset();
            var left = Options.DeliveryBudget - Stopwatch.GetElapsedTime(started);
            if (!_ready.IsEmpty || Volatile.Read(ref _streamsInFlight) == 0 || left <= TimeSpan.Zero || !_news.Wait(left))
            {
                return;
            }
        }
    }

    private static void Guard(Action deliver)
    {
        try
        {
            deliver();
        }
        catch (Exception ex)
        {
            Log.Error($"An HTTP callback failed: {ex}");
        }
    }

    private SocketsHttpHandler CreateHandler(int maxConnections)
    {
        var handler = NetPolicy.CreateHandler(this);
        handler.MaxConnectionsPerServer = maxConnections;

        // A server that allows fewer streams on one HTTP/2 connection than a walk keeps in flight gets more connections
        // (up to the per-server limit) rather than a queue inside the client, where the wait would count against the answer.
        handler.EnableMultipleHttp2Connections = true;
        HttpConnections.Apply(handler);

        // Redirects are followed by HttpTransport, which checks each target against the policy before sending.
        handler.AllowAutoRedirect = false;

        // A body left unread (an aborted or failed transfer) closes its connection rather than being read on to its end
        // in the background: the bytes stop with the abort and the connection's slot is free at once. Only a body that
        // has already arrived in full lets its connection be kept.
        handler.MaxResponseDrainSize = 0;
        return handler;
    }
}
