using System.Collections.Concurrent;
using Engine.Logging;

namespace Engine.HostBridge;

/// <summary>The host's UI thread: one dedicated thread that runs posted runnables in order.</summary>
public sealed class HostUiThread : IDisposable
{
    private readonly BlockingCollection<Action> _queue = [];
    private readonly Thread _thread;
    private readonly object _gate = new();
    private int _pending;

    public HostUiThread()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "host UI thread" };
        _thread.Start();
    }

    public bool IsCurrent => Environment.CurrentManagedThreadId == _thread.ManagedThreadId;

    public void Post(Action work)
    {
        lock (_gate)
        {
            _pending++;
        }

        _queue.Add(work);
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
        foreach (var work in _queue.GetConsumingEnumerable())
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
}
