using System.Collections.Concurrent;
using System.Diagnostics;
using Engine.Runtime;

namespace Engine.Bundles;

/// <summary>
/// Opens the bundle files of one world's loads on a few workers, in the order they were asked for, and completes the
/// loads on that world's main thread a frame's share at a time: tens of thousands of loads at once neither flood the
/// thread pool (whose allocations stop every thread, the main one too, for the collector) nor take one frame to complete.
/// </summary>
internal sealed class BundleOpening
{
    // Opening a small bundle is mostly allocation and system calls; a few workers keep up with the main thread's starts.
    private static readonly int Workers = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    private readonly ConcurrentQueue<BundleLoad> _asked = new();
    private readonly MainThreadQueue.Inbox<(BundleLoad Load, Bundle? Bundle, string? Error)> _opened;
    private int _working;

    private BundleOpening(MainThreadQueue mainThread)
    {
        _opened = new(CompleteSome);
        _opened.MoveTo(mainThread);
    }

    /// <summary>
    /// Time per frame for completing the current world's opened loads (at least one each frame); the rest complete in
    /// the next frames.
    /// </summary>
    internal static TimeSpan CompletionBudget
    {
        get => For(World.Current).Budget;
        set => For(World.Current).Budget = value;
    }

    private TimeSpan Budget { get; set; } = TimeSpan.FromMilliseconds(2);

    /// <summary>The opening of <paramref name="world"/>; made on its main thread.</summary>
    public static BundleOpening For(World world) => world.State.Get(static w => new BundleOpening(w.MainThread), world);

    /// <summary>Queues the load's file to be opened; any thread.</summary>
    public void Add(BundleLoad load)
    {
        _asked.Enqueue(load);
        TryAddWorker();
    }

    private void TryAddWorker()
    {
        if (TakeWorkerPlace())
        {
            _ = Task.Run(Work);
        }
    }

    private bool TakeWorkerPlace()
    {
        var working = Volatile.Read(ref _working);
        while (working < Workers)
        {
            var was = Interlocked.CompareExchange(ref _working, working + 1, working);
            if (was == working)
            {
                return true;
            }

            working = was;
        }

        return false;
    }

    private void Work()
    {
        do
        {
            while (_asked.TryDequeue(out var load))
            {
                var (bundle, error) = BundleLoad.ReadFile(load.Path);
                _opened.Add((load, bundle, error));
                load.MarkRead();
            }

            Interlocked.Decrement(ref _working);
        }

        // A load queued after the last look but before the count went down would otherwise wait for the next one.
        while (!_asked.IsEmpty && TakeWorkerPlace());
    }

    private void CompleteSome()
    {
        var started = Stopwatch.GetTimestamp();
        while (_opened.TryTake(out var opened))
        {
            opened.Load.FinishWith((opened.Bundle, opened.Error));
            if (Stopwatch.GetElapsedTime(started) >= Budget)
            {
                return;
            }
        }
    }
}
