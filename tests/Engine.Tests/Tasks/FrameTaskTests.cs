/*
 * Pins down when a frame task takes its steps and how it ends. Record builds routines that log a
 * numbered line after each wait, so the log shows how far each task has come and in what order.
 * The tests start such routines on a Host component, advance the TestWorld frame by frame and
 * compare the log. The TestWorld has to come first, because NewHost names no world and uses the
 * current one.
 */
using System.Collections;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tasks;

namespace Engine.Tests.Tasks;

public class FrameTaskTests
{
    private sealed class Host : Component
    {
    }

    private sealed class ManualOperation : PendingOperation
    {
        public void Finish() => Complete();
    }

    private static Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// Logs name:0 before the first wait and name:n once the nth wait is over, so Record(log, "a",
    /// null, null) ends at a:2. Without waits it finishes in its first step.
    /// </summary>
    private static IEnumerator Record(List<string> log, string name, params object?[] waits)
    {
        log.Add(name + ":0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add(name + ":" + (i + 1));
        }
    }

    [Fact]
    public void First_step_runs_inside_start_and_a_routine_that_ends_at_once_is_done()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var task = NewHost().StartTask(Record(log, "a"));
        Assert.Equal(["a:0"], log);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Timed_wait_counts_scaled_game_time()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        NewHost().StartTask(Record(log, "a", new Delay(1f)));

        t.Frames(1, 0.6);
        Assert.Equal(["a:0"], log);
        // With the scale at 0, five frames of a second each add nothing to the wait. The 0.6 from
        // before is kept, and the 0.4 that follows completes the one second.
        Time.TimeScale = 0;
        t.Frames(5, 1.0);
        Assert.Equal(["a:0"], log);
        Time.TimeScale = 1;
        t.Frames(1, 0.4);
        Assert.Equal(["a:0", "a:1"], log);
    }

    [Fact]
    public void Waiting_on_a_task_handle_and_on_an_operation()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var host = NewHost();
        var child = host.StartTask(Record(log, "child", null, null));
        var op = new ManualOperation();
        host.StartTask(Record(log, "parent", child, op));

        t.Frames(3);
        // The child needs two frames for its two null waits, and only after child:2 may the parent
        // go on. The parent then stays at parent:1, as nothing has finished the operation yet.
        Assert.Equal(["child:0", "parent:0", "child:1", "child:2", "parent:1"], log);

        op.Finish();
        t.Frames();
        Assert.Equal("parent:2", log[^1]);
    }

    [Fact]
    public void Stop_and_destroyed_host_end_tasks()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var host = NewHost();
        var stopped = host.StartTask(Record(log, "s", null, null));
        var orphan = NewHost();
        orphan.StartTask(Record(log, "o", null, null));

        // Both tasks end before any frame has run, so neither log gets past the line written
        // inside StartTask.
        stopped.Stop();
        orphan.SceneObject.Destroy();
        t.Frames(3);

        Assert.Equal(["s:0", "o:0"], log);
        Assert.True(stopped.IsDone);
    }

    [Fact]
    public void A_task_of_a_destroyed_host_ends_so_its_cleanup_runs_and_its_waiters_go_on()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var orphan = NewHost();
        // StartTask already runs Holding up to its yield, so the task is suspended inside the try
        // when its host goes.
        var held = orphan.StartTask(Holding());
        var waiter = NewHost().StartTask(Record(log, "w", held));

        orphan.SceneObject.Destroy();
        t.Frames(2);

        Assert.True(held.IsDone);
        // Disposing a suspended iterator runs its finally block, which gives "released". The
        // waiter goes on only after that, so the cleanup is done by the time it resumes.
        Assert.Equal(["w:0", "released", "w:1"], log);

        IEnumerator Holding()
        {
            try
            {
                yield return new Delay(100);
            }
            finally
            {
                log.Add("released");
            }
        }
    }

    [Fact]
    public void An_error_in_one_task_ends_only_that_task_and_is_logged()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var host = NewHost();
        var failing = host.StartTask(Failing());
        host.StartTask(Record(log, "ok", null, null));

        t.Frames(2);

        Assert.True(failing.IsDone);
        Assert.Equal(["ok:0", "ok:1", "ok:2"], log);
        Assert.Contains(t.LogSink.Errors, e => e.Contains("broken step"));

        static IEnumerator Failing()
        {
            // This wait moves the throw out of StartTask and into a frame, where the other task is
            // being stepped too.
            yield return null;
            throw new InvalidOperationException("broken step");
        }
    }

    [Fact]
    public void A_task_started_from_a_task_step_takes_its_next_step_on_the_next_frame()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var host = NewHost();
        host.StartTask(Starter());

        t.Frames();
        // The starter resumes in this frame and inner:0 is logged inside its StartTask call. A
        // second inner step in the same frame would already add inner:1.
        Assert.Equal(["inner:0"], log);
        t.Frames();
        Assert.Equal(["inner:0", "inner:1"], log);

        IEnumerator Starter()
        {
            yield return null;
            // The brackets make an array holding one null wait. A bare null would be passed as the
            // array itself, and Record would fail on its Length.
            host.StartTask(Record(log, "inner", [null]));
        }
    }
}
