/*
 * Checks on which thread Worker runs work and its follow-ups, and when. Run does the work off the
 * main thread and hands the outcome over while frames are pumped, StartHere begins on the calling
 * thread and continues on the pool, and After chains work in order. The tests tell these apart by
 * waiting in two ways: FramePump.WaitWithoutFrames lets only other threads make progress, while
 * the world's pump or Frames lets the main thread take what was posted to it.
 */
using Engine.Tasks;
using TestSupport;

namespace Engine.Tests.Tasks;

public class WorkerTests
{
    [Fact]
    public void What_the_work_throws_reaches_the_main_thread_at_a_hand_over()
    {
        using var t = new TestWorld();
        var main = Environment.CurrentManagedThreadId;
        int? workThread = null, thenThread = null;
        Exception? error = null;
        Worker.Run(
            () =>
            {
                // Set before the throw, so the wait below ends although the work fails.
                workThread = Environment.CurrentManagedThreadId;
                throw new IOException("disk gone");
            },
            e => (thenThread, error) = (Environment.CurrentManagedThreadId, e));

        // With no frame run, the error must still be waiting for its hand-over, hence the null
        // check that follows.
        FramePump.WaitWithoutFrames(() => workThread != null);
        Assert.Null(thenThread);
        t.Pump.IoUntil(() => thenThread != null);

        Assert.NotEqual(main, workThread);
        Assert.Equal(main, thenThread);
        Assert.Equal("disk gone", Assert.IsType<IOException>(error).Message);
    }

    [Fact]
    public void An_owner_that_ends_first_drops_what_would_go_on_on_the_main_thread_but_not_the_work()
    {
        using var t = new TestWorld();
        using var owner = new CancellationTokenSource();
        var worked = false;
        var wentOn = false;
        Worker.Run(
            () =>
            {
                worked = true;
                return 1;
            },
            (_, _) => wentOn = true,
            owner.Token);

        // The work ended and its news is posted; the owner ends before the hand-over.
        Assert.True(t.World.MainThread.WaitForWork(TimeSpan.FromSeconds(10)), "the work's news did not come within 10 s");
        Assert.True(worked);
        // The work is already done here, so cancelling can only stop the callback; the two frames
        // then give a posted hand-over its chance to run.
        owner.Cancel();
        t.Frames(2);

        Assert.False(wentOn);
    }

    [Fact]
    public void Work_started_here_from_the_main_thread_goes_on_after_its_waits_on_the_pool_without_a_frame()
    {
        using var t = new TestWorld();
        // Without this option SetResult could run the rest of the work inline on the main thread,
        // and the thread check after the await would fail.
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var main = Environment.CurrentManagedThreadId;
        int? before = null;
        Task started;
        using (t.World.MainThread.EnterContext())
        {
            started = Worker.StartHere(async () =>
            {
                before = Environment.CurrentManagedThreadId;
                await answer.Task;
                // A failure here is thrown into the started task, not the test, which is why the
                // success check below prints the task's exception.
                Assert.NotEqual(main, Environment.CurrentManagedThreadId);
            });
            // StartHere must leave the caller's context in place, even though the work's own
            // continuation does not return to it.
            Assert.Same(t.World.MainThread.Context, SynchronizationContext.Current);
        }

        Assert.Equal(main, before);
        answer.SetResult();
        FramePump.WaitWithoutFrames(() => started.IsCompleted);
        Assert.True(started.IsCompletedSuccessfully, started.Exception?.ToString());
        Assert.Equal(0, t.World.FrameCount);
    }

    [Fact]
    public void Work_chained_with_after_runs_one_after_another_and_what_it_did_not_expect_is_logged_on_the_main_thread()
    {
        using var t = new TestWorld();
        var done = new List<string>();
        var order = new List<int>();
        var chain = Task.CompletedTask;
        for (var i = 0; i < 20; i++)
        {
            // The loop variable is shared by all the closures, which run later; the copy gives
            // each its own number.
            var n = i;
            chain = Worker.After(
                chain,
                () =>
                {
                    lock (order)
                    {
                        order.Add(n);
                    }

                    // Number 7 is added to the order before it throws, so the order holds all 20
                    // numbers while the results lack 7. The links after it must still run.
                    return n == 7 ? throw new InvalidOperationException("unexpected") : n;
                },
                result => done.Add($"{result} on {Environment.CurrentManagedThreadId}"));
        }

        // The chain completes without frames; the one frame after it delivers the 19 results and
        // logs the failure.
        FramePump.WaitWithoutFrames(() => chain.IsCompleted);
        t.Frames();

        Assert.Equal(Enumerable.Range(0, 20), order);
        Assert.Equal(Enumerable.Range(0, 20).Where(n => n != 7).Select(n => $"{n} on {Environment.CurrentManagedThreadId}"), done);
        Assert.Contains(t.LogSink.Lines, l => l.Message.StartsWith("The frame loop's posted work failed: System.InvalidOperationException: unexpected", StringComparison.Ordinal));
    }
}
