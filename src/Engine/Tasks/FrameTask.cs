using System.Collections;
using Engine.Scene;

namespace Engine.Tasks;

/// <summary>
/// Handle of one started frame task: what a start returns, what stop takes, what another task may wait on. A routine
/// may hand over a nested routine (an <see cref="IEnumerator"/>): it runs in the task's steps, its first step at once,
/// and the routine that handed it over goes on in the step where it ends, as if its steps were written in place.
/// </summary>
public sealed class FrameTask
{
    private readonly IEnumerator _routine;

    // The nested routines handed over and not yet ended, innermost last.
    private List<IEnumerator>? _nested;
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
        object? wait;
        try
        {
            if (!Advance(out wait))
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

        _wait = wait;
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

    /// <summary>Steps the innermost routine until one hands over a wait; false once the task's own routine ended.</summary>
    private bool Advance(out object? wait)
    {
        while (true)
        {
            var routine = _nested is { Count: > 0 } nested ? nested[^1] : _routine;
            if (routine.MoveNext())
            {
                if (routine.Current is IEnumerator inner && !IsDone)
                {
                    (_nested ??= []).Add(inner);
                    continue;
                }

                wait = routine.Current;
                return true;
            }

            if (IsDone || ReferenceEquals(routine, _routine))
            {
                wait = null;
                return false;
            }

            _nested!.RemoveAt(_nested.Count - 1);
            (routine as IDisposable)?.Dispose();
        }
    }

    private void Finish()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;

        // Innermost first, so each routine's cleanup runs before that of the one that handed it over.
        for (var i = (_nested?.Count ?? 0) - 1; i >= 0; i--)
        {
            (_nested![i] as IDisposable)?.Dispose();
        }

        _nested?.Clear();
        (_routine as IDisposable)?.Dispose();
    }
}
