/*
 * Downloads one URL twice into the same part file against a loopback server and checks how the
 * second attempt uses what the first left behind. CutAtKept stops the first attempt after Kept
 * bytes, leaving the part file and its resume record; the test then registers the server's next
 * answer and sends a second request. Requests advance only while the test pumps TestWorld, so a
 * test waits for a final state before it asserts. Results are checked in three places: the files
 * on disk, the response's fields and the server's request log, where the cut attempt stays as the
 * first entry.
 */
using System.Security.Cryptography;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

/// <summary>
/// A target file cut half-way is continued by the next request of the same URL, or started over when the server
/// cannot continue it; either way the file, its digest and what is committed are the server's current body.
/// </summary>
public sealed class HttpStreamResumeTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// 131,072 bytes, less than either body's length, so a range starting here has a rest in both:
    /// 68,928 bytes of Original or 58,928 of Changed.
    /// </summary>
    private const int Kept = 2 * 65536;
    private static readonly byte[] Original = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7 + 1)).ToArray();
    /// <summary>
    /// Differs from Original in length and in byte pattern, so old kept bytes joined to a new rest
    /// match neither body: at index 131,072 Original holds 1 and Changed holds 3.
    /// </summary>
    private static readonly byte[] Changed = Enumerable.Range(0, 190_000).Select(i => (byte)(i * 11 + 3)).ToArray();

    private readonly TestWorld _world = new();
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("resume-");
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs; xUnit builds a new
    /// instance per case, so no case sees another's server, request log or folder.
    /// </summary>
    private LoopbackServer _server = null!;

    private string Part => Path.Combine(_dir.FullName, "bundle.part");

    private string Final => Path.Combine(_dir.FullName, "bundle");

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose()
    {
        _world.Dispose();
        _dir.Delete(recursive: true);
    }

    /// <summary>
    /// Lower-case hex, because the tests compare it as a string with the response's Md5.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// Builds the request without sending it, so a test can still replace Target or set a size
    /// limit before Send. The part and final paths are the same whatever the URL path, which lets a
    /// second URL meet the first one's leftovers.
    /// </summary>
    private HttpStreamRequest Request(Action<HttpStreamRequest, HttpStreamResponse?>? seen = null, string path = "/b") =>
        new(_server.Url(path), (r, response) => seen?.Invoke(r, response))
        {
            Streaming = true,
            Target = new DownloadTarget(Part) { Resume = true, CommitTo = Final },
        };

    /// <summary>A first attempt stopped by the client once exactly <see cref="Kept"/> bytes are in the target file.</summary>
    private void CutAtKept(string? etag = "\"v1\"")
    {
        // The task of a fresh TaskCompletionSource never completes, so the server stays held after
        // Kept bytes and the cut falls at the same byte in every run.
        _server.HoldAt("/b", Kept, new TaskCompletionSource().Task);
        _server.Resumable("/b", Original, etag);
        long written = 0;
        // Adds up WrittenBytes over the callbacks; a callback without a response adds nothing.
        var first = Request((_, response) => written += response?.WrittenBytes ?? 0);
        first.Send();
        _world.Pump.IoUntil(() => written == Kept);
        first.Abort();
        // The final states sort at or after Finished, so this wait also ends on Aborted or an
        // error, and the assertions below tell which one it was.
        _world.Pump.IoUntil(() => first.State >= HttpRequestState.Finished);

        // The hold is never released: the server's side of the first attempt ends when it sees the abort, so it never
        // sends the rest of the body. Its last write may be counted after the client had the bytes, so what it sent is
        // read once it ended, before a test measures what the next attempt brings.
        var cut = Assert.Single(_server.Requests);
        FramePump.WaitWithoutFrames(() => cut.Ended);
        Assert.Equal(Kept, cut.SentBytes);
        Assert.Equal(HttpRequestState.Aborted, first.State);
        Assert.Equal(Kept, new FileInfo(Part).Length);
        Assert.False(File.Exists(Final));
        // Frees the path so the test can register the server's next answer to it. The log entry of
        // the cut attempt remains, which is why later checks skip one request.
        _server.Remove("/b");
    }

    /// <summary>
    /// A single request is enough when the first answer is usable: a 206 of the unchanged body, or
    /// a 200 with the whole one. Two are needed when the range is refused, or when a 206 brings the
    /// rest of a changed body, which cannot be joined to the kept bytes; the second request's 200
    /// is then the answer used. The case text serves only the failure message.
    /// </summary>
    public static TheoryData<string, IfRangeAnswer, bool, int, int, bool> Cases => new()
    {
        // case, how the server answers a range, whether the body changed since the cut, status of the used answer,
        // requests, and whether the server gives only Last-Modified (no ETag)
        { "continued", IfRangeAnswer.Honour, false, 206, 1, false },
        { "server ignores Range", IfRangeAnswer.Ignore, false, 200, 1, false },
        { "changed since, If-Range answers whole", IfRangeAnswer.Honour, true, 200, 1, false },
        { "range refused, asked again whole", IfRangeAnswer.Refuse, false, 200, 2, false },
        { "changed since, spliced by a server ignoring If-Range, asked again whole", IfRangeAnswer.IgnoreIfRange, true, 200, 2, false },
        { "only Last-Modified, continued", IfRangeAnswer.Honour, false, 206, 1, true },
        { "only Last-Modified, changed since, spliced by a server ignoring If-Range, asked again whole", IfRangeAnswer.IgnoreIfRange, true, 200, 2, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_cut_target_file_is_continued_or_started_over_and_always_committed_whole(string name, IfRangeAnswer ranges, bool changed, int status, int requests, bool lastModifiedOnly)
    {
        CutAtKept(lastModifiedOnly ? null : "\"v1\"");
        var body = changed ? Changed : Original;
        // The path's count already includes the cut attempt's bytes, so it is noted here and
        // subtracted below.
        var sentBefore = _server.SentBytes("/b");
        var etag = lastModifiedOnly ? null : changed ? "\"v2\"" : "\"v1\"";
        var firstModified = LoopbackServer.ResumableModified;
        // A changed body gets a new validator: ETag v2 and a date one day later, or only the later
        // date when no ETag is sent. An unchanged body repeats what the first attempt saw.
        _server.Resumable("/b", body, etag, ranges, modified: changed ? firstModified.AddDays(1) : firstModified);

        var second = Request();
        // The digest expected is that of the body served now, so a file spliced from two versions
        // could not pass as complete.
        second.Target = second.Target! with { ExpectedMd5 = Md5(body) };
        second.Send();
        _world.Pump.IoUntil(() => second.State >= HttpRequestState.Finished);

        Assert.True(second.State == HttpRequestState.Finished, $"{name}: {second.State} {second.Error}");
        Assert.Equal(status, second.Response!.StatusCode);
        Assert.Equal(body, File.ReadAllBytes(Final));
        Assert.Equal(Md5(body), second.Response.Md5);
        Assert.True(second.Response.Committed);
        Assert.False(File.Exists(Part));
        Assert.False(File.Exists(DownloadTarget.ResumeRecordPath(Part)));
        var asked = _server.Requests.Where(r => r.Path == "/b").Skip(1).ToList();
        Assert.Equal(requests, asked.Count);
        // SentBytes is final only once the server's side has ended, so the counts below wait for
        // that.
        FramePump.WaitWithoutFrames(() => asked.TrueForAll(r => r.Ended));
        Assert.Equal($"bytes={Kept}-", asked[0].Headers["range"]);
        // If-Range has to carry the validator stored at the cut, v1 or the first date, even where
        // the server has moved on; that is how the server can tell the body changed. The "R"
        // format is the HTTP date form.
        Assert.Equal(lastModifiedOnly ? firstModified.ToString("R") : "\"v1\"", asked[0].Headers["if-range"]);
        // Zero means nothing kept was used. For the continued case this is 131,072, so the check
        // below expects 200,000 - 131,072 = 68,928 bytes sent.
        Assert.Equal(status == 206 ? Kept : 0, second.Response.ResumedFrom);
        if (requests == 1)
        {
            // Only what the file lacked, or the whole body once, crossed the wire.
            Assert.Equal(body.Length - second.Response.ResumedFrom, _server.SentBytes("/b") - sentBefore);
        }
        else
        {
            // The repeat must not ask for a range again, or the same server would give the same
            // unusable answer.
            Assert.DoesNotContain("range", asked[1].Headers.Keys);
            Assert.Equal(body.Length, asked[1].SentBytes);
        }
    }

    /// <summary>
    /// The server continues the body correctly, but the caller expects the digest of another one.
    /// The request still ends as Finished, not Error: the mismatch is reported through
    /// DigestMismatch, and the part and record go too, so a later attempt has nothing wrong to
    /// continue.
    /// </summary>
    [Fact]
    public void A_whole_file_with_another_digest_is_deleted_with_its_record_instead_of_committed()
    {
        CutAtKept();
        _server.Resumable("/b", Original, "\"v1\"");

        var second = Request();
        second.Target = second.Target! with { ExpectedMd5 = Md5(Changed) };
        second.Send();
        _world.Pump.IoUntil(() => second.State >= HttpRequestState.Finished);

        Assert.Equal(HttpRequestState.Finished, second.State);
        Assert.True(second.Response!.DigestMismatch);
        Assert.False(second.Response.Committed);
        Assert.Equal(Md5(Original), second.Response.Md5);
        Assert.False(File.Exists(Final));
        Assert.False(File.Exists(Part));
        Assert.False(File.Exists(DownloadTarget.ResumeRecordPath(Part)));
    }

    /// <summary>
    /// The second URL shares the part path and even the ETag v1, and its server ignores If-Range,
    /// so neither the validator nor the server would stop a splice. The client has to notice that
    /// the record belongs to another URL and send a plain request.
    /// </summary>
    [Fact]
    public void A_record_left_by_another_url_at_the_same_path_is_not_continued()
    {
        // The previous version's file, cut at the same path; the new version's server would splice it on.
        CutAtKept();
        _server.Resumable("/v2/b", Changed, "\"v1\"", IfRangeAnswer.IgnoreIfRange);

        var next = Request(path: "/v2/b");
        next.Target = next.Target! with { ExpectedMd5 = Md5(Changed) };
        next.Send();
        _world.Pump.IoUntil(() => next.State >= HttpRequestState.Finished);

        var asked = Assert.Single(_server.Requests, r => r.Path == "/v2/b");
        Assert.DoesNotContain("range", asked.Headers.Keys);
        Assert.DoesNotContain("if-range", asked.Headers.Keys);
        Assert.True(next.Response!.Committed, $"{next.State} {next.Error}");
        Assert.Equal(Changed, File.ReadAllBytes(Final));
    }

    /// <summary>
    /// These strings select the damage in the switch below, and the ending "at a target not
    /// resumed" also turns Resume off, so a renamed entry must be changed in both places.
    /// </summary>
    public static TheoryData<string> UncontinuableParts =>
        ["longer than listed", "a link planted at the part", "a record past its limit", "a record with a repeated key", "a link at a target not resumed",
            "a hard link planted at the part", "a hard link at a target not resumed"];

    /// <summary>A part the next attempt must not continue as it stands: fetched whole instead, and nothing outside the folder written.</summary>
    [Theory]
    [MemberData(nameof(UncontinuableParts))]
    public void A_part_that_cannot_be_trusted_is_fetched_whole_without_being_read_or_followed(string damage)
    {
        CutAtKept();
        var outside = Path.Combine(Directory.CreateTempSubdirectory("outside-").FullName, "victim");
        // The victim gets the same kept bytes as the part, so a link to it has the expected length
        // and content and can only be told apart by being a link.
        File.WriteAllBytes(outside, File.ReadAllBytes(Part));
        var record = DownloadTarget.ResumeRecordPath(Part);
        switch (damage)
        {
            case "longer than listed":
                using (var part = File.OpenWrite(Part))
                {
                    // OpenWrite does not truncate, so the kept bytes stay and the file grows to
                    // 200,001 bytes, one more than the whole body.
                    part.SetLength(Original.Length + 1);
                }

                break;
            case "a link planted at the part":
            case "a link at a target not resumed":
                File.Delete(Part);
                File.CreateSymbolicLink(Part, outside);
                break;
            case "a hard link planted at the part":
            case "a hard link at a target not resumed":
                File.Delete(Part);
                TestSupport.SpecialFiles.HardLink(Part, outside);
                break;
            case "a record past its limit":
                // Swaps the closing brace for an extra member of 71,680 characters, so the record
                // stays well-formed and only its size is wrong. This relies on the record ending
                // in a single brace with nothing after it.
                File.WriteAllText(record, File.ReadAllText(record).TrimEnd('}') + ",\"pad\":\"" + new string('x', 70 << 10) + "\"}");
                break;
            case "a record with a repeated key":
                // The added etag has the same value the server gave, so only the repetition itself
                // can get the record rejected.
                File.WriteAllText(record, File.ReadAllText(record).TrimEnd('}') + ",\"etag\":\"\\\"v1\\\"\"}");
                break;
        }

        _server.Resumable("/b", Original, "\"v1\"");
        var second = Request();
        // The announced limit equals the body's length exactly, so a whole fetch just fits.
        second.Target = second.Target! with { ExpectedMd5 = Md5(Original), MaxAnnouncedBytes = Original.Length, Resume = !damage.EndsWith("at a target not resumed", StringComparison.Ordinal) };
        if (!second.Target.Resume)
        {
            // Without resuming, the body is left at the part path itself, which is where the
            // content check below then looks.
            second.Target = second.Target with { CommitTo = null };
        }

        second.Send();
        _world.Pump.IoUntil(() => second.State >= HttpRequestState.Finished);

        Assert.True(second.State == HttpRequestState.Finished, $"{second.State} {second.Error}");
        // Exactly one request after the cut: the part is ruled out before anything is sent, not
        // after a range attempt.
        var asked = Assert.Single(_server.Requests.Skip(1));
        Assert.DoesNotContain("range", asked.Headers.Keys);
        Assert.Equal(Original, File.ReadAllBytes(second.Target.Resume ? Final : Part));
        // Writing through either kind of link would have changed the victim, which must still hold
        // only the kept bytes.
        Assert.Equal(Original.AsSpan(0, Kept).ToArray(), File.ReadAllBytes(outside));
        // This folder lies outside the one Dispose deletes.
        Directory.Delete(Path.GetDirectoryName(outside)!, recursive: true);
    }

    public static TheoryData<long, bool> UnannouncedLimits => new()
    {
        // the size limit above the kept bytes, whether the rest (of unannounced length) may come
        { Original.Length - Kept, true },
        { Original.Length - Kept - 1, false },
    };

    /// <summary>
    /// The limit applies to the finished file, not to what the second answer brings. With 68,928
    /// above the kept bytes it is 200,000 and the body just fits; with one less it is 199,999 and
    /// the request fails, although the answer itself brings only 68,928 bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnannouncedLimits))]
    public void The_size_limit_of_a_continued_body_without_a_length_counts_the_kept_bytes(long aboveKept, bool fits)
    {
        CutAtKept();
        _server.Resumable("/b", Original, "\"v1\"", unannounced: true);

        var second = Request();
        second.MaxBodyBytes = Kept + aboveKept;
        second.Send();
        _world.Pump.IoUntil(() => second.State >= HttpRequestState.Finished);

        Assert.Equal(206, second.Response!.StatusCode);
        // -1 stands for no announced length, so the limit can only be enforced while the bytes
        // arrive.
        Assert.Equal(-1, second.Response.ContentLength);
        if (fits)
        {
            Assert.True(second.State == HttpRequestState.Finished, $"{second.State} {second.Error}");
            Assert.Equal(Original, File.ReadAllBytes(Final));
        }
        else
        {
            Assert.Equal(HttpRequestState.Error, second.State);
            Assert.Contains("without an announced length", second.Error);
            Assert.False(File.Exists(Final));
        }
    }
}
