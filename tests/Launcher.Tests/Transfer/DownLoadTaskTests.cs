using Downloader;
using TestSupport;

namespace Launcher.Tests.Transfer;

public sealed class DownLoadTaskTests : TransferTest
{
    private readonly List<float> _progress = [];
    private readonly List<string> _names = [];
    private readonly List<string> _failures = [];
    private DownLoadTask _task = null!;

    private string Local(int i) => DataDir + "/file" + i;

    private AssetBundlePath[] Entries(int count) =>
        Enumerable.Range(0, count).Select(i => new AssetBundlePath { strWebPath = Server.Url("/f" + i), strLocalPath = Local(i) }).ToArray();

    private void Walk(AssetBundlePath[] entries)
    {
        _task = DownLoadManager.Instance.GetDownLoadTask()!;
        _task.DownLoadFilesAndWriteToLocal(entries, f =>
        {
            _progress.Add(f);
            if (_names.Count == 0 || _names[^1] != _task.CurrentTaskName)
            {
                _names.Add(_task.CurrentTaskName);
            }
        }, _failures.Add);
        IoFramesUntil(() => _failures.Count > 0 || _progress.Contains(1.0f));
        Frames(3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(10)]
    public void Progress_runs_through_each_files_share_then_reports_one_exactly_once(int count)
    {
        var bodies = Enumerable.Range(0, count).Select(i => Body(150_000 + i * 1000, i + 3)).ToArray();
        for (var i = 0; i < count; i++)
        {
            Server.Bytes("/f" + i, bodies[i]);
        }

        Walk(Entries(count));

        Assert.Empty(_failures);
        Assert.Equal(1.0f, _progress[^1]);
        Assert.Single(_progress, p => p >= 1.0f);
        Assert.Equal(Enumerable.Range(0, count).Select(i => "Task" + i), _names);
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
        for (var k = 1; k < count; k++)
        {
            Assert.Contains((float)k / count, _progress);
        }

        for (var i = 0; i < count; i++)
        {
            Assert.Equal(bodies[i], File.ReadAllBytes(Local(i)));
        }

        Assert.Equal(0, DownLoadManager.Instance.currentDownLoadCount);
        Assert.Equal(bodies.Sum(b => b.Length), DownloadMeter.ReceivedBytes);
        Assert.Equal(bodies.Sum(b => b.Length), DownloadMeter.ExpectedBytes);
        Assert.False(DownloadMeter.Active);
    }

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
        Assert.All(_progress[..^1], p => Assert.True(p is 0f or 0.5f, $"progress {p}"));
        Assert.Equal(1.0f, _progress[^1]);
    }

    public static TheoryData<string, string> SecondFileFaults => new()
    {
        { "404", "Error" },
        { "500", "Error" },
        { "cut", "Error" },
        { "refused", "Error" },
        { "stalled connect", "ConnectionTimedOut" },
    };

    [Theory]
    [MemberData(nameof(SecondFileFaults))]
    public void A_failure_on_the_second_of_three_stops_the_walk_and_restores_the_count(string fault, string expected)
    {
        using var stall = new StallingListener();
        DownLoadTask.ConnectTimeout = TimeSpan.FromSeconds(0.3);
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
                    ctx.Response.ContentLength = 100_000;
                    await ctx.Response.Body.WriteAsync(Body(70_000, 9));
                    await ctx.Response.Body.FlushAsync();
                    await Task.Delay(100);
                    ctx.Abort();
                });
                break;
            case "refused":
                entries[1].strWebPath = StallingListener.RefusingOrigin() + "/f1";
                break;
            default:
                entries[1].strWebPath = stall.Origin + "/f1";
                break;
        }

        DownLoadManager.Instance.currentDownLoadCount = 1;
        Walk(entries);

        Assert.Equal([expected], _failures);
        Assert.Equal(1, DownLoadManager.Instance.currentDownLoadCount);
        Assert.DoesNotContain(1.0f, _progress);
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

        Assert.DoesNotContain(Server.Requests, r => r.Path == "/f2");
        Assert.False(File.Exists(Local(2)));
        Assert.Contains("/f1", _task.FailureDetail);
    }

    [Fact]
    public void A_local_file_that_cannot_be_written_fails_the_walk_instead_of_hanging()
    {
        Server.Bytes("/f0", Body(1000, 3));
        var entries = Entries(1);
        Directory.CreateDirectory(entries[0].strLocalPath);

        Walk(entries);

        Assert.Equal(["Error"], _failures);
        Assert.Equal(0, DownLoadManager.Instance.currentDownLoadCount);
        Assert.Contains(entries[0].strLocalPath, _task.FailureDetail);
    }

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

    [Theory]
    [InlineData(20_000, false)]
    [InlineData(19_999, true)]
    public void A_bundle_without_a_length_may_not_run_past_the_bundle_size_limit(long limit, bool fails)
    {
        Server.UnknownLength("/f0", Body(20_000, 5));
        LauncherSettings.MaxBundleBytes = limit;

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
        DownLoadTask.MinFreeBytes = new DriveInfo(DataDir).AvailableFreeSpace + (1L << 30);

        Walk(entries);

        Assert.Equal(["Error"], _failures);
        Assert.Equal(0, DownLoadManager.Instance.currentDownLoadCount);
        Assert.Contains("disk full", _task.FailureDetail);
        Assert.Contains(entries[0].strLocalPath, _task.FailureDetail);
        Assert.False(File.Exists(entries[0].strLocalPath));
    }

    [Fact]
    public void An_invalid_first_url_throws_before_anything_is_sent_and_leaves_the_count()
    {
        var task = DownLoadManager.Instance.GetDownLoadTask()!;

        Assert.ThrowsAny<Exception>(() => task.DownLoadFilesAndWriteToLocal([new AssetBundlePath { strWebPath = "no url", strLocalPath = Local(0) }], null, null));
        Assert.Equal(0, DownLoadManager.Instance.currentDownLoadCount);
    }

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
