using Engine.Net;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tasks;

namespace Engine.Tests.Runtime;

public sealed class MainThreadQueueTests
{
    private static readonly List<string> Calls = [];

#if DEBUG
    private const string? ReleaseSkip = null;
#else
    private const string ReleaseSkip = "the main-thread check is built into debug builds only";
#endif

    public static TheoryData<string> EntryPoints =>
    [
        "Starting a frame task",
        "Creating a scene object",
        "Adding a component",
        "Completing a pending operation",
        "Adding a frame service",
        "Attaching to the HTTP service",
    ];

    [Theory(Skip = ReleaseSkip)]
    [MemberData(nameof(EntryPoints))]
    public void Main_thread_entry_points_throw_on_another_thread_naming_both_threads(string entry)
    {
        using var t = new TestWorld();
        var host = new SceneObject("host").AddComponent<Recorder>();
        var operation = new ManualOperation();
        var calls = new List<HttpCall>();
        Action enter = entry switch
        {
            "Starting a frame task" => () => host.StartTask(Enumerable.Empty<object?>().GetEnumerator()),
            "Creating a scene object" => () => _ = new SceneObject(t.World, "made"),
            "Adding a component" => () => host.SceneObject.AddComponent<Recorder>(),
            "Completing a pending operation" => operation.Finish,
            "Adding a frame service" => () => t.World.AddFrameService(() => { }),
            _ => () => calls.Add(HttpCall.Get("http://127.0.0.1:9/x").Send()),
        };
        Exception? error = null;
        var worker = RunOnWorker(() => error = Record.Exception(enter));

        var refused = Assert.IsType<InvalidOperationException>(error);
        Assert.Equal($"{entry} must happen on the main thread (thread {Environment.CurrentManagedThreadId}), not on thread {worker}.", refused.Message);
        enter();

        // A request left in flight would be delivered into a later test's frames.
        foreach (var call in calls)
        {
            call.Dispose();
            t.Pump.IoUntil(() => call.IsDone);
        }
    }

    [Fact]
    public void The_hand_over_runs_posted_work_then_frame_services_in_order_before_any_component()
    {
        using var t = new TestWorld();
        Calls.Clear();
        new SceneObject("a").AddComponent<Recorder>();
        t.World.AddFrameService(() => Calls.Add("service 1"));
        t.World.MainThread.AddService(() => Calls.Add("service 2"));
        t.World.Post(() =>
        {
            Calls.Add("posted 1");
            t.World.Post(() => Calls.Add("posted by posted"));
        });
        RunOnWorker(() => t.World.MainThread.Post(() => Calls.Add("posted 2")));

        t.Frames();

        Assert.Equal(["posted 1", "posted 2", "posted by posted", "service 1", "service 2", "first frame", "frame"], Calls);
    }

    [Fact]
    public void An_inbox_drains_only_in_the_frames_of_the_queue_it_was_last_moved_to()
    {
        var first = new World(new ManualClock());
        var second = new World(new ManualClock());
        var taken = new List<int>();
        MainThreadQueue.Inbox<int>? inbox = null;
        inbox = new MainThreadQueue.Inbox<int>(() =>
        {
            while (inbox!.TryTake(out var n))
            {
                taken.Add(n);
            }
        });

        inbox.MoveTo(first.MainThread);
        RunOnWorker(() => inbox.Add(1));
        Assert.Equal(1, inbox.Count);
        first.Step();
        Assert.Equal([1], taken);

        inbox.MoveTo(second.MainThread);
        RunOnWorker(() => inbox.Add(2));
        first.Step();
        Assert.Equal([1], taken);
        second.Step();
        Assert.Equal([1, 2], taken);
        Assert.True(inbox.IsEmpty);
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own and returns that thread's id.</summary>
    private static int RunOnWorker(Action work)
    {
        var id = 0;
        var thread = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            work();
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the worker thread did not end within 10 s");
        return id;
    }

    private sealed class Recorder : Component
    {
        protected override void OnFirstFrame() => Calls.Add("first frame");

        protected override void OnFrame() => Calls.Add("frame");
    }

    private sealed class ManualOperation : PendingOperation
    {
        public void Finish() => Complete();
    }
}
