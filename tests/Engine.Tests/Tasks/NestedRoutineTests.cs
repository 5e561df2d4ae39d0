/*
 * Checks how the task scheduler runs a routine that yields another routine. Outer, Inner and
 * Innermost form a three-level nest that either yields the inner enumerator itself or, with relay
 * set, steps it by hand; FrameByFrame records what each frame logs, and both forms must give the
 * same record. The second test builds nests from Guarded, whose finally block logs its end, to see
 * in which order a stop unwinds them and how an exception from the depth surfaces.
 */
using System.Collections;
using Engine.Logging;
using Engine.Scene;
using Engine.Tasks;

namespace Engine.Tests.Tasks;

public class NestedRoutineTests
{
    private sealed class Host : Component
    {
    }

    // The same steps twice: handing the nested routines over, and relaying their steps by hand as before.
    private static IEnumerator Outer(List<string> log, bool relay)
    {
        log.Add("outer:0");
        var inner = Inner(log, relay);
        if (relay)
        {
            // MoveNext runs Inner's step inside Outer's own, so when it returns false Outer goes
            // on to "outer:1" in that same step. The yield in the other branch must match this
            // without costing a frame.
            while (inner.MoveNext())
            {
                yield return inner.Current;
            }
        }
        else
        {
            yield return inner;
        }

        log.Add("outer:1");
        yield return null;
        log.Add("outer:2");
    }

    private static IEnumerator Inner(List<string> log, bool relay)
    {
        log.Add("inner:0");
        yield return null;
        log.Add("inner:1");
        var innermost = Innermost(log);
        if (relay)
        {
            while (innermost.MoveNext())
            {
                yield return innermost.Current;
            }
        }
        else
        {
            yield return innermost;
        }

        log.Add("inner:2");
    }

    private static IEnumerator Innermost(List<string> log)
    {
        log.Add("innermost:0");
        // Reached in frame 1 and over in frame 4, so frames 2 and 3 log nothing.
        yield return new Delay(0.05f);
        log.Add("innermost:1");
    }

    private static List<string> FrameByFrame(bool relay)
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var task = new SceneObject("host").AddComponent<Host>().StartTask(Outer(log, relay));
        // Entry 0 is taken before any frame is pumped: it holds what StartTask itself ran, up to
        // the first yield.
        var frames = new List<string> { string.Join(" ", log) };
        for (var frame = 1; frame <= 8; frame++)
        {
            // Clearing first keeps each entry to the steps of its own frame.
            log.Clear();
            t.Frames();
            frames.Add($"{frame}: {string.Join(" ", log)}{(task.IsDone ? " done" : "")}");
        }

        return frames;
    }

    [Fact]
    public void A_nested_routine_steps_in_its_tasks_steps_and_its_caller_goes_on_in_the_frame_it_ends_as_a_relay_loop_did()
    {
        var nested = FrameByFrame(relay: false);

        Assert.Equal(FrameByFrame(relay: true), nested);
        // The comparison above would also pass if both forms were wrong alike, so the record is
        // spelled out too. In frame 4 the delay ends and all three levels move on at once:
        // "innermost:1 inner:2 outer:1".
        Assert.Equal(
            [
                "outer:0 inner:0",
                "1: inner:1 innermost:0",
                "2: ",
                "3: ",
                "4: innermost:1 inner:2 outer:1",
                "5: outer:2 done",
                "6:  done",
                "7:  done",
                "8:  done",
            ],
            nested);
    }

    [Fact]
    public void Stopping_ends_the_nested_routines_innermost_first_and_a_nested_failure_ends_the_task_under_its_name()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var host = new SceneObject("host").AddComponent<Host>();
        // Iterator bodies run only when stepped, so a finally block takes part in the stop only if
        // its routine has already entered the try.
        var stopped = host.StartTask(Guarded(log, "outer", Guarded(log, "inner", Waiting())));
        t.Frames();
        stopped.Stop();
        Assert.Equal(["inner ends", "outer ends"], log);

        Exception? failure = null;
        // Subscribed before the task starts, so that no failure can be missed.
        t.World.Scheduler.TaskFailed += (_, error) => failure = error;
        var failed = host.StartTask(Guarded(log, "outer", Throwing()));
        t.Frames();

        Assert.True(failed.IsDone);
        Assert.Equal("nested trouble", Assert.IsType<InvalidOperationException>(failure).Message);
        Assert.Contains(t.LogSink.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith($"Frame task {failed.Name} on 'host' failed:", StringComparison.Ordinal));
        // The task bears the name of the routine given to StartTask, not of Throwing, which raised
        // the error.
        Assert.StartsWith("<Guarded>", failed.Name, StringComparison.Ordinal);
    }

    private static IEnumerator Guarded(List<string> log, string name, IEnumerator nested)
    {
        try
        {
            yield return nested;
        }
        finally
        {
            log.Add(name + " ends");
        }
    }

    private static IEnumerator Waiting()
    {
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Yields once, so the exception comes in a pumped frame and not inside StartTask.
    /// </summary>
    private static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("nested trouble");
    }
}
