/*
 * Checks TimerMgr's timers against a world whose frames advance when a test calls Frames. The
 * tests schedule callbacks, step frames of a chosen length and read what the callbacks changed.
 * LauncherTest resets the engine and launcher statics around each test, so each one starts with no
 * timer host and a fresh frame count.
 */
using System.Collections;
using Downloader;
using Engine.Runtime;
using Engine.Scene;

namespace Launcher.Tests.Launch;

public sealed class TimerMgrTests : LauncherTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void WaitFrames_of_zero_or_below_calls_before_returning(int frames)
    {
        var calls = 0;
        var handle = TimerMgr.WaitFrames(() => calls++, frames);
        Assert.Equal(1, calls);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void WaitFrames_two_calls_on_the_second_frame_and_NextFrame_on_the_first()
    {
        // NextFrame records the negated count, so one list shows which timer fired and when: -1 is
        // NextFrame on frame 1, 2 is WaitFrames on frame 2, and frame 3 adds nothing.
        var waited = new List<int>();
        TimerMgr.WaitFrames(() => waited.Add(Time.FrameCount), 2);
        TimerMgr.NextFrame(() => waited.Add(-Time.FrameCount));
        Frames(3);
        Assert.Equal([-1, 2], waited);
    }

    [Fact]
    public void SetTimeout_zero_fires_on_the_next_frame_not_inside_the_call()
    {
        var calls = 0;
        TimerMgr.SetTimeout(() => calls++, 0);
        Assert.Equal(0, calls);
        Frames();
        Assert.Equal(1, calls);
        Frames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Time_scale_zero_holds_timeouts_but_not_frame_timers()
    {
        var timeouts = 0;
        var frames = 0;
        Time.TimeScale = 0;
        TimerMgr.SetTimeout(() => timeouts++, 0.1f);
        TimerMgr.NextFrame(() => frames++);
        TimerMgr.WaitFrames(() => frames++, 2);
        // Ten frames of one second far exceed the 0.1 s timeout, so the zero scale alone holds it
        // back.
        Frames(10, 1);
        Assert.Equal((0, 2), (timeouts, frames));

        Time.TimeScale = 1;
        Frames(1, 0.1);
        Assert.Equal(1, timeouts);
    }

    [Fact]
    public void Stop_of_a_pending_timeout_means_it_never_runs_and_Stop_before_any_Run_does_nothing()
    {
        TimerMgr.Stop(null);
        Assert.Null(TimerMgr._corecoroutines);

        var calls = 0;
        var handle = TimerMgr.SetTimeout(() => calls++, 0.5f);
        // One frame uses 0.1 s of the 0.5 s; the ten after Stop would pass the due time if the
        // timer were still pending.
        Frames(1, 0.1);
        TimerMgr.Stop(handle);
        Frames(10, 0.1);
        Assert.Equal(0, calls);
        TimerMgr.Stop(handle);
    }

    [Fact]
    public void Host_is_hidden_kept_and_recreated_after_destruction()
    {
        TimerMgr.NextFrame(() => { });
        var first = TimerMgr._corecoroutines!;
        Assert.Equal("TimerMgr", first.SceneObject.Name);
        Assert.Equal(ObjectFlags.HiddenAndNeverSaved, first.SceneObject.Flags);
        Assert.True(first.SceneObject.KeptAcrossSceneLoads);

        var calls = 0;
        TimerMgr.NextFrame(() => calls++);
        // The pending callback goes with its host: the count is still 0 a frame later, and the
        // next NextFrame builds a new host.
        first.SceneObject.Destroy();
        Frames();
        Assert.Equal(0, calls);

        TimerMgr.NextFrame(() => calls++);
        Assert.NotSame(first, TimerMgr._corecoroutines);
        Assert.Equal("TimerMgr", TimerMgr._corecoroutines!.SceneObject.Name);
        Frames();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void An_error_in_one_timer_leaves_the_others_running()
    {
        var calls = 0;
        TimerMgr.NextFrame(() => throw new InvalidOperationException("timer broke"));
        TimerMgr.NextFrame(() => calls++);
        Frames();
        Assert.Equal(1, calls);
        Assert.Contains(LogSink.Errors, e => e.Contains("timer broke"));
    }

    [Fact]
    public void Run_runs_the_first_step_inside_the_call_and_rejects_empty_callbacks()
    {
        var steps = 0;
        var handle = TimerMgr.Run(Once());
        Assert.Equal(1, steps);
        Assert.True(handle.IsDone);
        Assert.Throws<ArgumentNullException>(() => TimerMgr.SetTimeout(null!, 1));

        // An iterator body does not start until it is advanced, so a count of 1 shows that Run
        // itself took the step.
        IEnumerator Once()
        {
            steps++;
            yield break;
        }
    }
}
