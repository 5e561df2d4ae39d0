/*
 * Checks how work from other threads reaches the thread that steps a world. One test records the
 * order in which a frame runs posted actions, frame services and component callbacks; the other
 * moves an inbox between two worlds and watches whose step drains it. Worker threads are joined
 * before any frame runs, so what they posted is already waiting and the results don't hang on
 * timing.
 */
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests;

public sealed class MainThreadQueueTests
{
    /// <summary>
    /// Static because AddComponent builds the Recorder itself, leaving no way to hand it a list;
    /// the test clears it before use.
    /// </summary>
    private static readonly List<string> Calls = [];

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
            // Posted while the queue drains, this lands behind "posted 2" but still runs in the
            // same hand-over, ahead of both services.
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
        // The old queue's step must leave the 2 alone, so the list stays at [1].
        first.Step();
        Assert.Equal([1], taken);
        second.Step();
        Assert.Equal([1, 2], taken);
        Assert.True(inbox.IsEmpty);
    }

    private static void RunOnWorker(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }

    private sealed class Recorder : Component
    {
        protected override void OnFirstFrame() => Calls.Add("first frame");

        protected override void OnFrame() => Calls.Add("frame");
    }
}
