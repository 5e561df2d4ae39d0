using System.Diagnostics;

namespace Engine.Net;

/// <summary>Which work a free slot of a <see cref="TransferLane"/> goes to first.</summary>
public enum TransferPriority
{
    /// <summary>Work someone waits for: the launch's walk, a bundle the game asked for. Always starts before background work.</summary>
    Foreground,

    /// <summary>Work nobody waits for yet, such as later groups of bundles downloading while the game runs.</summary>
    Background,
}

/// <summary>
/// One server's transfer lane: the one place that decides how many transfers to that server (scheme, host and port)
/// run at once and which queued one starts next. Its budget is <see cref="ConnectionSlots"/> transfers while the
/// server speaks HTTP/1.1 (each holds a connection) and <see cref="StreamSlots"/> once it has answered over HTTP/2
/// (each a stream). Work comes in <see cref="TransferBatch"/>es, one per update or reader: foreground batches before
/// background ones, and within a priority in the order the batches were opened, each batch's work in the order it was
/// added. A free slot is taken on the thread that frees it, so a walk of many files never waits for a frame between
/// two requests. The same lane also counts the server's answers, which the retry policy
/// (<see cref="TransferRetry"/>) reads as the server's progress.
/// </summary>
public sealed class TransferLane
{
    /// <summary>HTTP/1.1 transfers at once until someone sets another budget.</summary>
    public const int DefaultConnectionSlots = 6;

    /// <summary>
    /// HTTP/2 transfers (streams) at once until someone sets another budget: twice the streams a server commonly allows
    /// on one connection, so a second connection opens with the first requests (opening one takes two round trips, and
    /// the client opens one at a time) instead of once the budget has grown past the first.
    /// </summary>
    public const int DefaultStreamSlots = 256;

    /// <summary>The most HTTP/2 transfers the lane grows its stream budget to while the link keeps taking more.</summary>
    public const int MaxStreamSlots = 1024;

    /// <summary>How much more a window of transfers must bring per second than the one before for the stream budget to go on growing.</summary>
    public const double GrowthGain = 1.25;

    private readonly List<TransferBatch> _batches = [];
    private readonly Uri _server;
    private int _connectionSlots = DefaultConnectionSlots;
    private int _streamSlots = DefaultStreamSlots;
    private int _streamCeiling = MaxStreamSlots;
    private int _running;
    private long _answers;

    // The stream budget follows the link: every transfer that ends while others wait for a slot adds one (so a round
    // trip's worth of ends doubles it, and the next requests go out with those ends, not a window later), until a
    // window of as many transfers as the budget allowed brings less than GrowthGain times the bytes per second of the
    // one before.
    private int _grown;
    private bool _grows = true;
    private long _windowStart;
    private long _windowBytes;
    private int _windowEnds;
    private int _windowBudget;
    private double _lastRate;

    // Read for every start; the lane, made once per server and HTTP service, is where it is known.
    private volatile bool _multiplexed;

    internal TransferLane(Uri server) => _server = server;

    /// <summary>Guards the lane's and its batches' queues and counts.</summary>
    internal object Gate { get; } = new();

    /// <summary>The lane of the server <paramref name="url"/> points at in the current world's <see cref="HttpService"/>, made on first use and kept for it.</summary>
    public static TransferLane For(Uri url) => HttpService.Current.LaneOf(url);

    /// <summary>The server: scheme, host and port.</summary>
    public Uri Server => _server;

    /// <summary>Transfers running at once while the server speaks HTTP/1.1 (each on a connection of its own); at least 1.</summary>
    public int ConnectionSlots
    {
        get => Volatile.Read(ref _connectionSlots);
        set => SetBudget(ref _connectionSlots, value);
    }

    /// <summary>Transfers running at once once the server has answered over HTTP/2 (each a stream); at least 1.</summary>
    public int StreamSlots
    {
        get => Volatile.Read(ref _streamSlots);
        set => SetBudget(ref _streamSlots, value);
    }

    private void SetBudget(ref int slots, int value)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
        Volatile.Write(ref slots, value);

        // A larger budget starts waiting work at once; a smaller one lets what runs end first.
        StartDue();
    }

    /// <summary>Whether the server has answered over HTTP/2 to this lane's service, so that a slot is a stream.</summary>
    public bool Multiplexed => _multiplexed;

    /// <summary>
    /// The budget now: once <see cref="Multiplexed"/>, <see cref="StreamSlots"/> and what it grew while the link kept
    /// taking more (up to <see cref="MaxStreamSlots"/>); else <see cref="ConnectionSlots"/>.
    /// </summary>
    public int Slots => Multiplexed ? StreamBudget : ConnectionSlots;

    private int StreamBudget => Math.Min(Math.Max(StreamCeiling, StreamSlots), StreamSlots + Volatile.Read(ref _grown));

    /// <summary>The most HTTP/2 transfers the stream budget grows to, <see cref="MaxStreamSlots"/> unless the owner knows less will do (the files the process may still open).</summary>
    public int StreamCeiling
    {
        get => Volatile.Read(ref _streamCeiling);
        set => Volatile.Write(ref _streamCeiling, Math.Clamp(value, 1, MaxStreamSlots));
    }

    /// <summary>Slots taken: transfers started and not yet given back.</summary>
    public int Running
    {
        get
        {
            lock (Gate)
            {
                return _running;
            }
        }
    }

    /// <summary>Batches at <paramref name="priority"/> with work waiting for a slot: how a test knows where a request queued.</summary>
    internal int WaitingAt(TransferPriority priority)
    {
        lock (Gate)
        {
            return _batches.Count(b => b.WaitsLocked && b.Priority == priority);
        }
    }

    /// <summary>Answers (response heads) the server has sent to this lane's service, to any reader; it only grows.</summary>
    public long Answers => Interlocked.Read(ref _answers);

    /// <summary>
    /// A new batch of work on this lane at <paramref name="priority"/>; it takes slots from the first
    /// <see cref="TransferBatch.Add"/> on until it is cancelled. Any thread.
    /// </summary>
    public TransferBatch Open(TransferPriority priority) => new(this, priority);

    /// <summary>The server answered a request; an answer over HTTP/2 makes the lane's slots streams from now on.</summary>
    internal void Answered(bool overHttp2)
    {
        Interlocked.Increment(ref _answers);
        if (overHttp2 && !_multiplexed)
        {
            _multiplexed = true;
            StartDue();
        }
    }

    /// <summary>A transfer of the lane got its whole body of <paramref name="bytes"/>; on the worker that ends it, before its slot goes back.</summary>
    internal void Transferred(long bytes) => Transferred(bytes, Stopwatch.GetTimestamp());

    /// <summary>As <see cref="Transferred(long)"/>, at <paramref name="now"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    internal void Transferred(long bytes, long now)
    {
        bool grew;
        lock (Gate)
        {
            if (!_grows || !Multiplexed)
            {
                return;
            }

            grew = _batches.Any(b => b.WaitsLocked) && StreamBudget < StreamCeiling;
            if (grew)
            {
                _grown++;
            }

            if (_windowStart == 0)
            {
                // The first window is timed from the first end: the connection's set-up is no measure of the link.
                (_windowStart, _windowBudget) = (now, StreamBudget);
            }
            else
            {
                _windowBytes += bytes;
                if (++_windowEnds >= _windowBudget)
                {
                    var rate = _windowBytes / Math.Max(Stopwatch.GetElapsedTime(_windowStart, now).TotalSeconds, 1e-6);
                    if (_lastRate != 0 && rate < _lastRate * GrowthGain)
                    {
                        // More in flight no longer brought more: the link, not the budget, is the limit now.
                        _grows = false;
                    }

                    (_lastRate, _windowStart, _windowBytes, _windowEnds, _windowBudget) = (rate, now, 0, 0, StreamBudget);
                }
            }
        }

        if (grew)
        {
            StartDue();
        }
    }

    /// <summary>The batch has work queued: it is looked at for free slots from now on. Under <see cref="Gate"/>.</summary>
    internal void EnlistLocked(TransferBatch batch)
    {
        if (!_batches.Contains(batch))
        {
            _batches.Add(batch);
        }
    }

    /// <summary>A slot was given back: the next due work starts on this thread.</summary>
    internal void Freed()
    {
        lock (Gate)
        {
            _running--;
        }

        StartDue();
    }

    /// <summary>Takes a slot when one is free and no batch has work waiting for one. Under <see cref="Gate"/>.</summary>
    internal bool TakeFreeLocked()
    {
        if (_running >= Slots || _batches.Any(b => b.WaitsLocked))
        {
            return false;
        }

        _running++;
        return true;
    }

    /// <summary>Starts queued work while slots are free: the first batch in priority order that has work it may start.</summary>
    internal void StartDue()
    {
        while (true)
        {
            TransferSlot slot;
            Action<TransferSlot> start;
            lock (Gate)
            {
                if (_running >= Slots || !TryTakeLocked(out slot!, out start!))
                {
                    return;
                }

                _running++;
            }

            start(slot);
        }
    }

    private bool TryTakeLocked(out TransferSlot slot, out Action<TransferSlot> start)
    {
        // A batch with nothing queued is looked at again once it queues more.
        _batches.RemoveAll(b => !b.HasQueuedLocked);
        foreach (var priority in (ReadOnlySpan<TransferPriority>)[TransferPriority.Foreground, TransferPriority.Background])
        {
            foreach (var batch in _batches)
            {
                if (batch.Priority == priority && batch.TryTakeLocked(out start!))
                {
                    slot = new TransferSlot(this, batch);
                    return true;
                }
            }
        }

        (slot, start) = (null!, null!);
        return false;
    }
}
