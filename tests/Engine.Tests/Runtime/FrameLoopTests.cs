/*
 * Pins down the order and reach of the frame loop's callbacks: creation, first frame, each frame,
 * task steps, destruction and quit. Recorder components write every callback into one static list,
 * and a test clears it after its set-up so that only the step under test is compared. TestWorld
 * supplies the world that new objects join and steps it through Frames. The remaining tests check
 * scene loads, path lookup, time scaling and work posted from another thread directly on the
 * world.
 */
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Runtime;

public class FrameLoopTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders so that calls of different objects land in one sequence. Being
        /// static it outlives a test, so each test that adds a recorder first assigns a new list.
        /// </summary>
        public static List<string> Calls = [];

        protected override void OnCreated() => Calls.Add(Name + ":created");

        protected override void OnFirstFrame()
        {
            Calls.Add(Name + ":first");
            StartTask(Steps());
        }

        protected override void OnFrame() => Calls.Add(Name + ":frame");

        protected override void OnDestroyed() => Calls.Add(Name + ":destroyed");

        protected override void OnQuit() => Calls.Add(Name + ":quit");

        /// <summary>
        /// Never ends by itself: it records one entry per step, so a missing entry in a later frame
        /// means that the task was stopped or not stepped.
        /// </summary>
        private IEnumerator<object?> Steps()
        {
            while (true)
            {
                Calls.Add(Name + ":task");
                yield return null;
            }
        }
    }

    [Fact]
    public void Frame_runs_first_frame_then_per_frame_callbacks_then_task_steps()
    {
        using var t = new TestWorld();
        Recorder.Calls = [];
        new SceneObject("a").AddComponent<Recorder>();
        new SceneObject("b").AddComponent<Recorder>();
        Assert.Equal(["a:created", "b:created"], Recorder.Calls);

        Recorder.Calls.Clear();
        t.Frames();
        // The tasks' first steps run inside the start call, during the first-frame callbacks.
        Assert.Equal(["a:first", "a:task", "b:first", "b:task", "a:frame", "b:frame"], Recorder.Calls);

        Recorder.Calls.Clear();
        t.Frames();
        // From the second frame on the task steps come after the frame callbacks of all objects,
        // not after those of their own object.
        Assert.Equal(["a:frame", "b:frame", "a:task", "b:task"], Recorder.Calls);
        Assert.Equal(2, t.World.FrameCount);
    }

    [Fact]
    public void Inactive_objects_get_no_frame_callbacks_until_activated()
    {
        using var t = new TestWorld();
        Recorder.Calls = [];
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.SetParent(parent);
        child.AddComponent<Recorder>();
        parent.SetActive(false);
        // Drops "c:created", which was recorded when the component was added, so the list is empty
        // before the inactive frames.
        Recorder.Calls.Clear();

        t.Frames(2);
        Assert.Empty(Recorder.Calls);

        // Only the parent was switched off, yet the child got no callbacks. Its first-frame
        // callback was held back, not lost, and runs in the first frame after activation.
        parent.SetActive(true);
        t.Frames();
        Assert.Equal(["c:first", "c:task", "c:frame"], Recorder.Calls);
        Recorder.Calls.Clear();
        t.Frames();
        Assert.Equal(["c:frame", "c:task"], Recorder.Calls);
    }

    [Fact]
    public void Destroy_reaches_children_and_stops_their_tasks()
    {
        using var t = new TestWorld();
        Recorder.Calls = [];
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        child.AddComponent<Recorder>();
        t.Frames();
        Recorder.Calls.Clear();

        root.Destroy();
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Equal(["child:destroyed"], Recorder.Calls);
        Assert.DoesNotContain(root, t.World.Roots);

        // The recorder's task has no end of its own, so two more frames without a "child:task"
        // entry show that destroying the root stopped it.
        t.Frames(2);
        Assert.Equal(["child:destroyed"], Recorder.Calls);
    }

    [Fact]
    public void Loading_a_scene_keeps_only_objects_kept_across_loads()
    {
        using var t = new TestWorld();
        var kept = new SceneObject("kept");
        kept.KeepAcrossSceneLoads();
        var dropped = new SceneObject("dropped");

        t.World.LoadScene(w => new SceneObject(w, "fresh"));

        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        // The kept object stays a root and comes before the one the load's callback created.
        Assert.Equal(["kept", "fresh"], t.World.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Find_follows_a_path_of_child_names()
    {
        using var t = new TestWorld();
        var root = new SceneObject("LoadingUI");
        var bg = new SceneObject("ImageBg");
        bg.SetParent(root);
        var down = new SceneObject("ImageDown");
        down.SetParent(bg);
        var slider = new SceneObject("SliderLoading");
        slider.SetParent(down);

        // A lookup from an object starts at its children and leaves out its own name; the world's
        // lookup starts with the name of a root.
        Assert.Same(slider, root.Find("ImageBg/ImageDown/SliderLoading"));
        Assert.Same(slider, t.World.Find("LoadingUI/ImageBg/ImageDown/SliderLoading"));
        Assert.Null(root.Find("ImageBg/Missing/SliderLoading"));
        // The slider is a descendant of root, so this parent would close a cycle and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(slider));
    }

    [Fact]
    public void Time_scale_freezes_game_time_but_not_real_time_or_frames()
    {
        using var t = new TestWorld();
        // One frame of 0.5 s at normal scale gives 0.5 s of game time. The three frames at scale 0
        // add nothing to it, but bring real time to 4 × 0.5 = 2.0 s and the frame count to 4.
        t.Frames(1, 0.5);
        Time.TimeScale = 0;
        t.Frames(3, 0.5);

        Assert.Equal(0.5f, Time.GameTime);
        Assert.Equal(2.0f, Time.RealtimeSinceStartup);
        Assert.Equal(4, Time.FrameCount);
    }

    [Fact]
    public void Quit_sends_the_quit_callback_once()
    {
        using var t = new TestWorld();
        Recorder.Calls = [];
        new SceneObject("a").AddComponent<Recorder>();
        Recorder.Calls.Clear();

        t.World.Quit();
        t.World.Quit();

        Assert.Equal(["a:quit"], Recorder.Calls);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame()
    {
        using var t = new TestWorld();
        var ranOn = -1;
        var thread = new Thread(() => t.World.Post(() => ranOn = Environment.CurrentManagedThreadId));
        thread.Start();
        // Once the thread has ended the post has surely been made, so the -1 checked next shows
        // that it was queued and not run on the worker.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the worker thread did not end within 10 s");
        Assert.Equal(-1, ranOn);

        t.Frames();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
