using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Logging;

namespace Engine.Runtime;

/// <summary>
/// The only way from other threads onto a world's main thread. Workers post work or add news to an
/// <see cref="Inbox{T}"/>; <see cref="World.Step"/> hands everything over at one point of the frame, before any
/// component or frame task runs: first the posted work in order, then every frame service in the order added
/// (the services drain the inboxes). A paced host also hands over between frames, while it waits for the next one
/// (<see cref="FramePacer"/>): the posted work and the services added for it, never a frame's own steps. It also knows
/// which thread is the main one.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<MainThreadPost> _posted = new();
    private readonly List<(Action Run, bool BetweenFrames)> _services = [];

    // Set by every post and every add to an inbox drained between frames; a waiting host wakes on it.
    private readonly ManualResetEventSlim _arrived = new(false);
    private int _mainThreadId = Environment.CurrentManagedThreadId;
    private MainThreadContext? _context;

    /// <summary>True on the thread that runs the frames (the one that made the world, unless bound to another).</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Makes the calling thread the main thread (a host that runs the loop on another thread calls it once).</summary>
    public void BindMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>In debug builds, throws when called off the main thread; <paramref name="what"/> names the action.</summary>
    [Conditional("DEBUG")]
    public void CheckMainThread(string what)
    {
        var current = Environment.CurrentManagedThreadId;
        if (current != _mainThreadId)
        {
            throw new InvalidOperationException($"{what} must happen on the main thread (thread {_mainThreadId}), not on thread {current}.");
        }
    }

    /// <summary>True while work is handed over between two frames rather than at a frame's hand-over point.</summary>
    public bool BetweenFrames { get; private set; }

    /// <summary>
    /// True once a host hands work over between frames; a service then need not wait inside the frame for news that
    /// the host's wait picks up anyway.
    /// </summary>
    public bool HostHandsOverBetweenFrames { get; internal set; }

    /// <summary>
    /// Queues work from any thread; it runs at the next hand-over: that of the next frame, or earlier while a paced host
    /// waits for it. It does not run once the returned handle is cancelled, or <paramref name="cancel"/> is (the owner ended).
    /// </summary>
    public MainThreadPost Post(Action work, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Enqueue(new MainThreadPost(work, cancel));
    }

    /// <summary>Queues a post made by its owner, who must know its handle before it can run (<see cref="CoalescedPost"/>).</summary>
    internal MainThreadPost Enqueue(MainThreadPost post)
    {
        _posted.Enqueue(post);
        _arrived.Set();
        return post;
    }

    /// <summary>
    /// A post-once of <paramref name="work"/>: each <see cref="CoalescedPost.Post"/> posts it unless a post of it is
    /// already waiting, so news that comes faster than the frames is acted on once per hand-over.
    /// </summary>
    public CoalescedPost Coalesce(Action work, CancellationToken cancel = default) => new(this, work, cancel);

    /// <summary>
    /// The synchronisation context of this main thread: an <c>await</c> in code running under it continues at the
    /// next hand-over. <see cref="World.Step"/> and the hosts run under it.
    /// </summary>
    public SynchronizationContext Context => _context ??= new MainThreadContext(this);

    /// <summary>Makes <see cref="Context"/> the calling thread's until disposed; main thread.</summary>
    public ContextScope EnterContext() => new(Context);

    /// <summary>
    /// Adds a callback that runs at every hand-over point after the posted work (an HTTP client's update); with
    /// <paramref name="betweenFrames"/> also at each hand-over between frames. Main thread only.
    /// </summary>
    public void AddService(Action service, bool betweenFrames = false)
    {
        CheckMainThread("Adding a frame service");
        _services.Add((service, betweenFrames));
    }

    public void RemoveService(Action service)
    {
        var at = _services.FindIndex(s => s.Run == service);
        if (at >= 0)
        {
            _services.RemoveAt(at);
        }
    }

    /// <summary>
    /// Blocks until something arrived for a hand-over between frames (work posted, news for such a service) or
    /// <paramref name="timeout"/> passed; true when something arrived. Main thread, between frames.
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_arrived.Wait(timeout))
        {
            return false;
        }

        // Cleared before handing over: what arrives after this sets it again, so nothing waits unseen.
        _arrived.Reset();
        return true;
    }

    /// <summary>The hand-over point: runs what was posted (also what posted work posts), then each frame service once.</summary>
    internal void HandOver()
    {
        _arrived.Reset();
        RunPosted();
        RunServices(onlyBetweenFrames: false);
    }

    /// <summary>
    /// The hand-over between frames: the posted work, then the services added for it. Everything else (first-frame
    /// and per-frame callbacks, frame tasks, services added without it) waits for the frame.
    /// </summary>
    internal void HandOverBetweenFrames()
    {
        BetweenFrames = true;
        using var context = EnterContext();
        try
        {
            RunPosted();
            RunServices(onlyBetweenFrames: true);
        }
        finally
        {
            BetweenFrames = false;
        }
    }

    internal void Wake() => _arrived.Set();

    private void RunServices(bool onlyBetweenFrames)
    {
        foreach (var service in _services.ToArray())
        {
            if (service.BetweenFrames || !onlyBetweenFrames)
            {
                Guard(service.Run, "frame service");
            }
        }
    }

    private void RunPosted()
    {
        while (_posted.TryDequeue(out var post))
        {
            if (post.TryTake() is { } work)
            {
                Guard(work, "posted work");
            }
        }
    }

    /// <summary>Restores the synchronisation context that was the thread's before <see cref="EnterContext"/>.</summary>
    public readonly struct ContextScope : IDisposable
    {
        private readonly SynchronizationContext? _previous;

        internal ContextScope(SynchronizationContext context)
        {
            _previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(context);
        }

        public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);
    }

    private static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Error($"The frame loop's {what} failed: {ex}");
        }
    }

    /// <summary>
    /// News of one kind from workers, added on any thread and taken on the main thread by the frame service it was
    /// opened with. The inbox is not tied to one world: it drains in the frames of the queue it was last moved to.
    /// </summary>
    public sealed class Inbox<T>
    {
        private readonly ConcurrentQueue<T> _items = new();
        private readonly Action _drain;
        private readonly bool _betweenFrames;
        private volatile MainThreadQueue? _queue;

        /// <summary>
        /// An inbox drained by <paramref name="drain"/>, which runs once per frame once the inbox is moved to a queue;
        /// with <paramref name="betweenFrames"/> also between frames, as soon as news comes while a paced host waits.
        /// </summary>
        public Inbox(Action drain, bool betweenFrames = false)
        {
            _drain = drain;
            _betweenFrames = betweenFrames;
        }

        /// <summary>News waiting to be taken.</summary>
        public int Count => _items.Count;

        public bool IsEmpty => _items.IsEmpty;

        /// <summary>Adds news from any thread.</summary>
        public void Add(T item)
        {
            _items.Enqueue(item);
            if (_betweenFrames)
            {
                _queue?.Wake();
            }
        }

        /// <summary>Takes the oldest news; main thread, from the drain.</summary>
        public bool TryTake(out T item) => _items.TryDequeue(out item!);

        /// <summary>From now on the drain runs in the frames of <paramref name="queue"/> instead of the previous queue's; main thread of the new one.</summary>
        public void MoveTo(MainThreadQueue queue)
        {
            if (ReferenceEquals(queue, _queue))
            {
                return;
            }

            _queue?.RemoveService(_drain);
            queue.AddService(_drain, _betweenFrames);
            _queue = queue;
        }
    }
}
