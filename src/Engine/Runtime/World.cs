using Engine.Scene;
using Engine.Tasks;

namespace Engine.Runtime;

/// <summary>
/// One running game: the scene, the frame loop and its clock. Headless and windowed hosts run the same
/// <see cref="Step"/>; a test calls it once per frame after moving a <see cref="ManualClock"/>.
/// </summary>
public sealed partial class World
{
    // The world of each flow of work: set in one, it flows into what that flow starts (tasks, the thread pool, new
    // threads, timers), so two worlds side by side never see each other's.
    private static readonly AsyncLocal<World?> _flow = new();

    // A real run's world for a thread that carries none of its own (one started before the world was set, a runtime's
    // callback): the latest set, or one made on first use. A process that keeps flows apart never reads it.
    private static World? _process;
    private static bool _flowsApart;
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly IClock _clock;
    private double _lastReal;

    public World(IClock? clock = null)
    {
        _clock = clock ?? new SystemClock();
        _lastReal = _clock.NowSeconds;
        StartSeconds = _lastReal;
        Scheduler = new Scheduler(() => GameSeconds, () => FrameCount, MainThread);
    }

    /// <summary>
    /// The world the static facades (<see cref="Time"/>, new scene objects, the log, the folders) use: the one set in
    /// this flow of work or in the flow that started it. Where none was, a real run's flow sees the process's world
    /// (the latest set anywhere, else one made on first use), and a process that keeps flows apart gives the flow a
    /// fresh world of its own (<see cref="KeepFlowsApart"/>).
    /// </summary>
    public static World Current
    {
        get => _flow.Value ?? Unset();
        set
        {
            _flow.Value = value;
            if (!Volatile.Read(ref _flowsApart))
            {
                Volatile.Write(ref _process, value);
            }
        }
    }

    /// <summary>
    /// Makes every flow of work that set no world get a fresh one of its own instead of the process's, for the rest of
    /// the process: for a process that runs many worlds side by side (a test host), where a neighbour's world must
    /// never become current.
    /// </summary>
    public static void KeepFlowsApart() => Volatile.Write(ref _flowsApart, true);

    public Scheduler Scheduler { get; }

    /// <summary>State kept per world that the static surfaces of the engine and the launcher read (<see cref="WorldState.Get{T}()"/>).</summary>
    public WorldState State { get; } = new();

    /// <summary>The hand-over from other threads to this world's main thread, and which thread that is.</summary>
    public MainThreadQueue MainThread { get; } = new();

    public IClock Clock => _clock;

    public int FrameCount { get; private set; }

    internal double StartSeconds { get; }

    public double RealSeconds => _clock.NowSeconds - StartSeconds;

    public double GameSeconds { get; private set; }

    public double DeltaGameSeconds { get; private set; }

    public double TimeScale { get; set; } = 1;

    /// <summary>True once something asked the app to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    private bool _quitSent;

    public void RequestQuit() => QuitRequested = true;

    public IReadOnlyList<SceneObject> Roots => _roots;

    public bool IsMainThread => MainThread.IsMainThread;

    /// <summary>Makes the calling thread the main thread (a host that runs the loop on another thread calls it once).</summary>
    public void BindMainThread() => MainThread.BindMainThread();

    /// <summary>
    /// Hands work from any thread to the main thread (<see cref="MainThreadQueue.Post"/>); it runs at the start of the
    /// next frame, or before it while a paced host waits for that frame, unless cancelled first.
    /// </summary>
    public MainThreadPost Post(Action action, CancellationToken cancel = default) => MainThread.Post(action, cancel);

    /// <summary>Adds a callback that runs once per frame at the hand-over point, after posted work (<see cref="MainThreadQueue.AddService"/>).</summary>
    public void AddFrameService(Action service) => MainThread.AddService(service);

    public void RemoveFrameService(Action service) => MainThread.RemoveService(service);

    /// <summary>Finds a root object by name, then a descendant by the rest of the path.</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        var root = _roots.FirstOrDefault(r => !r.IsDestroyed && r.Name == rootName);
        return root == null || slash < 0 ? root : root.Find(path[(slash + 1)..]);
    }

    public IEnumerable<T> FindComponents<T>()
        where T : class => _components.OfType<T>().ToArray();

    /// <summary>Runs one frame: time, hand-over of posted work and frame services, first-frame and per-frame callbacks, frame-task steps, then the widget layout.</summary>
    public void Step()
    {
        // Under the main thread's context, so an await in a frame continues at a later hand-over, in tests as in hosts.
        using var context = MainThread.EnterContext();
        var now = _clock.NowSeconds;
        var realDelta = Math.Max(0, now - _lastReal);
        _lastReal = now;
        FrameCount++;
        DeltaGameSeconds = realDelta * TimeScale;
        GameSeconds += DeltaGameSeconds;

        // The hand-over point: what other threads sent reaches the main thread here and nowhere else.
        MainThread.HandOver();

        var components = _components.ToArray();
        foreach (var component in components)
        {
            if (!component.FirstFrameDone && IsLive(component))
            {
                component.FirstFrameDone = true;
                component.RunFirstFrame();
            }
        }

        foreach (var component in components)
        {
            if (component.FirstFrameDone && IsLive(component))
            {
                component.RunFrame();
            }
        }

        Scheduler.RunFrame();
        LayOutWidgets();
    }

    /// <summary>Destroys every root object that is not kept across scene loads, as loading another scene does.</summary>
    public void LoadScene(Action<World>? build = null)
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.KeptAcrossSceneLoads)
            {
                root.Destroy();
            }
        }

        build?.Invoke(this);
    }

    /// <summary>Sends the quit callback to every live component, once.</summary>
    public void Quit()
    {
        if (_quitSent)
        {
            return;
        }

        _quitSent = true;
        QuitRequested = true;
        foreach (var component in _components.ToArray())
        {
            if (!component.SceneObject.IsDestroyed)
            {
                component.RunQuit();
            }
        }
    }

    private static World Unset()
    {
        if (Volatile.Read(ref _flowsApart))
        {
            return _flow.Value = new World();
        }

        var process = Volatile.Read(ref _process);
        if (process == null)
        {
            var made = new World();
            process = Interlocked.CompareExchange(ref _process, made, null) ?? made;
        }

        return process;
    }

    internal void AddRoot(SceneObject root) => _roots.Add(root);

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    internal void Register(Component component) => _components.Add(component);

    internal void Unregister(Component component) => _components.Remove(component);

    private static bool IsLive(Component component) => component.SceneObject.ActiveInHierarchy;
}
