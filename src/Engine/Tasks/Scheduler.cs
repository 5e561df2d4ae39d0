using System.Collections;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tasks;

/// <summary>Runs frame tasks: the first step inside the start call, later steps once per frame after the per-frame callbacks.</summary>
public sealed class Scheduler
{
    private readonly Func<double> _gameSeconds;
    private readonly Func<int> _frame;
    private readonly MainThreadQueue _mainThread;
    private readonly List<FrameTask> _startedDuringPass = [];
    private List<FrameTask> _tasks = [];

    /// <summary>Raised after a task's routine threw and the task ended (the error is already logged).</summary>
    public event Action<FrameTask, Exception>? TaskFailed;
    private List<FrameTask> _next = [];
    private bool _inPass;

    internal Scheduler(Func<double> gameSeconds, Func<int> frame, MainThreadQueue mainThread)
    {
        _gameSeconds = gameSeconds;
        _frame = frame;
        _mainThread = mainThread;
    }

    /// <summary>Tasks waiting for a later step.</summary>
    public int Count => _tasks.Count + _startedDuringPass.Count;

    public FrameTask Start(Component host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _mainThread.CheckMainThread("Starting a frame task");
        if (host.SceneObject.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot start a frame task on destroyed object '{host.SceneObject.Name}'.");
        }

        var task = new FrameTask(host, routine, routine.GetType().Name, (failed, error) => TaskFailed?.Invoke(failed, error));
        if (task.Step(_gameSeconds(), _frame()))
        {
            (_inPass ? _startedDuringPass : _tasks).Add(task);
        }

        return task;
    }

    /// <summary>One pass over the tasks that existed when it began; tasks started during the frame take their next step next frame.</summary>
    internal void RunFrame()
    {
        var now = _gameSeconds();
        var frame = _frame();
        _inPass = true;
        try
        {
            foreach (var task in _tasks)
            {
                if (task.IsDone)
                {
                    continue;
                }

                if (task.HostGone)
                {
                    // Ended rather than dropped: the routine's cleanup runs and tasks waiting on it go on.
                    EndOrphan(task);
                    continue;
                }

                // A task steps at most once per frame: one started earlier in this frame already took its step.
                if (task.LastStepFrame == frame || !task.IsReady(now) || task.Step(now, frame))
                {
                    _next.Add(task);
                }
            }
        }
        finally
        {
            _inPass = false;
            (_tasks, _next) = (_next, _tasks);
            _next.Clear();
            _tasks.AddRange(_startedDuringPass);
            _startedDuringPass.Clear();
        }
    }

    private static void EndOrphan(FrameTask task)
    {
        try
        {
            task.Stop();
        }
        catch (Exception ex)
        {
            Logging.Log.Error($"Frame task {task.Name} of destroyed '{task.Host.SceneObject.Name}' failed while ending: {ex}");
        }
    }
}
