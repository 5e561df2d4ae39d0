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

    /// <summary>True while a post waits for the hand-over; never once the owner ended, since its hand-over drops the post.</summary>
    public bool IsPending => Volatile.Read(ref _pending) == 1 && !_cancel.IsCancellationRequested;

    /// <summary>Posts the work unless a post of it already waits; any thread. True when this call posted it.</summary>
    public bool Post()
    {
        if (_cancel.IsCancellationRequested || Interlocked.Exchange(ref _pending, 1) == 1)
        {
            return false;
        }

        // Known before it can run: a handle stored after the run could overwrite a later post's, which would then
        // escape Cancel.
        var post = new MainThreadPost(_run, _cancel);
        Volatile.Write(ref _waiting, post);
        _queue.Enqueue(post);
        return true;
    }

    /// <summary>Drops the waiting post, if any; a later <see cref="Post"/> posts again.</summary>
    public void Cancel()
    {
        // Taken, so a post already cancelled cannot clear the flag again while a newer one waits (it would run twice).
        if (Interlocked.Exchange(ref _waiting, null)?.Cancel() == true)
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
