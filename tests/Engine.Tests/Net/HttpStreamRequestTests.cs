/*
 * Drives streamed and plain HTTP requests against a loopback server and checks what callers see:
 * fragment order, final states, time-outs, target files, redirects and connection limits. Workers
 * do the network and file work, while callbacks run only when the test steps frames. Most tests
 * build requests with one helper whose callbacks write to a shared log and body, pump frames until
 * the request has ended, then assert on both. Options and limits are set before Send, and handlers
 * that stall are released by the test.
 */
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class HttpStreamRequestTests : IAsyncLifetime, IDisposable
{
    private readonly TestWorld _world = new();
    /// <summary>
    /// Callback log in the order of delivery. Requests built by the helper in one test all write to
    /// it, so entries of two requests can interleave.
    /// </summary>
    private readonly List<string> _calls = [];
    private readonly MemoryStream _body = new();
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a request that records its callbacks. Each call drains the fragments that have
    /// arrived, then logs the state, so one delivery may add several entries. A failure before any
    /// response logs "no response Error", one after the headers logs just "Error".
    /// </summary>
    private HttpStreamRequest Request(string url, bool streaming = true)
    {
        var request = new HttpStreamRequest(url, (r, response) =>
        {
            if (response != null)
            {
                foreach (var fragment in response.TakeFragments())
                {
                    _calls.Add("fragment " + fragment.Count);
                    _body.Write(fragment);
                }

                if (response.IsStreamingFinished)
                {
                    _calls.Add("streaming finished");
                }
            }

            _calls.Add((response == null ? "no response " : "") + r.State);
        })
        {
            // The connect limit of 0.3 seconds is ample on loopback and lets the cases with a
            // stalled connect or handshake end quickly.
            Streaming = streaming,
            DisableCache = true,
            ConnectTimeout = TimeSpan.FromSeconds(0.3),
            OnDownloadProgress = (_, received, total) => _calls.Add($"progress {received}/{total}"),
        };
        return request;
    }

    /// <summary>
    /// Relies on the order of the enum: the failed, aborted and timed-out states compare as at or
    /// above Finished, so this returns on any end and the caller must check which one it was.
    /// </summary>
    private void FramesUntilEnded(HttpStreamRequest request) => _world.Pump.IoUntil(() => request.State >= HttpRequestState.Finished);

    [Fact]
    public void A_body_arrives_in_full_fragments_in_order_and_ends_once_with_no_cache_headers()
    {
        var body = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7)).ToArray();
        _server.Bytes("/big", body);
        var request = Request(_server.Url("/big"));
        request.ComputeMd5 = true;
        request.Send();
        // Send alone must call nothing back. Until a frame runs, the state stays Queued whatever
        // the worker has received.
        Assert.Equal(HttpRequestState.Queued, request.State);
        Assert.Empty(_calls);

        FramesUntilEnded(request);
        // Extra frames after the end give a second final callback the chance to show up in the
        // count below.
        _world.Frames(3);

        Assert.Equal(body, _body.ToArray());
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body)), request.Response!.Md5);
        // Three full fragments of 65536 make 196608 bytes, which leaves 3392 of the 200000 for the
        // last.
        Assert.Equal(["fragment 65536", "fragment 65536", "fragment 65536", "fragment 3392"], _calls.Where(c => c.StartsWith("fragment", StringComparison.Ordinal)));
        Assert.Equal(["streaming finished", "Finished"], _calls.TakeLast(2));
        Assert.Equal(1, _calls.Count(c => c == "Finished"));
        Assert.Equal("progress 200000/200000", _calls.Last(c => c.StartsWith("progress", StringComparison.Ordinal)));
        var seen = Assert.Single(_server.Requests);
        Assert.Contains("no-cache", seen.Headers["cache-control"]);
        Assert.Equal("no-cache", seen.Headers["pragma"]);
    }

    [Fact]
    public void A_streamed_download_outlasts_the_request_time_out()
    {
        // The flush sends the first half before the pause of 600 ms, so the body is still open
        // when the request's limit of 200 ms has passed.
        _server.Handler("/slow", async ctx =>
        {
            ctx.Response.ContentLength = 6;
            await ctx.Response.Body.WriteAsync("abc"u8.ToArray());
            await ctx.Response.Body.FlushAsync();
            await Task.Delay(600);
            await ctx.Response.Body.WriteAsync("def"u8.ToArray());
        });
        var request = Request(_server.Url("/slow"));
        request.Timeout = TimeSpan.FromSeconds(0.2);
        request.Send();

        FramesUntilEnded(request);

        Assert.Equal(HttpRequestState.Finished, request.State);
        Assert.Equal("abcdef"u8.ToArray(), _body.ToArray());
    }

    /// <summary>
    /// The last value says whether a response had begun, and with it whether the callback gets a
    /// response object and the partial body.
    /// </summary>
    public static TheoryData<string, HttpRequestState, bool> Failures => new()
    {
        { "refused", HttpRequestState.Error, false },
        { "stalled connect", HttpRequestState.ConnectionTimedOut, false },
        { "cut body", HttpRequestState.Error, true },
        { "abort", HttpRequestState.Aborted, true },
        { "no answer, not streamed", HttpRequestState.TimedOut, false },
        { "no answer", HttpRequestState.TimedOut, false },
        { "silent peer", HttpRequestState.TimedOut, false },
        { "silent TLS handshake", HttpRequestState.ConnectionTimedOut, false },
        { "body stalls", HttpRequestState.TimedOut, true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_end_in_their_state_once_with_what_arrived(string fault, HttpRequestState expected, bool hadResponse)
    {
        using var stall = new StallingListener();
        using var silent = new SilentListener();
        // Lets the stalled handlers return. It is set only after the request has ended, so their
        // return cannot be what ended it.
        var release = new TaskCompletionSource();
        _server.Handler("/cut", async ctx =>
        {
            ctx.Response.ContentLength = 100;
            await ctx.Response.Body.WriteAsync("partial"u8.ToArray());
            await ctx.Response.Body.FlushAsync();

            // Give the headers and first bytes a head start so the cut lands in the body, not before the response.
            await Task.Delay(100);
            ctx.Abort();
        });
        // Sends 7 of the 100 announced bytes, then holds the body open until the client leaves or
        // the test releases it. The abort case and the idle case both need exactly that.
        _server.Handler("/abort", async ctx =>
        {
            ctx.Response.ContentLength = 100;
            await ctx.Response.Body.WriteAsync("partial"u8.ToArray());
            await ctx.Response.Body.FlushAsync();
            await Task.WhenAny(release.Task, Task.Delay(Timeout.Infinite, ctx.RequestAborted));
        });
        _server.Stall("/stall", release.Task);
        // The silent listener serves two cases. Over http the connection is made and the wait for
        // an answer runs out; over https the handshake never completes and counts against the
        // connect limit.
        var url = fault switch
        {
            "refused" => StallingListener.RefusingOrigin() + "/x",
            "stalled connect" => stall.Origin + "/x",
            "cut body" => _server.Url("/cut"),
            "abort" or "body stalls" => _server.Url("/abort"),
            "silent peer" => $"http://127.0.0.1:{silent.Port}/x",
            "silent TLS handshake" => $"https://127.0.0.1:{silent.Port}/x",
            _ => _server.Url("/stall"),
        };
        // Only the request that is not streamed is bound by Timeout. The streamed ones have to be
        // ended by the answer, idle or connect limit.
        var request = Request(url, streaming: fault != "no answer, not streamed");
        request.Timeout = TimeSpan.FromSeconds(0.3);
        // The answer limit is short only where it is the limit under test. Elsewhere 30 seconds
        // keeps it out of the way, so the state that ends the request comes from the intended
        // cause.
        NetOptions.Use(NetOptions.Current with { Answer = TimeSpan.FromSeconds(fault is "no answer" or "silent peer" ? 0.3 : 30) });
        if (fault == "body stalls")
        {
            request.BodyIdleTimeout = TimeSpan.FromSeconds(0.3);
        }

        request.Send();
        if (fault == "abort")
        {
            // "partial" is 7 bytes long, so this entry proves that headers and data came in before
            // the abort. Aborting sooner could end without a response.
            _world.Pump.IoUntil(() => _calls.Contains("progress 7/100"));

            request.Abort();
        }

        FramesUntilEnded(request);
        _world.Frames(3);
        release.TrySetResult();

        Assert.Equal(expected, request.State);
        Assert.Equal((hadResponse ? "" : "no response ") + expected, _calls.Last());
        // Matching the end of the entry counts it with or without the "no response" prefix, so a
        // second final callback of either form is caught.
        Assert.Equal(1, _calls.Count(c => c.EndsWith(expected.ToString(), StringComparison.Ordinal)));
        Assert.DoesNotContain("streaming finished", _calls);
        Assert.False(string.IsNullOrEmpty(request.Error));
        if (expected == HttpRequestState.TimedOut)
        {
            Assert.Contains(url, request.Error);
        }
        Assert.Equal(hadResponse ? "partial"u8.ToArray() : [], _body.ToArray());
    }

    [Fact]
    public void A_body_without_a_length_that_runs_past_the_limit_ends_as_an_error_keeping_what_arrived()
    {
        _server.Handler("/endless", async ctx =>
        {
            // Without buffering each chunk goes out as it is written. No length is announced, so
            // the client can find the excess only by counting what it reads.
            ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpResponseBodyFeature>()!.DisableBuffering();
            var chunk = new byte[4096];
            while (!ctx.RequestAborted.IsCancellationRequested)
            {
                await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            }
        });
        var request = Request(_server.Url("/endless"));
        request.MaxBodyBytes = 200_000;
        request.Send();

        FramesUntilEnded(request);

        Assert.Equal(HttpRequestState.Error, request.State);
        Assert.Contains($"the body from {_server.Url("/endless")} runs past 200000 bytes", request.Error);
        // Allows one fragment of 65536 bytes beyond the limit, and requires at least some of the
        // body to have been delivered despite the error.
        Assert.InRange(_body.Length, 1, 200_000 + 65536);
    }

    /// <summary>
    /// The last value is the expected file size, and null means that no file may exist. A 404 or a
    /// body announced as too long still ends as Finished, only without a file.
    /// </summary>
    public static TheoryData<string, HttpRequestState, int?> TargetFileCases => new()
    {
        { "body", HttpRequestState.Finished, 200_000 },
        { "empty", HttpRequestState.Finished, 0 },
        { "error page", HttpRequestState.Finished, null },
        { "announced too long", HttpRequestState.Finished, null },
        { "disk full", HttpRequestState.Error, null },
    };

    [Theory]
    [MemberData(nameof(TargetFileCases))]
    public void A_target_file_is_written_by_the_worker_and_closed_before_the_end_is_delivered(string fault, HttpRequestState expected, int? fileBytes)
    {
        var body = Enumerable.Range(0, fault == "empty" ? 0 : 200_000).Select(i => (byte)(i * 13)).ToArray();
        var dir = Directory.CreateTempSubdirectory("target-file-");
        var target = Path.Combine(dir.FullName, "bundle");
        try
        {
            if (fault == "error page")
            {
                _server.Status("/f", 404, "<html>not found</html>");
            }
            else
            {
                _server.Bytes("/f", body);
            }

            long written = 0;
            byte[]? onDiskAtEnd = null;
            var request = Request(_server.Url("/f"));
            // The helper's callback is kept and called first, so the log stays complete while this
            // test adds its own checks.
            var record = request.OnFinished!;
            request.OnFinished = (r, response) =>
            {
                record(r, response);
                // Added up over the callbacks, so the total matches the file only if each response
                // reports the bytes written since the one before.
                written += response?.WrittenBytes ?? 0;
                if (r.State >= HttpRequestState.Finished && File.Exists(target))
                {
                    // Opening it unshared fails while the worker still holds it.
                    using var file = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.None);
                    var copy = new MemoryStream();
                    file.CopyTo(copy);
                    onDiskAtEnd = copy.ToArray();
                }
            };
            request.ComputeMd5 = true;
            // The cap of 199999 is one below the announced 200000. For the full disk the reserve
            // is set 1 GiB above the space now free, so it cannot be met even before the first
            // write.
            request.Target = new DownloadTarget(target)
            {
                MaxAnnouncedBytes = fault == "announced too long" ? body.Length - 1 : long.MaxValue,
                MinFreeBytes = fault == "disk full" ? new DriveInfo(dir.FullName).AvailableFreeSpace + (1L << 30) : 0,
            };
            request.Send();

            FramesUntilEnded(request);

            Assert.Equal(expected, request.State);
            // With a target set, the body must not reach the callback as fragments in any of the
            // cases, those without a file included.
            Assert.DoesNotContain(_calls, c => c.StartsWith("fragment", StringComparison.Ordinal));
            Assert.Equal(1, _calls.Count(c => c == expected.ToString()));
            Assert.Equal(fileBytes != null, File.Exists(target));
            if (fileBytes != null)
            {
                Assert.Equal(body, onDiskAtEnd);
                Assert.Equal(fileBytes.Value, written);
                Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body)), request.Response!.Md5);
            }

            if (fault == "disk full")
            {
                Assert.StartsWith("disk full", request.Response!.WriteError);
                Assert.Equal(request.Response.WriteError, request.Error);
            }
            else
            {
                Assert.Null(request.Response!.WriteError);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The body comes as three writes of 65536 and one of 3392. A margin of 32 KiB is too small for
    /// the first. 100 KiB holds the first and leaves 36864, too little for the second. 200704 is 49
    /// pages of 4096: after three writes 4096 remain, which the last write uses up exactly, and
    /// reaching the reserve is still allowed.
    /// </summary>
    public static TheoryData<int, int> ReserveMargins => new()
    {
        // free bytes above the reserve when the body starts, bytes of it written before the write that would undercut it
        { 32 << 10, 0 },
        { 100 << 10, 65536 },
        { 200_704, 200_000 },
    };

    [TmpfsTheory]
    [MemberData(nameof(ReserveMargins))]
    public void A_write_that_would_leave_less_than_the_reserve_free_stops_before_it_is_written(int margin, int written)
    {
        var body = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 13)).ToArray();
        _server.Bytes("/f", body);
        var dir = Directory.CreateTempSubdirectory("reserve-");
        try
        {
            // A disk of its own, so the free space moves only with this body's writes (of whole 4 KiB pages).
            using (Tmpfs.Mount(dir.FullName, 16))
            {
                var target = Path.Combine(dir.FullName, "bundle");
                var request = new HttpStreamRequest(_server.Url("/f"), (_, _) => { })
                {
                    // The free space is read after the mount, so the reserve is measured on the
                    // small disk and lies exactly the margin below what is free.
                    Streaming = true,
                    Target = new DownloadTarget(target) { MinFreeBytes = new DriveInfo(dir.FullName).AvailableFreeSpace - margin },
                };
                request.Send();
                FramesUntilEnded(request);

                // A missing file counts as zero bytes, so the first row holds whether or not an
                // empty file was created.
                Assert.Equal(written, File.Exists(target) ? new FileInfo(target).Length : 0);
                if (written == body.Length)
                {
                    Assert.Equal(HttpRequestState.Finished, request.State);
                }
                else
                {
                    Assert.Equal(HttpRequestState.Error, request.State);
                    Assert.StartsWith("disk full", request.Error);
                }
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Waiting_for_a_free_connection_does_not_count_against_the_answer_limit()
    {
        // The first body keeps moving for longer than the answer limit while the second request waits for the one connection.
        _server.Handler("/moving", async ctx =>
        {
            // Eight bytes at 100 ms each keep the only connection busy for about 800 ms, well past
            // the answer limit of 300 ms.
            ctx.Response.ContentLength = 8;
            for (var i = 0; i < 8; i++)
            {
                await ctx.Response.Body.WriteAsync("x"u8.ToArray());
                await ctx.Response.Body.FlushAsync();
                await Task.Delay(100);
            }
        });
        _server.Text("/next", "next");
        HttpService.MaxConnectionsPerServer = 1;
        NetOptions.Use(NetOptions.Current with { Answer = TimeSpan.FromSeconds(0.3) });
        var first = Request(_server.Url("/moving"));
        var second = Request(_server.Url("/next"));
        first.Send();
        second.Send();

        FramesUntilEnded(first);
        FramesUntilEnded(second);

        Assert.Equal((HttpRequestState.Finished, HttpRequestState.Finished), (first.State, second.State));
        // Both bodies in full; the two final deliveries may come in either order.
        Assert.Equal("xxxxxxxxnext".Order(), System.Text.Encoding.ASCII.GetString(_body.ToArray()).Order());
    }

    [Fact]
    public void A_cleared_request_calls_nothing_more()
    {
        var release = new TaskCompletionSource();
        _server.Stall("/stall", release.Task);
        var request = Request(_server.Url("/stall"));
        request.Send();
        request.Abort();
        // Clearing after the abort must silence even the final callback. The state still has to
        // reach its end, or the wait below would not return.
        request.Clear();

        FramesUntilEnded(request);
        release.SetResult();

        Assert.Empty(_calls);
    }

    [Fact]
    public void One_update_delivers_every_completion_that_is_waiting()
    {
        for (var i = 0; i < 30; i++)
        {
            _server.Text($"/n{i}", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        _world.Frames();
        var calls = Enumerable.Range(0, 30).Select(i => HttpCall.Get(_server.Url($"/n{i}")).Send()).ToList();
        // No frame runs until all 30 answers are queued, so the single update that follows has the
        // whole backlog to deliver.
        FramePump.WaitWithoutFrames(() => HttpService.PendingDeliveries >= calls.Count);

        _world.Frames();

        Assert.All(calls, c => Assert.True(c.IsDone));
        // Comparing the texts in order shows that each call got its own answer and not a
        // neighbour's.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), calls.Select(c => c.Text));
    }

    [Fact]
    public async Task A_backlog_of_fragments_goes_over_several_frames_once_the_delivery_budget_is_spent()
    {
        var body = new byte[40 * 65536];
        var written = new TaskCompletionSource();
        _server.Handler("/backlog", async ctx =>
        {
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
            await ctx.Response.Body.FlushAsync();
            written.SetResult();
        });
        // With one fragment per delivery and no time budget, a frame should make one delivery and
        // stop. Even a zero budget has to let that one through, or the body would never finish.
        NetOptions.Use(NetOptions.Current with { MaxFragmentsPerDelivery = 1, DeliveryBudget = TimeSpan.Zero });
        var request = Request(_server.Url("/backlog"));
        request.Send();
        await written.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // Let the worker take the whole body off the socket, so the backlog is all there when the frame runs.
        await Task.Delay(300);

        // The awaits resume on a pool thread, which runs the frames from here on.
        _world.World.BindMainThread();
        _world.Frames();

        Assert.Single(_calls, c => c.StartsWith("fragment", StringComparison.Ordinal));
        FramesUntilEnded(request);
        Assert.Equal(body.Length, _body.Length);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("http://example.invalid/x")]
    [InlineData("not a url")]
    public void Refused_or_malformed_urls_throw_before_anything_is_sent(string url)
    {
        // Nothing is sent here: the constructor and HttpCall.Get must each refuse the address
        // themselves. Both exception types are accepted because UriFormatException does not derive
        // from ArgumentException.
        foreach (var create in new Action[] { () => _ = new HttpStreamRequest(url, (_, _) => { }), () => HttpCall.Get(url) })
        {
            var error = Record.Exception(create);
            Assert.True(error is ArgumentException or UriFormatException, $"{url}: {error}");
        }

        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Redirects_are_followed_only_to_targets_the_policy_allows()
    {
        _server.Text("/new", "moved here");
        _server.Handler("/moved", ctx =>
        {
            ctx.Response.Redirect("/new");
            return Task.CompletedTask;
        });

        // An unroutable address: a connection attempt would hang until the connect time-out instead of being refused.
        _server.Handler("/away", ctx =>
        {
            ctx.Response.Redirect("http://192.0.2.1:9/x");
            return Task.CompletedTask;
        });
        var moved = Request(_server.Url("/moved"));
        moved.Send();
        FramesUntilEnded(moved);
        var away = Request(_server.Url("/away"));
        away.Send();
        FramesUntilEnded(away);
        var call = HttpCall.Get(_server.Url("/away")).Send();
        _world.Pump.IoUntil(() => call.IsDone);

        Assert.Equal(HttpRequestState.Finished, moved.State);
        Assert.Equal("moved here"u8.ToArray(), _body.ToArray());
        Assert.Equal(HttpRequestState.Error, away.State);
        // The text tells a refusal by policy from a failed connection, which would also end as an
        // error.
        Assert.Contains("cleartext HTTP to 192.0.2.1 is refused", away.Error);
        Assert.True(call.IsNetworkError);
        Assert.Contains("cleartext HTTP to 192.0.2.1 is refused", call.Error);
    }

    [Fact]
    public void An_aborted_body_closes_its_connection_instead_of_being_read_on_to_its_end()
    {
        // Sent at once, so a client that read on after the abort would get the rest and keep the connection.
        _server.Bytes("/big", new byte[4 * HttpService.PooledFragmentSize]);
        _server.Text("/next", "next");
        HttpService.MaxConnectionsPerServer = 1;

        // Room for one fragment: the worker waits, between reads, until the callback that aborts has taken the first.
        NetOptions.Use(NetOptions.Current with { MaxBufferedBytesPerRequest = HttpService.PooledFragmentSize });
        // Built without the helper because the abort has to come from inside the callback that
        // takes the first fragment.
        var aborted = new HttpStreamRequest(_server.Url("/big"), (r, response) =>
        {
            if (response?.TakeFragments().Count > 0)
            {
                r.Abort();
            }
        })
        {
            Streaming = true,
        };
        aborted.Send();
        FramesUntilEnded(aborted);
        var next = Request(_server.Url("/next"));
        next.Send();
        FramesUntilEnded(next);

        Assert.Equal(HttpRequestState.Aborted, aborted.State);
        Assert.Equal(HttpRequestState.Finished, next.State);
        // With a limit of one connection, the second request can open a new one only if the abort
        // closed the first. Had the body been read to its end, the connection would have been
        // reused and the count would be 1.
        Assert.Equal(2, _server.AcceptedConnections);
    }

    [Fact]
    public void The_per_server_connection_limit_holds_a_second_request_back_until_the_first_is_done()
    {
        var release = new TaskCompletionSource();
        _server.Stall("/one", release.Task);
        _server.Text("/two", "two");
        HttpService.MaxConnectionsPerServer = 1;
        var first = Request(_server.Url("/one"));
        var second = Request(_server.Url("/two"));
        first.Send();
        // Waits until the first request has reached the server and holds the connection, so the
        // second is certain to be the one held back.
        FramePump.WaitWithoutFrames(() => _server.Requests.Count > 0);

        // Real time for a second connection to be accepted if the limit let one through; under the limit
        // nothing can arrive however long this takes, so the wait only decides how surely a wrong limit is caught.
        second.Send();
        for (var i = 0; i < 100; i++)
        {
            Thread.Sleep(1);
            _world.Frames();
        }

        Assert.Single(_server.Requests);
        Assert.Equal(1, _server.OpenConnections);

        release.SetResult();
        FramesUntilEnded(second);
        Assert.Equal(HttpRequestState.Finished, second.State);
        Assert.Equal(["/one", "/two"], _server.Requests.Select(r => r.Path));
        // The peak covers the whole test, so a short overlap while the first request was finishing
        // would show here too.
        Assert.Equal(1, _server.MostOpenConnections);
    }
}
