using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Logging;
using Engine.Runtime;

namespace Engine.Net;

/// <summary>
/// The process-wide HTTP client: one connection pool with a per-server limit, worker threads for the I/O, and an
/// update that delivers every pending callback on the main thread, once per frame and, under a paced host, as news
/// comes between frames.
/// </summary>
public static class HttpService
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
        /// <summary>Runs on the main thread; <paramref name="world"/> is the world whose frame loop runs the update.</summary>
        void Deliver(World world);
    }

    private static readonly MainThreadQueue.Inbox<IDelivery> _ready = new(Update, betweenFrames: true);
    private static readonly ConcurrentBag<byte[]> _fragments = new();
    private static readonly object _gate = new();

    // Set by every delivery queued and every stream that ends: what an update waiting within its budget waits on.
    private static readonly ManualResetEventSlim _news = new();
    private static HttpClient? _client;
    private static int _maxConnectionsPerServer = DefaultMaxConnectionsPerServer;
    private static World? _world;
    private static int _streamsInFlight;

    // Main thread: requests whose snapshots of this pass are merged and delivered once, at the pass's end.
    private static readonly List<HttpStreamRequest> _passEnd = [];

    /// <summary>
    /// Simultaneous connections to one server, for the whole process; later requests wait for a free one. Setting it
    /// builds a new pool, as a pool's limit is fixed once it is in use: only for a caller that must bound every reader.
    /// </summary>
    public static int MaxConnectionsPerServer
    {
        get => _maxConnectionsPerServer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (_gate)
            {
                // A pool's limit is fixed once it is in use, so a new limit takes a new pool; requests in flight finish on the old one.
                _maxConnectionsPerServer = value;
                _client = null;
            }
        }
    }

    /// <summary>Whether a server (scheme, host and port of <paramref name="url"/>) has answered over HTTP/2 in this process.</summary>
    public static bool SpeaksHttp2(Uri url) => TransferLane.For(url).Multiplexed;

    /// <summary>
    /// Back to the default connection limit. The pool, the attached world and the queue stay: workers of earlier requests may
    /// still report, and their news is dropped by the world check.
    /// </summary>
    internal static void ResetForTests()
    {
        if (_maxConnectionsPerServer != DefaultMaxConnectionsPerServer)
        {
            MaxConnectionsPerServer = DefaultMaxConnectionsPerServer;
        }
    }

    internal static HttpClient Client
    {
        get
        {
            lock (_gate)
            {
                return _client ??= new HttpClient(CreateHandler(_maxConnectionsPerServer)) { Timeout = Timeout.InfiniteTimeSpan };
            }
        }
    }

    /// <summary>Makes sure the current world's frame loop runs the update; call on the main thread when a request is sent.</summary>
    internal static World Attach()
    {
        var world = World.Current;
        world.MainThread.CheckMainThread("Attaching to the HTTP service");
        if (!ReferenceEquals(world, _world))
        {
            _ready.MoveTo(world.MainThread);
            _world = world;
        }

        return world;
    }

    /// <summary>Deliveries waiting for the next update.</summary>
    public static int PendingDeliveries => _ready.Count;

    /// <summary>The URL as an absolute URI; throws when it is not one or the network policy refuses it.</summary>
    internal static Uri CheckedUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            throw new UriFormatException($"'{url}' is not an absolute URL.");
        }

        var refusal = NetPolicy.Refusal(uri);
        if (refusal != null)
        {
            throw new ArgumentException(refusal, nameof(url));
        }

        return uri;
    }

    internal static void Enqueue(IDelivery delivery)
    {
        _ready.Add(delivery);
        _news.Set();
    }

    /// <summary>Delivers <paramref name="request"/> once at the end of the current pass, with all it merged in the pass; main thread.</summary>
    internal static void DeliverAtPassEnd(HttpStreamRequest request) => _passEnd.Add(request);

    internal static byte[] RentFragment(int size) =>
        size == PooledFragmentSize && _fragments.TryTake(out var buffer) ? buffer : new byte[size];

    internal static void ReturnFragment(byte[] buffer)
    {
        if (buffer.Length == PooledFragmentSize)
        {
            _fragments.Add(buffer);
        }
    }

    internal static void StreamStarted() => Interlocked.Increment(ref _streamsInFlight);

    internal static void StreamEnded()
    {
        Interlocked.Decrement(ref _streamsInFlight);
        _news.Set();
    }

    /// <summary>
    /// Delivers what the workers reported. Each pass handles only the news queued when it starts, so a fast stream
    /// cannot hold the frame; after a pass that delivered something, further passes run (waiting briefly for more)
    /// while streams are in flight and the budget lasts. Between frames, and in the frames of a host that hands over
    /// between them, one pass is all: the host wakes for what comes next. News that belongs to an older world is dropped.
    /// </summary>
    internal static void Update()
    {
        var world = _world!;
        var onePass = world.MainThread.BetweenFrames || world.MainThread.HostHandsOverBetweenFrames;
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
                Guard(() => delivery.Deliver(world));
            }

            // However many snapshots a request sent in the pass, its callbacks run once, with all of them.
            foreach (var request in _passEnd)
            {
                Guard(() => request.DeliverMerged(world));
            }

            _passEnd.Clear();

            if (onePass)
            {
                return;
            }

            WaitForNews(started);

            // A stream's own backlog re-queues itself after every slice, so the budget must end the frame's passes too.
            if (_ready.IsEmpty || Stopwatch.GetElapsedTime(started) >= NetOptions.Current.DeliveryBudget)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Waits, while streams are in flight and the update's budget lasts, for news: the main thread sleeps meanwhile
    /// instead of spinning, and wakes as a delivery is queued or a stream ends.
    /// </summary>
    private static void WaitForNews(long started)
    {
        while (true)
        {
            // Cleared before looking, so news that comes after the look sets it again and ends the wait.
            _news.Reset();
            var left = NetOptions.Current.DeliveryBudget - Stopwatch.GetElapsedTime(started);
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

    private static SocketsHttpHandler CreateHandler(int maxConnections)
    {
        var handler = NetPolicy.CreateHandler();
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
