using System.Collections.Concurrent;
using Engine.Logging;

namespace Engine.HostBridge;

/// <summary>The host's UI thread: one dedicated thread that runs posted runnables in order.</summary>
public sealed class HostUiThread : IDisposable
{
    private readonly BlockingCollection<(Action Work, ExecutionContext? Flow)> _queue = [];
    private readonly Thread _thread;
    private readonly object _gate = new();
    private int _pending;

    public HostUiThread()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "host UI thread" };

        // The thread outlives whoever started it; each runnable runs in the flow (the world) of the one who posted it.
        using (ExecutionContext.SuppressFlow())
        {
            _thread.Start();
        }
    }

    public bool IsCurrent => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    public void Post(Action work)
    {
        lock (_gate)
        {
            _pending++;
        }

        _queue.Add((work, ExecutionContext.Capture()));
    }

    /// <summary>Blocks until everything posted so far has run; false if that took longer than <paramref name="limit"/>.</summary>
    public bool WaitUntilIdle(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        lock (_gate)
        {
            while (_pending > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
                {
                    return _pending == 0;
                }
            }
        }

        return true;
    }

    public void Dispose() => _queue.CompleteAdding();

    private void Loop()
    {
        foreach (var (work, flow) in _queue.GetConsumingEnumerable())
        {
            try
            {
                if (flow == null)
                {
                    RunOne(work);
                }
                else
                {
                    ExecutionContext.Run(flow, static work => RunOne((Action)work!), work);
                }
            }
            finally
            {
                lock (_gate)
                {
                    _pending--;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private static void RunOne(Action work)
    {
        try
        {
            work();
        }
        catch (Exception ex)
        {
            // The UI thread outlives a failing runnable, as on the device.
            Log.Error("A runnable on the host UI thread failed: " + ex);
        }
    }
}
