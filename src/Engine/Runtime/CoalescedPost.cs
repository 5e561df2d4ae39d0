namespace Engine.Runtime;

/// <summary>
/// Work posted at most once at a time (<see cref="MainThreadQueue.Coalesce"/>): a post while one waits adds nothing,
/// and one made while the work runs posts it again, so nothing that came before its run goes unseen.
/// </summary>
public sealed class CoalescedPost
{
    private readonly MainThreadQueue _queue;
    private readonly Action _work;
    private readonly Action _run;
    private readonly CancellationToken _cancel;
    private MainThreadPost? _waiting;
    private int _pending;

    internal CoalescedPost(MainThreadQueue queue, Action work, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue = queue;
        _work = work;
        _cancel = cancel;
        _run = Run;
    }

    /// <summary>True while a post waits for the hand-over.</summary>
    public bool IsPending => Volatile.Read(ref _pending) == 1;

    /// <summary>Posts the work unless a post of it already waits; any thread. True when this call posted it.</summary>
    public bool Post()
    {
        if (_cancel.IsCancellationRequested || Interlocked.Exchange(ref _pending, 1) == 1)
        {
            return false;
        }

        Volatile.Write(ref _waiting, _queue.Post(_run, _cancel));
        return true;
    }

    /// <summary>Drops the waiting post, if any; a later <see cref="Post"/> posts again.</summary>
    public void Cancel()
    {
        if (Volatile.Read(ref _waiting)?.Cancel() == true)
        {
            Volatile.Write(ref _pending, 0);
        }
    }

    private void Run()
    {
        // Cleared first: news that comes while the work runs posts it again.
        Volatile.Write(ref _pending, 0);
        _work();
    }
}
