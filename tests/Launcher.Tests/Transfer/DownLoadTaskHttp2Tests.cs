using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Downloader;
using Engine.Chunks;
using Engine.Net;
using Microsoft.AspNetCore.Http.Features;
using TestSupport;

namespace Launcher.Tests.Transfer;

/// <summary>
/// A walk against a real nginx over TLS: HTTP/2 with many requests in flight on one connection, HTTP/1.1 where the
/// server does not take HTTP/2, and the server's limits and faults on the way. What went over which protocol is read
/// from nginx's access log; where a test must hold or refuse streams as nginx will not, an HTTPS loopback server
/// speaking HTTP/2 stands in for it.
/// </summary>
public sealed class DownLoadTaskHttp2Tests : TransferTest
{
    private const int Files = 150;

    // Streams of a request whose every stream is refused, as the server counts them: the first send and the two sent
    // again, each of which the client itself tries on four streams before it gives up.
    private const int RefusedStreams = 3 * 4;
    private readonly List<float> _progress = [];
    private readonly List<string> _names = [];
    private readonly List<string> _failures = [];
    private NginxServer? _nginx;
    private DownLoadTask _task = null!;

    private string Served => System.IO.Path.Combine(Root, "site");

    private string Local(int i) => DataDir + "/f" + i;

    /// <summary>
    /// The same length and seed give the same bytes, so a test can work out the expected content
    /// again and need not keep it.
    /// </summary>
    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private NginxServer Serve(NginxSetup setup, int files = Files)
    {
        Directory.CreateDirectory(Served);
        for (var i = 0; i < files; i++)
        {
            File.WriteAllBytes(System.IO.Path.Combine(Served, "f" + i), Random(3000 + (i * 37), i));
        }

        _nginx = NginxServer.Start(Root, Served, setup);
        UseOptions(o => o with { Net = o.Net with { TrustedCertificatePath = _nginx.CertificatePath } });
        return _nginx;
    }

    /// <summary>An HTTP/2 loopback server over TLS with <paramref name="certificate"/>, which the launcher trusts.</summary>
    private async Task<LoopbackServer> Http2Server(X509Certificate2 certificate)
    {
        var pem = System.IO.Path.Combine(Root, "h2-cert.pem");
        File.WriteAllText(pem, certificate.ExportCertificatePem());
        UseOptions(o => o with { Net = o.Net with { TrustedCertificatePath = pem } });
        return await LoopbackServer.StartAsync(certificate, http2: true);
    }

    private static X509Certificate2 Certificate() => TestCertificates.SelfSigned("localhost", IPAddress.Loopback);

    public override void Dispose()
    {
        // nginx works in folders under Root, so it is stopped before the base class cleans up.
        _nginx?.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Reads the address of the running server, so it can only be called after Serve.
    /// </summary>
    private UpdateFile[] Entries(int count) =>
        [.. Enumerable.Range(0, count).Select(i => new UpdateFile("f" + i, new AssetBundlePath { strWebPath = _nginx!.Url("/f" + i), strLocalPath = Local(i) }, eUpdateFate.Whole) { ThroughPart = true })];

    private void Walk(IReadOnlyList<UpdateFile> files) => _task = Walk(files, _progress, _names, _failures);

    /// <summary>
    /// In the last case 150 requests at 20 per connection need 8 connections. The integer division
    /// Files / 20 gives 7, which is enough as a lower bound.
    /// </summary>
    public static TheoryData<string, NginxSetup, string, int> Servers => new()
    {
        // case, the server, the protocol every bundle must have gone over, the fewest connections it must have taken
        { "HTTP/2: every request a stream of one connection", new NginxSetup(), "HTTP/2.0", 1 },
        { "TLS without HTTP/2: falls back to HTTP/1.1", new NginxSetup(Http2: false), "HTTP/1.1", 2 },
        { "fewer streams than asked: more connections carry on", new NginxSetup(MaxConcurrentStreams: 4), "HTTP/2.0", 2 },
        { "GOAWAY after 20 requests: new connections carry on", new NginxSetup(KeepaliveRequests: 20), "HTTP/2.0", Files / 20 },
    };

    [NginxFact]
    [MemberData(nameof(Servers))]
    public void Every_bundle_comes_over_the_protocol_the_server_takes_counted_in_list_order(string story, NginxSetup setup, string protocol, int fewestConnections)
    {
        var nginx = Serve(setup);
        if (fewestConnections == 1)
        {
            // Fewer streams asked for than the server allows on one connection (nginx: 128), so one carries them all;
            // the default asks for two connections' worth.
            UseOptions(o => o with { DownloadStreams = 64 });
        }

        Walk(Entries(Files));

        Assert.True(_failures.Count == 0, $"{story}: {_task.FailureDetail}\n{nginx.ErrorLog()}");
        Assert.Equal(Enumerable.Range(0, Files).Select(i => "Task" + i), _names);
        Assert.Equal(_progress.Order(), _progress);
        Assert.Single(_progress, p => p >= 1.0f);
        for (var i = 0; i < Files; i++)
        {
            Assert.Equal(Random(3000 + (i * 37), i), File.ReadAllBytes(Local(i)));
        }

        var served = nginx.Served();
        Assert.Equal(Files, served.Count);
        Assert.All(served, line => Assert.Equal((protocol, 200), (line.Protocol, line.Status)));
        var connections = served.Select(l => l.Connection).Distinct().Count();
        Assert.True(connections >= fewestConnections, $"{story}: {connections} connections");
        if (fewestConnections == 1)
        {
            // All of them multiplexed on one connection, as many at once as the walk asked for.
            Assert.Equal(1, connections);
        }
    }

    [NginxFact]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(20)]
    public void A_server_that_closes_each_connection_after_a_few_requests_still_gets_every_file_once(int keepaliveRequests)
    {
        // Far fewer requests per connection than the walk keeps in flight: every GOAWAY leaves dozens of requests the
        // server never processed, which go again on a new connection for as long as connections keep answering.
        var nginx = Serve(new NginxSetup(KeepaliveRequests: keepaliveRequests));

        Walk(Entries(Files));

        Assert.True(_failures.Count == 0, $"keepalive_requests {keepaliveRequests}: {_task.FailureDetail}\n{nginx.ErrorLog()}");
        for (var i = 0; i < Files; i++)
        {
            Assert.Equal(Random(3000 + (i * 37), i), File.ReadAllBytes(Local(i)));
        }

        var served = nginx.Served();
        Assert.Equal(Files, served.Count(l => l.Status == 200));
        Assert.Equal(Files, served.Select(l => l.Path).Distinct().Count());
        Assert.True(served.GroupBy(l => l.Connection).All(c => c.Count() <= keepaliveRequests));
    }

    public static TheoryData<string, string, string, string> Faults => new()
    {
        // case, the upstream's fault at /f70, the walk's failure, what its detail says
        { "a stream reset mid-body", "cut", "Error", "/f70" },
        { "no answer", "stall", "TimedOut", "no answer from " },
    };

    [NginxFact]
    [MemberData(nameof(Faults))]
    public void With_64_requests_in_flight_the_first_failing_file_in_list_order_ends_the_walk_after_every_earlier_one(string story, string fault, string state, string detail)
    {
        // nginx passes /f70 to a loopback server that misbehaves; over HTTP/2 a body cut by its upstream is a reset stream.
        var body = Random(200_000, 70);
        if (fault == "cut")
        {
            Server.CutBody("/f70", body[..50_000], body.Length);
        }
        else
        {
            // Every request of the walk has these time-outs: a second was too short for /f0 on a loaded machine,
            // while the stall at /f70 outlasts any.
            Server.Stall("/f70", new TaskCompletionSource().Task);
            UseOptions(o => o with { Net = o.Net with { Answer = TimeSpan.FromSeconds(5) }, ConnectTimeout = TimeSpan.FromSeconds(5) });
        }

        var upstream = new Uri(Server.Origin);
        var nginx = Serve(new NginxSetup(Locations: $"location = /f70 {{ proxy_pass http://127.0.0.1:{upstream.Port}; proxy_buffering off; }}"));

        Walk(Entries(Files));

        Assert.True(_failures.SequenceEqual([state]), $"{story}: {string.Join(", ", _failures)} {_task.FailureDetail}");
        Assert.Contains(detail, _task.FailureDetail);
        Assert.Contains("/f70", _task.FailureDetail);
        Assert.DoesNotContain(1.0f, _progress);
        Assert.Equal(_progress.Order(), _progress);
        // Every file before /f70, and of /f70 at most the part that came before it failed, as a busy machine may show it.
        Assert.InRange(_progress[^1], 70f / Files - 1e-6f, 71f / Files - 1e-6f);
        for (var i = 0; i < 70; i++)
        {
            Assert.Equal(Random(3000 + (i * 37), i), File.ReadAllBytes(Local(i)));
        }

        Assert.All(nginx.Served(), line => Assert.Equal("HTTP/2.0", line.Protocol));
    }

    [Fact]
    public async Task A_request_whose_every_stream_the_server_refuses_is_sent_again_a_bounded_number_of_times_then_fails()
    {
        using var certificate = Certificate();
        await using var server = await Http2Server(certificate);
        server.Handler("/f0", ctx =>
        {
            // REFUSED_STREAM: the server did not process the stream, so the client may send it again.
            ctx.Features.Get<IHttpResetFeature>()!.Reset(0x7);
            return Task.CompletedTask;
        });

        Walk([new UpdateFile("f0", new AssetBundlePath { strWebPath = server.Url("/f0"), strLocalPath = Local(0) }, eUpdateFate.Whole) { ThroughPart = true }]);

        Assert.Equal(["Error"], _failures);
        Assert.Contains("/f0", _task.FailureDetail);
        Assert.Equal(RefusedStreams, server.Requests.Count(r => r.Path == "/f0"));
    }

    [Fact]
    public async Task After_an_answer_over_http2_the_next_walk_to_that_server_opens_with_all_its_streams_at_once()
    {
        using var certificate = Certificate();
        await using var server = await Http2Server(certificate);
        var release = new TaskCompletionSource();
        var files = LauncherOptions.Current.DownloadStreams + 10;
        for (var i = 0; i < files; i++)
        {
            server.Stall("/f" + i, release.Task);
        }

        server.Bytes("/one", [1, 2, 3]);
        Walk([new UpdateFile("one", new AssetBundlePath { strWebPath = server.Url("/one"), strLocalPath = DataDir + "/one" }, eUpdateFate.Whole) { ThroughPart = true }]);
        Assert.Empty(_failures);
        _progress.Clear();

        // Every request is held unanswered: a walk that waited for an answer of its own to widen stays at its connections.
        var walk = DownLoadManager.Instance.GetDownLoadTask()!;
        walk.DownLoadFilesAndWriteToLocal([.. Enumerable.Range(0, files).Select(i => new UpdateFile("f" + i, new AssetBundlePath { strWebPath = server.Url("/f" + i), strLocalPath = Local(i) }, eUpdateFate.Whole) { ThroughPart = true })], _progress.Add, _failures.Add);
        try
        {
            IoFramesUntil(() => server.Requests.Count(r => r.Path.StartsWith("/f", StringComparison.Ordinal)) >= LauncherOptions.Current.DownloadStreams);
            Assert.Equal(LauncherOptions.Current.DownloadStreams, server.Requests.Count(r => r.Path.StartsWith("/f", StringComparison.Ordinal)));
        }
        finally
        {
            walk.Clear();
            release.SetResult();
        }
    }

    [NginxFact]
    [InlineData("resume")]
    [InlineData("delta")]
    public void A_cut_bundle_is_continued_and_a_changed_one_rebuilt_over_http2(string how)
    {
        var now = Random(3_000_000, 5);
        var local = DataDir + "/big";
        // With no files this only creates the folder and starts the server; the one large file is
        // written afterwards and read when it is asked for.
        var nginx = Serve(new NginxSetup(), files: 0);
        File.WriteAllBytes(System.IO.Path.Combine(Served, "big"), now);
        var path = new AssetBundlePath { strWebPath = nginx.Url("/big"), strLocalPath = local };
        var entry = new UpdateFile("big", path, how == "resume" ? eUpdateFate.Resume : eUpdateFate.Rebuild) { ThroughPart = true, ExpectedMd5 = Md5(now), ExpectedBytes = now.Length };
        if (how == "resume")
        {
            // What an earlier attempt left: the first megabyte and the validator nginx gives the file.
            var info = new FileInfo(System.IO.Path.Combine(Served, "big"));
            // nginx builds this validator from the modification time in whole seconds and the
            // length, both in hex; 3,000,000 bytes give 2dc6c0. It must match exactly, or the
            // partial file would not be continued.
            var etag = $"\"{info.LastWriteTimeUtc.Subtract(DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond:x}-{info.Length:x}\"";
            File.WriteAllBytes(entry.PartPath, now[..(1 << 20)]);
            // The validator contains quotes of its own, so it is serialized to be escaped inside
            // the record.
            File.WriteAllText(DownloadTarget.ResumeRecordPath(entry.PartPath), $$"""{"url":"{{path.strWebPath}}","etag":{{System.Text.Json.JsonSerializer.Serialize(etag)}}}""");
        }
        else
        {
            var old = (byte[])now.Clone();
            // The old version differs only in the 50,000 bytes from position 1,500,000 on, so the
            // rest can be taken from disk.
            Random(50_000, 6).CopyTo(old, 1_500_000);
            File.WriteAllBytes(entry.OldPath, old);
            // The chunk index of the new version lies beside it on the server. It tells the walk
            // which parts of the old file can be reused.
            File.WriteAllBytes(System.IO.Path.Combine(Served, "big" + ChunkIndex.FileSuffix), ChunkIndex.Compute(new MemoryStream(now)).ToBytes());
            entry = entry with { CopyNow = entry.OldPath };
        }

        Walk([entry]);

        Assert.True(_failures.Count == 0, $"{how}: {_task.FailureDetail}\n{nginx.ErrorLog()}");
        Assert.Equal(now, File.ReadAllBytes(local));
        var served = nginx.Served();
        Assert.All(served, line => Assert.Equal("HTTP/2.0", line.Protocol));
        // The exact path leaves out the request for the chunk index, which is not a ranged one.
        var ranged = served.Where(l => l.Path == "/big").ToList();
        Assert.All(ranged, line => Assert.Equal(206, line.Status));
        if (how == "resume")
        {
            var rest = Assert.Single(ranged);
            Assert.Equal($"bytes={1 << 20}-", rest.Range);
            // The first 1,048,576 bytes were already on disk, so 1,951,424 of the 3,000,000 remain
            // to be sent.
            Assert.Equal(now.Length - (1 << 20), rest.Bytes);
        }
        else
        {
            Assert.NotEmpty(ranged);
            // At least the changed 50,000 bytes must be fetched. Chunks are fetched whole, and
            // those at the edges of the change also hold unchanged bytes, so up to four chunks of
            // the largest size are allowed on top.
            Assert.InRange(ranged.Sum(l => l.Bytes), 50_000, 50_000 + (4 * Chunker.MaxSize));
        }
    }
}
