using System.Collections;
using Engine.Scene;

namespace Engine.Tasks;

/// <summary>Handle of one started frame task: what a start returns, what stop takes, what another task may wait on.</summary>
public sealed class FrameTask
{
    private readonly IEnumerator _routine;
    private object? _wait;
    private double _waitUntil;
    private readonly Action<FrameTask, Exception>? _failed;

    internal FrameTask(Component host, IEnumerator routine, string name, Action<FrameTask, Exception>? failed = null)
    {
        Host = host;
        _routine = routine;
        Name = name;
        _failed = failed;
    }

    public Component Host { get; }

    public string Name { get; }

    /// <summary>True once the routine has ended, failed, or been stopped.</summary>
    public bool IsDone { get; private set; }

    public void Stop() => Finish();

    internal int LastStepFrame { get; private set; } = -1;

    internal bool HostGone => Host.SceneObject.IsDestroyed;

    /// <summary>Runs one step and records the wait it handed over; false once the task has ended.</summary>
    internal bool Step(double gameSeconds, int frame)
    {
        if (IsDone)
        {
            return false;
        }

        LastStepFrame = frame;
        try
        {
            if (!_routine.MoveNext())
            {
                Finish();
                return false;
            }
        }
        catch (Exception ex)
        {
            Finish();
            Logging.Log.Error($"Frame task {Name} on '{Host.SceneObject.Name}' failed: {ex}");
            _failed?.Invoke(this, ex);
            return false;
        }

        // Stopped from inside its own step.
        if (IsDone)
        {
            return false;
        }

        _wait = _routine.Current;
        if (_wait is Delay delay)
        {
            _waitUntil = gameSeconds + delay.Seconds;
        }

        return true;
    }

    internal bool IsReady(double gameSeconds) => _wait switch
    {
        null => true,
        // Delays are given in single precision; a tolerance keeps 0.1f from needing one frame more than 0.1 s.
        Delay => gameSeconds + 1e-6 >= _waitUntil,
        FrameTask other => other.IsDone,
        PendingOperation op => op.IsDone,
        _ => true,
    };

    private void Finish()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        (_routine as IDisposable)?.Dispose();
    }
}
