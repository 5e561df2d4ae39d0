namespace Engine.Runtime;

/// <summary>One piece of work posted to a main thread (<see cref="MainThreadQueue.Post"/>): it runs once, unless cancelled first.</summary>
public sealed class MainThreadPost
{
    private const int Waiting = 0, Taken = 1, Cancelled = 2;

    private readonly CancellationToken _cancel;
    private Action? _work;
    private int _state;

    internal MainThreadPost(Action work, CancellationToken cancel)
    {
        _work = work;
        _cancel = cancel;
    }

    /// <summary>True until the work has run or been cancelled.</summary>
    public bool IsWaiting => Volatile.Read(ref _state) == Waiting && !_cancel.IsCancellationRequested;

    /// <summary>Keeps the work from running, from any thread; false when it already ran (or is running), which is then left alone.</summary>
    public bool Cancel()
    {
        if (Interlocked.CompareExchange(ref _state, Cancelled, Waiting) != Waiting)
        {
            return Volatile.Read(ref _state) == Cancelled;
        }

        // Dropped at once, so what the work holds on to need not wait for the hand-over.
        _work = null;
        return true;
    }

    /// <summary>The work to run now, or null when it was cancelled; the hand-over's, once.</summary>
    internal Action? TryTake()
    {
        if (_cancel.IsCancellationRequested)
        {
            Cancel();
        }

        if (Interlocked.CompareExchange(ref _state, Taken, Waiting) != Waiting)
        {
            return null;
        }

        var work = _work;
        _work = null;
        return work;
    }
}
