namespace Engine.Net;

/// <summary>
/// One owner's work on a <see cref="TransferLane"/> (an update's walk, a reader's fetches), started in the order it
/// was added, each piece when the lane gives it a slot. The owner decides on its main thread what a failure means: a
/// transfer that fails holds its batch (nothing more of it starts) and keeps its slot until the owner has heard of it
/// and chosen to <see cref="Cancel"/> the rest or <see cref="Resume"/>.
/// </summary>
public sealed class TransferBatch
{
    private readonly Queue<Action<TransferSlot>> _queued = new();
    private TransferPriority _priority;
    private int _started;
    private bool _cancelled;
    private bool _held;

    internal TransferBatch(TransferLane lane, TransferPriority priority)
    {
        Lane = lane;
        _priority = priority;
    }

    /// <summary>The lane whose slots the batch's work takes.</summary>
    public TransferLane Lane { get; }

    /// <summary>Foreground work takes every free slot before background work; a change applies to the batch's next start.</summary>
    public TransferPriority Priority
    {
        get
        {
            lock (Lane.Gate)
            {
                return _priority;
            }
        }
        set
        {
            lock (Lane.Gate)
            {
                _priority = value;
            }

            Lane.StartDue();
        }
    }

    /// <summary>Work added and not yet started.</summary>
    public int Queued
    {
        get
        {
            lock (Lane.Gate)
            {
                return _queued.Count;
            }
        }
    }

    /// <summary>Work started since the batch was opened.</summary>
    public int Started => Volatile.Read(ref _started);

    /// <summary>Whether a failure holds the batch until its owner decides.</summary>
    public bool Held
    {
        get
        {
            lock (Lane.Gate)
            {
                return _held;
            }
        }
    }

    /// <summary>Whether <see cref="Cancel"/> was called: nothing of the batch starts any more.</summary>
    public bool Cancelled
    {
        get
        {
            lock (Lane.Gate)
            {
                return _cancelled;
            }
        }
    }

    internal bool HasQueuedLocked => !_cancelled && _queued.Count > 0;

    /// <summary>It has work that would start if a slot came free.</summary>
    internal bool WaitsLocked => HasQueuedLocked && !_held;

    /// <summary>
    /// Queues a transfer: <paramref name="start"/> runs with its slot at once (on the caller's thread) when one is free
    /// and nothing earlier is due, else on the thread that frees one. It must not throw, and its transfer must end its
    /// slot (<see cref="TransferSlot.Done"/> or <see cref="TransferSlot.Failed"/>) exactly once. Never runs once the
    /// batch is cancelled.
    /// </summary>
    public void Add(Action<TransferSlot> start)
    {
        lock (Lane.Gate)
        {
            if (_cancelled)
            {
                return;
            }

            _queued.Enqueue(start);
            Lane.EnlistLocked(this);
        }

        Lane.StartDue();
    }

    /// <summary>
    /// A slot for work that runs on its own (an index fetch, a rebuild's range requests), queued as any other work of
    /// the batch; the caller gives it back (<see cref="TransferSlot.Release"/>, or by disposing it) when it is done.
    /// Cancelled while it waits, it takes no slot.
    /// </summary>
    public Task<TransferSlot> TakeAsync(CancellationToken cancel = default)
    {
        var given = new TaskCompletionSource<TransferSlot>(TaskCreationOptions.RunContinuationsAsynchronously);
        Add(slot =>
        {
            if (!given.TrySetResult(slot))
            {
                slot.Release();
            }
        });

        // The slot's own task, not an async method's around it: it has completed once the lane has given the slot,
        // where an awaiting wrapper would complete a moment later on another thread.
        if (cancel.CanBeCanceled)
        {
            var registration = cancel.Register(() => given.TrySetCanceled(cancel));
            _ = given.Task.ContinueWith(_ => registration.Dispose(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        return given.Task;
    }

    /// <summary>
    /// A slot at once when the lane has one free and no work waits for one, else null: for more of work that already
    /// holds a slot (a rebuild's further range requests), which must never wait for a slot while holding one.
    /// </summary>
    public TransferSlot? TryTake()
    {
        lock (Lane.Gate)
        {
            if (_cancelled || _held || !Lane.TakeFreeLocked())
            {
                return null;
            }

            _started++;
            return new TransferSlot(Lane, this);
        }
    }

    /// <summary>Nothing queued starts any more; what runs goes on. Any thread, any number of times.</summary>
    public void Cancel()
    {
        lock (Lane.Gate)
        {
            _cancelled = true;
            _queued.Clear();
        }
    }

    /// <summary>After a failure the owner chose to go on: the batch's queued work starts again as slots come free.</summary>
    public void Resume()
    {
        lock (Lane.Gate)
        {
            _held = false;
        }

        Lane.StartDue();
    }

    internal void HoldLocked() => _held = true;

    internal bool TryTakeLocked(out Action<TransferSlot> start)
    {
        if (_cancelled || _held || !_queued.TryDequeue(out start!))
        {
            start = null!;
            return false;
        }

        _started++;
        return true;
    }
}
