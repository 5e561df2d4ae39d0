namespace Engine.Net;

/// <summary>
/// Keeps up to <see cref="Limit"/> transfers running and starts the next queued one the moment one ends, on the
/// thread where it ended, so a walk of many files never waits for the main thread between two requests. Transfers
/// start in the order they were added. A transfer that ends in failure halts the window: nothing queued starts after it.
/// </summary>
public sealed class RequestWindow
{
    private readonly object _gate = new();
    private readonly Queue<Action> _queued = new();
    private int _limit;
    private int _running;
    private int _started;
    private bool _halted;
    private bool _multiplexed;

    /// <param name="limit">transfers running at once, at least 1</param>
    public RequestWindow(int limit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        _limit = limit;
    }

    /// <summary>
    /// The limit once a transfer of the window went over a connection that carries many at once (HTTP/2), where each
    /// costs a stream rather than a connection; 0 keeps <see cref="Limit"/> as it is.
    /// </summary>
    public int MultiplexedLimit { get; init; }

    /// <summary>Transfers running at once at most.</summary>
    public int Limit => Volatile.Read(ref _limit);

    /// <summary>Transfers added and not yet started.</summary>
    public int Queued
    {
        get
        {
            lock (_gate)
            {
                return _queued.Count;
            }
        }
    }

    /// <summary>Transfers started since the window was made.</summary>
    public int Started => Volatile.Read(ref _started);

    /// <summary>
    /// Queues a transfer: <paramref name="start"/> runs at once (on the caller's thread) while a place is free, else
    /// on the thread of the transfer whose end frees one. It must not throw, and its transfer must call
    /// <see cref="Release"/> exactly once when it ends. Never runs once the window is halted.
    /// </summary>
    public void Add(Action start)
    {
        lock (_gate)
        {
            if (_halted)
            {
                return;
            }

            _queued.Enqueue(start);
        }

        StartDue();
    }

    /// <summary>A transfer ended; a failed one halts the window, else the next queued one starts on this thread.</summary>
    public void Release(bool failed)
    {
        lock (_gate)
        {
            _running--;
            if (failed)
            {
                HaltLocked();
            }
        }

        StartDue();
    }

    /// <summary>A transfer went over a multiplexed connection: from now on <see cref="MultiplexedLimit"/> run at once.</summary>
    public void Multiplexed()
    {
        lock (_gate)
        {
            if (MultiplexedLimit <= 0 || _multiplexed)
            {
                return;
            }

            _multiplexed = true;
            Volatile.Write(ref _limit, MultiplexedLimit);
        }

        StartDue();
    }

    /// <summary>Nothing queued starts any more; what runs goes on.</summary>
    public void Halt()
    {
        lock (_gate)
        {
            HaltLocked();
        }
    }

    private void HaltLocked()
    {
        _halted = true;
        _queued.Clear();
    }

    private void StartDue()
    {
        while (true)
        {
            Action start;
            lock (_gate)
            {
                if (_halted || _running >= _limit || !_queued.TryDequeue(out start!))
                {
                    return;
                }

                _running++;
                _started++;
            }

            start();
        }
    }
}
