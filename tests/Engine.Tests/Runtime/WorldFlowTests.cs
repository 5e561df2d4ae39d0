/*
 * Checks which world World.Current answers in different flows of work, and that settings reached
 * through static members belong to that world. The first tests compare the world seen by pool
 * work, timers, threads and UI posts with the constructor's, then with flows whose execution
 * context was suppressed. Another runs two worlds at the same time and reads back what each one
 * set. The last loads a second copy of the engine, where a flow without a world falls back to the
 * latest one set.
 */
using System.Runtime.Loader;
using Engine.Input;
using Engine.Logging;
using Engine.Runtime;

namespace Engine.Tests.Runtime;

/// <summary>
/// The current world follows the flow of work: the test class's constructor sets it for the test method, work the test
/// starts carries it, and a flow that carries none never sees a neighbour's.
/// </summary>
public sealed class WorldFlowTests : IDisposable
{
    /// <summary>
    /// Limits the waits on other threads, so work that never finishes fails the test instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    // Made, and made current, by the constructor: xunit builds the class and calls the test in one flow.
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public async Task The_constructor_s_world_is_current_in_the_test_and_in_every_kind_of_work_it_starts()
    {
        Assert.Same(_t.World, World.Current);
        // The rest of the method now runs as a continuation, possibly on another thread, so the
        // next check shows that the world follows the flow and not the thread.
        await Task.Yield();
        Assert.Same(_t.World, World.Current);

        var pool = new TaskCompletionSource<World>();
        ThreadPool.QueueUserWorkItem(_ => pool.SetResult(World.Current));
        var timer = new TaskCompletionSource<World>();
        // Due at once with an infinite period, so it fires a single time; the using keeps the
        // timer alive until the results are in.
        using var ticking = new Timer(_ => timer.TrySetResult(World.Current), null, 0, Timeout.Infinite);
        var thread = new TaskCompletionSource<World>();
        new Thread(() => thread.SetResult(World.Current)) { IsBackground = true }.Start();
        var hostUi = new TaskCompletionSource<World>();
        Engine.HostBridge.HostBridge.UiThread.Post(() => hostUi.SetResult(World.Current));

        var seen = await Task.WhenAll(Task.Run(() => World.Current), pool.Task, timer.Task, thread.Task, hostUi.Task).WaitAsync(Bound);
        Assert.All(seen, w => Assert.Same(_t.World, w));
    }

    [Fact]
    public async Task A_flow_without_a_world_gets_a_fresh_one_of_its_own_and_a_world_set_in_started_work_stays_there()
    {
        Task<(World First, World Again)> orphan;
        // Task.Run captures no execution context inside this block. The block holds no await
        // because the suppression must be undone on the thread that began it; the task is awaited
        // afterwards.
        using (ExecutionContext.SuppressFlow())
        {
            orphan = Task.Run(() => (World.Current, World.Current));
        }

        var (first, again) = await orphan.WaitAsync(Bound);
        Assert.NotSame(_t.World, first);
        Assert.Same(first, again);

        var other = new World(new ManualClock());
        // The assignment yields the other world as the task's result, but it changes only the
        // context of the started work, so the test still sees its own world on the next line.
        Assert.Same(other, await Task.Run(() => World.Current = other).WaitAsync(Bound));
        Assert.Same(_t.World, World.Current);
    }

    [Fact]
    public async Task Two_worlds_side_by_side_keep_their_own_log_folders_platform_opener_and_input()
    {
        var folders = Directory.CreateTempSubdirectory("worlds");
        // Both tasks must reach the barrier at the same time, which takes two threads; the wait is
        // bounded in case one of them fails during setup.
        using var bothSetUp = new Barrier(2);
        try
        {
            var both = await Task.WhenAll(new[] { "a", "b" }.Select(name => Task.Run(() =>
            {
                // Must come first: the settings below go to whichever world is current, and until
                // this line that is the test's own.
                World.Current = new World(new ManualClock());
                var log = new MemorySink();
                var opened = new List<string>();
                Log.SetSinks(log);
                AppPaths.DataFolder = Path.Combine(folders.FullName, name);
                AppInfo.Platform = name == "a" ? RunPlatform.Android : RunPlatform.Desktop;
                UrlOpener.Handler = opened.Add;
                InputState.Current.Add(InputEvent.KeyPress(Key.A));

                // Both worlds are set up before either reads back, so a shared static would show the other's.
                Assert.True(bothSetUp.SignalAndWait(Bound));
                Log.Info("line of " + name);
                UrlOpener.Open("https://" + name + ".invalid/");
                return (Name: name, Lines: log.Infos.ToList(), Folder: AppPaths.DataFolder, AppInfo.Platform, Opened: opened,
                    KeyDown: InputState.Current.IsKeyDown(Key.A));
            }))).WaitAsync(Bound);

            Assert.All(both, w =>
            {
                Assert.Equal(["line of " + w.Name], w.Lines);
                Assert.Equal(Path.Combine(folders.FullName, w.Name), w.Folder);
                Assert.Equal(w.Name == "a" ? RunPlatform.Android : RunPlatform.Desktop, w.Platform);
                Assert.Equal(["https://" + w.Name + ".invalid/"], w.Opened);
                Assert.True(w.KeyDown);
            });
            // The test's own world, from which both tasks were started, must have received neither
            // their log lines nor their key press.
            Assert.Empty(_t.LogSink.Lines);
            Assert.False(InputState.Current.IsKeyDown(Key.A));
        }
        finally
        {
            folders.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task In_a_real_run_a_flow_without_a_world_sees_the_latest_set_anywhere()
    {
        // A copy of the engine loaded apart from this test process, whose mark it does not carry: as in the app.
        var run = new AssemblyLoadContext("a real run", isCollectible: true);
        try
        {
            // The type comes from another load context, so it is not the same type as this
            // project's World and can be reached only by reflection.
            var worldType = run.LoadFromAssemblyPath(typeof(World).Assembly.Location).GetType(typeof(World).FullName!)!;
            var current = worldType.GetProperty(nameof(World.Current))!;
            var madeOnFirstUse = current.GetValue(null);
            Assert.Same(madeOnFirstUse, current.GetValue(null));

            var set = worldType.GetConstructors().Single().Invoke([null]);
            // Set inside started work on purpose: in the test process this would stay in that
            // flow, but here both the orphan and the test's own flow must see it.
            await Task.Run(() => current.SetValue(null, set)).WaitAsync(Bound);

            Task<object?> orphan;
            using (ExecutionContext.SuppressFlow())
            {
                orphan = Task.Run(() => current.GetValue(null));
            }

            Assert.Same(set, await orphan.WaitAsync(Bound));
            Assert.Same(set, current.GetValue(null));
        }
        finally
        {
            run.Unload();
        }
    }
}
