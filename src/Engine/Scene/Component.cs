using Engine.Logging;
using Engine.Tasks;

namespace Engine.Scene;

/// <summary>Behaviour attached to a scene object; the frame loop calls its callbacks.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached.");

    public string Name => SceneObject.Name;

    internal bool FirstFrameDone { get; set; }

    /// <summary>Runs when the component is added, before the call that added it returns.</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Runs once, in the first frame in which the component is active.</summary>
    protected virtual void OnFirstFrame()
    {
    }

    /// <summary>Runs once per frame while the component is active, after first-frame callbacks.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Runs when the component's object is destroyed.</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Runs when the application quits.</summary>
    protected virtual void OnQuit()
    {
    }

    /// <summary>Starts a frame task hosted by this component; its first step runs before this returns.</summary>
    public FrameTask StartTask(IEnumerator<object?> routine) => SceneObject.World.Scheduler.Start(this, routine);

    /// <summary>Starts a frame task from a non-generic routine.</summary>
    public FrameTask StartTask(System.Collections.IEnumerator routine) => SceneObject.World.Scheduler.Start(this, routine);

    /// <summary>Stops a frame task; its remaining steps never run.</summary>
    public void StopTask(FrameTask? task) => task?.Stop();

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void RunCreated() => Guard(OnCreated, "creation");

    internal void RunFirstFrame() => Guard(OnFirstFrame, "first frame");

    internal void RunFrame() => Guard(OnFrame, "frame");

    internal void RunDestroyed() => Guard(OnDestroyed, "destruction");

    internal void RunQuit() => Guard(OnQuit, "quit");

    // A failing callback of one component must not take the frame loop down with it.
    private void Guard(Action callback, string what)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Error($"{GetType().Name} on '{_sceneObject?.Name}' failed in its {what} callback: {ex}");
        }
    }
}
