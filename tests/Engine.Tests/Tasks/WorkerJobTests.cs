/*
 * Checks how WorkerJob brings a result, an error and log lines from its own thread back to the
 * main thread. The work runs at once, but the job becomes done only while frames are pumped. That
 * lets a test look at the state in between.
 */
using Engine.Logging;
using Engine.Tasks;
using TestSupport;

namespace Engine.Tests.Tasks;

public class WorkerJobTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jobs_lines_reach_the_log_on_the_main_thread_where_it_completes_or_where_its_caller_writes_them(bool holdLog)
    {
        using var t = new TestWorld();
        var worker = -1;
        var job = WorkerJob<int>.Start(
            () =>
            {
                worker = Environment.CurrentManagedThreadId;
                Log.Info("from the work");
                Log.Error("trouble in the work");
                return 7;
            },
            holdLog);
        Log.Info("main, while the work runs");
        // Waits for the work to start without running a frame, so the job cannot complete before
        // the next check.
        FramePump.WaitWithoutFrames(() => worker != -1);
        Assert.False(job.IsDone);

        t.Pump.IoUntil(() => job.IsDone);
        Log.Info("main, after completion");
        job.WriteLog();
        // The second call must add nothing, as each line is expected once. Without holdLog the
        // lines were already written on completion, so both calls are without effect.
        job.WriteLog();

        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
        Assert.Equal(7, job.Result);
        Assert.Null(job.Error);
        // The main thread's first line leads in both cases, since worker lines are held back until
        // completion or WriteLog.
        Assert.Equal(
            holdLog
                ? ["main, while the work runs", "main, after completion", "from the work", "trouble in the work"]
                : ["main, while the work runs", "from the work", "trouble in the work", "main, after completion"],
            t.LogSink.Lines.Select(l => l.Message));
        Assert.Equal(LogLevel.Error, t.LogSink.Lines.Single(l => l.Message == "trouble in the work").Level);
    }

    [Fact]
    public void What_the_work_throws_is_the_jobs_error_and_reading_the_result_throws_it_again()
    {
        using var t = new TestWorld();
        var job = WorkerJob<string>.Start(() => throw new IOException("disk gone"));

        t.Pump.IoUntil(() => job.IsDone);

        Assert.Equal("disk gone", Assert.IsType<IOException>(job.Error).Message);
        // Error hands the exception over as a value, while reading Result throws it.
        Assert.Equal("disk gone", Assert.Throws<IOException>(() => job.Result).Message);
    }
}
