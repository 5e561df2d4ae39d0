/*
 * Runs whole download walks against a loopback server and checks what the caller gets: progress
 * values, task names, failure states, the files on disk and the manager's count. Each test first
 * sets its options and the server's answers, then starts the walk. Tests concerned with the end
 * result go through Walk, which fills the three lists and leaves the task in _task. Those that
 * must look at a walk midway take a task from DownLoadManager themselves and pump frames until a
 * condition holds. The lists are kept in the order of the reports, so order and repetition can be
 * checked as well as values.
 */
using Downloader;
using Engine.Net;
using TestSupport;

namespace Launcher.Tests.Transfer;

public sealed class DownLoadTaskTests : TransferTest
{
    private readonly List<float> _progress = [];
    private readonly List<string> _names = [];
    private readonly List<string> _failures = [];
    /// <summary>
    /// Null until a test starts its walk; kept afterwards because FailureDetail, Digests and
    /// RequestsInFlight are read from the task itself.
    /// </summary>
    private DownLoadTask _task = null!;

    private string Local(int i) => DataDir + "/file" + i;

    /// <summary>
    /// Entry i ties the URL /f{i} to the local path file{i}. The result is an array so that a test
    /// can point one entry at another origin before the walk starts.
    /// </summary>
    private AssetBundlePath[] Entries(int count) =>
        Enumerable.Range(0, count).Select(i => new AssetBundlePath { strWebPath = Server.Url("/f" + i), strLocalPath = Local(i) }).ToArray();

    private void Walk(AssetBundlePath[] entries) => _task = Walk(entries, _progress, _names, _failures);

    /// <summary>
    /// The pairs put the file count below, at and above the number of connections, so the same
    /// rules are checked with places to spare, with none to spare and with files that must wait for
    /// one.
    /// </summary>
    [Theory]
    [InlineData(1, 6)]
    [InlineData(3, 6)]
    [InlineData(6, 6)]
    [InlineData(10, 6)]
    [InlineData(3, 1)]
    [InlineData(10, 1)]
    [InlineData(10, 3)]
    public void Progress_runs_through_each_files_share_then_reports_one_exactly_once(int count, int connections)
    {
        UseOptions(o => o with { DownloadConnections = connections });
        // Length and seed both vary with i, so a body written to the wrong file would fail the
        // comparison further down. Three files give 150,000 + 151,000 + 152,000 = 453,000 bytes,
        // the sum the meter must show.
        var bodies = Enumerable.Range(0, count).Select(i => Body(150_000 + i * 1000, i + 3)).ToArray();
        for (var i = 0; i < count; i++)
        {
            Server.Bytes("/f" + i, bodies[i]);
        }

        Walk(Entries(count));

        Assert.Empty(_failures);
        Assert.Equal(1.0f, _progress[^1]);
        // The line above fixes the last value at one; this one rules out an earlier report of one
        // or more, which a caller would take for the end of the walk.
        Assert.Single(_progress, p => p >= 1.0f);
        Assert.Equal(Enumerable.Range(0, count).Select(i => "Task" + i), _names);
        // Boundary is the index of the file whose share the current value lies in, and it can only
        // rise. With three files, 0.2 leaves it at 0 and 1/3 moves it to 1; a later 0.3 would then
        // fall below the lower bound 1/3 and fail.
        var boundary = 0;
        foreach (var p in _progress[..^1])
        {
            // Byte progress of file k stays in [k/n, (k+1)/n); k/n itself is also the boundary report.
            while (p >= (float)(boundary + 1) / count)
            {
                boundary++;
            }

            Assert.InRange(p, (float)boundary / count, (float)(boundary + 1) / count);
            Assert.True(p < (float)(boundary + 1) / count);
        }

        Assert.Equal(_progress.Order(), _progress);
        // The comparison is exact, so each boundary must be reported as the very float that k /
        // count gives, not as a sum of steps that has drifted. A single file has no inner boundary
        // and the loop does not run.
        for (var k = 1; k < count; k++)
        {
            Assert.Contains((float)k / count, _progress);
        }

        for (var i = 0; i < count; i++)
        {
            Assert.Equal(bodies[i], File.ReadAllBytes(Local(i)));
        }

        Assert.Equal(0, DownLoadManager.Instance.currentDownLoadCount);
        Assert.Equal(bodies.Sum(b => b.Length), DownloadMeter.Current.ReceivedBytes);
        Assert.Equal(bodies.Sum(b => b.Length), DownloadMeter.Current.ExpectedBytes);
        Assert.False(DownloadMeter.Current.Active);

        // Every file over the connections of its requests in flight, kept alive from one file to the next.
        Assert.InRange(Server.AcceptedConnections, 1, connections);
    }

    /// <summary>
    /// Both old files are longer than what replaces them (5,000 bytes against none, 50,000 against
    /// 20,000), so an old tail left in place would show in the content checks.
    /// </summary>
    [Fact]
    public void Old_files_are_replaced_and_empty_or_unknown_length_bodies_complete_below_one()
    {
        var chunked = Body(20_000, 5);
        Server.Bytes("/f0", []);
        Server.UnknownLength("/f1", chunked);
        File.WriteAllBytes(Local(0), Body(5000, 1));
        File.WriteAllBytes(Local(1), Body(50_000, 2));

        Walk(Entries(2));

        Assert.Empty(_failures);
        Assert.Empty(File.ReadAllBytes(Local(0)));
        Assert.Equal(chunked, File.ReadAllBytes(Local(1)));
        // Neither body yields a fraction of its share: one has no bytes and the other no known
        // length. That leaves the start, 0, and the boundary between the two files, 1/2.
        Assert.All(_progress[..^1], p => Assert.True(p is 0f or 0.5f, $"progress {p}"));
        Assert.Equal(1.0f, _progress[^1]);
    }

    /// <summary>
    /// Pairs each of the five faults with one connection and with three, ten cases in all, because
    /// what may have happened to the third file depends on how many requests run at once.
    /// </summary>
    public static TheoryData<string, string, int> SecondFileFaults()
    {
        var faults = new TheoryData<string, string, int>();
        foreach (var connections in new[] { 1, 3 })
        {
            faults.Add("404", "Error", connections);
            faults.Add("500", "Error", connections);
            faults.Add("cut", "Error", connections);
            faults.Add("refused", "Error", connections);
            faults.Add("stalled connect", "ConnectionTimedOut", connections);
        }

        return faults;
    }

    [Theory]
    [MemberData(nameof(SecondFileFaults))]
    public void A_failure_on_the_second_of_three_stops_the_walk_and_restores_the_count(string fault, string expected, int connections)
    {
        UseOptions(o => o with { DownloadConnections = connections });
        using var stall = new StallingListener();
        // Meant for the stalled connect, which has to run into this limit to end as
        // ConnectionTimedOut; a short one keeps that case quick.
        UseOptions(o => o with { ConnectTimeout = TimeSpan.FromSeconds(0.3) });
        var first = Body(70_000, 3);
        Server.Bytes("/f0", first);
        Server.Bytes("/f2", Body(10, 4));
        var entries = Entries(3);
        switch (fault)
        {
            case "404":
                Server.Status("/f1", 404, "<html>not found</html>");
                break;
            case "500":
                Server.Status("/f1", 500, "oops");
                break;
            case "cut":
                Server.Handler("/f1", async ctx =>
                {
                    // Promises 100,000 bytes and sends 70,000. The flush and the pause let those
                    // bytes reach the client before the abort, which could otherwise discard them,
                    // and the test expects all 70,000 on disk.
                    ctx.Response.ContentLength = 100_000;
                    await ctx.Response.Body.WriteAsync(Body(70_000, 9));
                    await ctx.Response.Body.FlushAsync();
                    await Task.Delay(100);
                    ctx.Abort();
                });
                break;
            case "refused":
                // Only the origin changes here and in the default case; the path stays /f1, so the
                // check on FailureDetail holds for every fault.
                entries[1].strWebPath = StallingListener.RefusingOrigin() + "/f1";
                break;
            default:
                entries[1].strWebPath = stall.Origin + "/f1";
                break;
        }

        // Starting from one instead of zero tells a count that was put back from one that was
        // merely reset.
        DownLoadManager.Instance.currentDownLoadCount = 1;
        Walk(entries);

        Assert.Equal([expected], _failures);
        Assert.Equal(1, DownLoadManager.Instance.currentDownLoadCount);
        Assert.DoesNotContain(1.0f, _progress);
        // The file ahead of the failing one must be complete, even with three connections, where
        // the second may fail while the first is still arriving.
        Assert.Equal(first, File.ReadAllBytes(Local(0)));
        if (fault == "cut")
        {
            // Every byte that arrived before the cut is kept as the failed entry's partial file.
            Assert.Equal(Body(70_000, 9), File.ReadAllBytes(Local(1)));
        }
        else
        {
            Assert.False(File.Exists(Local(1)), "an error page or nothing at all must not become the file");
        }

        if (connections == 1)
        {
            // One at a time, the third is never started; with more in flight it may already have been.
            Assert.DoesNotContain(Server.Requests, r => r.Path == "/f2");
            Assert.False(File.Exists(Local(2)));
        }

        Assert.Contains("/f1", _task.FailureDetail);
        Assert.DoesNotContain("/f2", _task.FailureDetail);
    }

    /// <summary>Answers <paramref name="path"/> with <paramref name="status"/> and a body only once <paramref name="release"/> completes.</summary>
    private void Held(string path, Task release, int status = 200, int length = 30_000, int seed = 7) =>
        Server.Handler(path, async ctx =>
        {
            // Waiting on the request's abort as well lets the handler end when the client drops
            // the request, even if release never completes. WhenAny does not throw for the
            // cancelled delay; the write below gets the same token.
            await Task.WhenAny(release, Task.Delay(Timeout.Infinite, ctx.RequestAborted));
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength = length;
            await ctx.Response.Body.WriteAsync(Body(length, seed), ctx.RequestAborted);
        });

    [Fact]
    public void Files_that_complete_ahead_of_an_earlier_one_are_counted_as_they_land_and_wait_for_the_progress()
    {
        // The held first file occupies one of the two places, so the other three must pass through
        // the remaining one in turn.
        UseOptions(o => o with { DownloadConnections = 2 });
        var release = new TaskCompletionSource();
        Held("/f0", release.Task);
        for (var i = 1; i < 4; i++)
        {
            Server.Bytes("/f" + i, Body(20_000 + i, i + 3));
        }

        _task = DownLoadManager.Instance.GetDownLoadTask()!;
        _task.DownLoadFilesAndWriteToLocal(Entries(4), f => { _progress.Add(f); _names.Add(_task.CurrentTaskName); }, _failures.Add);
        IoFramesUntil(() => _task.Digests.Count == 3);
        // A few more frames give a wrongly early report the chance to appear before the checks
        // below look for it.
        Frames(3);

        // The three later files are complete on disk with their digests: the progress waits for the first, the file count does not.
        Assert.True(_progress.All(p => p < 0.25f), string.Join(", ", _progress));
        Assert.Equal((3, 4), (DownloadMeter.Current.FilesDone, DownloadMeter.Current.FilesTotal));
        Assert.Equal("Task0", _task.CurrentTaskName);
        Assert.Equal(1, _task.RequestsInFlight);
        for (var i = 1; i < 4; i++)
        {
            Assert.Equal(Body(20_000 + i, i + 3), File.ReadAllBytes(Local(i)));
        }

        // Each next request starts only when a place frees, so the later ones follow in list order; the held first
        // one may reach the server after some of them, when its connection is the slower to open.
        var paths = Server.Requests.Select(r => r.Path).ToList();
        Assert.Equal(["/f0", "/f1", "/f2", "/f3"], paths.Order(StringComparer.Ordinal));
        Assert.Equal(["/f1", "/f2", "/f3"], paths.Where(p => p != "/f0"));

        release.SetResult();
        IoFramesUntil(() => _progress.Contains(1.0f));
        Frames(3);

        Assert.Empty(_failures);
        // The first file's own byte progress stays below 0.25 and is skipped. The other three are
        // already on disk, so each adds its whole share in one step, with no value in between.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1.0f], _progress.SkipWhile(p => p < 0.25f));
        Assert.Equal(_progress.Order(), _progress);
        Assert.Single(_progress, p => p >= 1.0f);
        // The callback notes the name at every report, so names repeat; Distinct keeps the order
        // in which they first appeared.
        Assert.Equal(["Task0", "Task1", "Task2", "Task3"], _names.Distinct());
        Assert.Equal(Body(30_000, 7), File.ReadAllBytes(Local(0)));
        Assert.Equal((4, 4), (_task.Digests.Count, DownloadMeter.Current.FilesDone));
        Assert.Equal(0, DownLoadManager.Instance.currentDownLoadCount);
    }

    [Fact]
    public void The_next_request_starts_on_the_worker_whose_request_ended_without_waiting_for_a_frame()
    {
        UseOptions(o => o with { DownloadConnections = 1 });
        Server.Bytes("/f0", Body(20_000, 3));
        Server.Bytes("/f1", Body(20_000, 4));
        _task = DownLoadManager.Instance.GetDownLoadTask()!;
        _task.DownLoadFilesAndWriteToLocal(Entries(2), _progress.Add, _failures.Add);

        // No frame runs here, so only the worker that finished the first request can have sent the second.
        FramePump.WaitWithoutFrames(() => Server.Requests.Count == 2 && Server.Requests.All(r => r.Ended));
        Assert.Equal(["/f0", "/f1"], Server.Requests.Select(r => r.Path));
        // Progress reaches the callback through frames, so nothing has been reported although both
        // requests have ended.
        Assert.Empty(_progress);

        IoFramesUntil(() => _progress.Contains(1.0f));
        Assert.Empty(_failures);
        // Byte progress within a file may give other values, depending on how the body arrives;
        // the filter keeps the two that are certain.
        Assert.Equal([0.5f, 1.0f], _progress.Where(p => p is 0.5f or 1.0f));
        Assert.Equal(Body(20_000, 4), File.ReadAllBytes(Local(1)));
    }

    [Fact]
    public void As_many_requests_as_connections_run_at_once_over_kept_alive_connections_above_the_default_limit()
    {
        const int connections = TransferLane.DefaultConnectionSlots + 2;
        UseOptions(o => o with { DownloadConnections = connections });

        // The first file is answered only once as many requests as places have come, so the others run beside it.
        Server.Handler("/f0", async ctx =>
        {
            // Gives up after 2,000 waits of 5 ms, so a walk that opens too few requests fails on
            // the connection counts below instead of hanging.
            for (var waited = 0; Server.Requests.Count < connections && waited < 10_000; waited += 5)
            {
                await Task.Delay(5);
            }

            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(Body(1000, 2));
        });
        for (var i = 1; i < 3 * connections; i++)
        {
            Server.Bytes("/f" + i, Body(5000 + i, i));
        }

        Walk(Entries(3 * connections));

        // The runtime's pool may open a connection for a request that another connection, freed a moment later, then
        // serves, so on a busy machine a few more than the budget can open; the requests still share kept-alive ones.
        Assert.Empty(_failures);
        // The lower bound shows that all places were in use at once. The upper is one less than
        // the number of files, so at least one connection must have carried more than one request.
        Assert.InRange(Server.MostOpenConnections, connections, 3 * connections - 1);
        Assert.InRange(Server.AcceptedConnections, connections, 3 * connections - 1);
        Assert.True(HttpService.MaxConnectionsPerServer >= connections);
    }

    public static TheoryData<string, string> FaultsInFlight => new()
    {
        // f0 and f1 wait while f2 fails: they finish, and the walk fails with f2.
        { "earlier files succeed", "/f2" },
        // f0 fails after f2 did: the first failing file in list order is the walk's failure.
        { "an earlier file fails later", "/f0" },
        // f1 fails while f2 waits for good: f2 is dropped, the walk does not wait for it.
        { "a later file never answers", "/f1" },
    };

    [Theory]
    [MemberData(nameof(FaultsInFlight))]
    public void A_failure_with_requests_in_flight_starts_nothing_new_and_reports_the_first_failing_file(string story, string failing)
    {
        UseOptions(o => o with { DownloadConnections = 3 });
        var release = new TaskCompletionSource();
        var never = new TaskCompletionSource();
        // These would be answered at once if asked for, so their absence from the server's
        // requests later shows that the failure stopped new starts.
        for (var i = 3; i < 6; i++)
        {
            Server.Bytes("/f" + i, Body(1000, i));
        }

        // True for the two stories in which /f2 answers 404 at once while /f0 and /f1 are held; in
        // the third, /f1 fails at once and /f2 is never answered.
        var laterFails = story != "a later file never answers";
        Held("/f0", release.Task, status: story == "an earlier file fails later" ? 500 : 200);
        if (laterFails)
        {
            Held("/f1", release.Task, seed: 8);
            Server.Status("/f2", 404, "gone");
        }
        else
        {
            Server.Status("/f1", 404, "gone");
            Held("/f2", never.Task);
        }

        _task = DownLoadManager.Instance.GetDownLoadTask()!;
        _task.DownLoadFilesAndWriteToLocal(Entries(6), _progress.Add, _failures.Add);

        // The failure has been heard once its request is no longer in flight (and, for f1's, f2 was dropped with it).
        IoFramesUntil(() => _task.RequestsInFlight == (laterFails ? 2 : 1));
        Frames(3);
        // The failure is already known but must not be reported yet: /f0 is still open and, coming
        // earlier in the list, could fail too and become the walk's failure.
        Assert.Empty(_failures);
        release.SetResult();
        IoFramesUntil(() => _failures.Count > 0);
        Frames(3);

        Assert.Equal(["Error"], _failures);
        Assert.Contains(failing, _task.FailureDetail);
        Assert.All(Server.Requests, r => Assert.Contains(r.Path, (string[])["/f0", "/f1", "/f2"]));
        Assert.DoesNotContain(1.0f, _progress);
        Assert.Equal(_progress.Order(), _progress);
        Assert.Equal(0, DownLoadManager.Instance.currentDownLoadCount);
        if (failing == "/f2")
        {
            Assert.Equal(Body(30_000, 7), File.ReadAllBytes(Local(0)));
            Assert.Equal(Body(30_000, 8), File.ReadAllBytes(Local(1)));
            // The two files ahead of the failing one still count in full, so 1/6 and 2/6 are
            // reported, while 3/6 would mean that /f2 had been counted as done.
            Assert.Contains(1 / 6f, _progress);
            Assert.Contains(2 / 6f, _progress);
            Assert.All(_progress, p => Assert.True(p < 3 / 6f, $"progress {p}"));
        }

        never.SetResult();
    }

    [Fact]
    public void A_local_file_that_cannot_be_written_fails_the_walk_instead_of_hanging()
    {
        Server.Bytes("/f0", Body(1000, 3));
        var entries = Entries(1);
        // A directory at the local path makes it impossible to open a file there, whatever rights
        // the test runs with.
        Directory.CreateDirectory(entries[0].strLocalPath);

        Walk(entries);

        Assert.Equal(["Error"], _failures);
        Assert.Equal(0, DownLoadManager.Instance.currentDownLoadCount);
        Assert.Contains(entries[0].strLocalPath, _task.FailureDetail);
    }

    /// <summary>
    /// The exception is thrown inside the walk's own progress report, so it must come back through
    /// the failure callback, with its type and message in FailureDetail, and the count must still
    /// be given back.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_fails_the_walk_with_its_cause_instead_of_leaving_it_waiting()
    {
        Server.Bytes("/f0", Body(150_000, 3));
        Server.Bytes("/f1", Body(1000, 4));
        _task = DownLoadManager.Instance.GetDownLoadTask()!;
        _task.DownLoadFilesAndWriteToLocal(Entries(2), _ => throw new InvalidOperationException("from the stage"), _failures.Add);
        IoFramesUntil(() => _failures.Count > 0);

        Assert.Equal(["Error"], _failures);
        Assert.Equal(0, DownLoadManager.Instance.currentDownLoadCount);
        Assert.Contains("InvalidOperationException: from the stage", _task.FailureDetail);
    }

    /// <summary>
    /// The limit is inclusive: 20,000 bytes pass at 20,000 and fail at 19,999. With no length
    /// announced, the excess can show only as the bytes arrive.
    /// </summary>
    [Theory]
    [InlineData(20_000, false)]
    [InlineData(19_999, true)]
    public void A_bundle_without_a_length_may_not_run_past_the_bundle_size_limit(long limit, bool fails)
    {
        Server.UnknownLength("/f0", Body(20_000, 5));
        UseOptions(o => o with { MaxBundleBytes = limit });

        Walk(Entries(1));

        Assert.Equal(fails ? ["Error"] : [], _failures);
        if (fails)
        {
            Assert.Contains($"runs past {limit} bytes", _task.FailureDetail);
        }
    }

    [Fact]
    public void A_write_that_would_leave_too_little_free_space_fails_the_walk_as_disk_full_and_writes_nothing()
    {
        Server.Bytes("/f0", Body(1000, 3));
        var entries = Entries(1);
        // Asks for one gibibyte more than is free now, so even a 1,000-byte write falls short, and
        // ordinary changes in free space during the test do not matter.
        UseOptions(o => o with { MinFreeBytes = new DriveInfo(DataDir).AvailableFreeSpace + (1L << 30) });

        Walk(entries);

        Assert.Equal(["Error"], _failures);
        Assert.Equal(0, DownLoadManager.Instance.currentDownLoadCount);
        Assert.Contains("disk full", _task.FailureDetail);
        Assert.Contains(entries[0].strLocalPath, _task.FailureDetail);
        Assert.False(File.Exists(entries[0].strLocalPath));
    }

    /// <summary>
    /// The error goes straight to the caller from the starting call, not through the failure
    /// callback, which is null here. The count must be unchanged, since no walk is left to lower
    /// it.
    /// </summary>
    [Fact]
    public void An_invalid_first_url_throws_before_anything_is_sent_and_leaves_the_count()
    {
        var task = DownLoadManager.Instance.GetDownLoadTask()!;

        Assert.ThrowsAny<Exception>(() => task.DownLoadFilesAndWriteToLocal([new AssetBundlePath { strWebPath = "no url", strLocalPath = Local(0) }], null, null));
        Assert.Equal(0, DownLoadManager.Instance.currentDownLoadCount);
    }

    /// <summary>
    /// The limit itself still yields a task and the first count above it yields null, so a caller
    /// must be ready for null.
    /// </summary>
    [Fact]
    public void A_task_is_handed_out_at_the_limit_but_not_one_over()
    {
        DownLoadManager.Instance.currentDownLoadCount = DownLoadManager.Instance.MaxDownLoadCount;
        Assert.NotNull(DownLoadManager.Instance.GetDownLoadTask());

        DownLoadManager.Instance.currentDownLoadCount++;
        Assert.Null(DownLoadManager.Instance.GetDownLoadTask());

        DownLoadManager.Instance.Initial();
        Assert.Equal(2, Engine.Net.HttpService.MaxConnectionsPerServer);
    }
}
