using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Logging;

namespace Engine.Runtime;

/// <summary>
/// The only way from other threads onto a world's main thread. Workers post work or add news to an
/// <see cref="Inbox{T}"/>; <see cref="World.Step"/> hands everything over at one point of the frame, before any
/// component or frame task runs: first the posted work in order, then every frame service in the order added
/// (the services drain the inboxes). It also knows which thread is the main one.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<Action> _services = [];
    private int _mainThreadId = Environment.CurrentManagedThreadId;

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

    /// <summary>Queues work from any thread; it runs at the hand-over point of the next frame.</summary>
    public void Post(Action work) => _posted.Enqueue(work);

    /// <summary>Adds a callback that runs at every hand-over point after the posted work (an HTTP client's update); main thread only.</summary>
    public void AddService(Action service)
    {
        CheckMainThread("Adding a frame service");
        _services.Add(service);
    }

    public void RemoveService(Action service) => _services.Remove(service);

    /// <summary>The hand-over point: runs what was posted (also what posted work posts), then each frame service once.</summary>
    internal void HandOver()
    {
        while (_posted.TryDequeue(out var work))
        {
            Guard(work, "posted work");
        }

        foreach (var service in _services.ToArray())
        {
            Guard(service, "frame service");
        }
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
        private MainThreadQueue? _queue;

        /// <summary>An inbox drained by <paramref name="drain"/>, which runs once per frame once the inbox is moved to a queue.</summary>
        public Inbox(Action drain) => _drain = drain;

        /// <summary>News waiting to be taken.</summary>
        public int Count => _items.Count;

        public bool IsEmpty => _items.IsEmpty;

        /// <summary>Adds news from any thread.</summary>
        public void Add(T item) => _items.Enqueue(item);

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
            queue.AddService(_drain);
            _queue = queue;
        }
    }
}
