/*
 * Checks what NetOptions permits on the wire: which certificates are accepted, which redirects are
 * followed and how long a silent peer is waited for. Read runs the same URL through one of three
 * clients (UrlLoader, HttpStreamRequest or HttpCall), pumps TestWorld until it is done and reduces
 * the result to state, body and error, so one set of assertions covers them. Options are set
 * through the static NetOptions.Use, which has to happen before the read starts. Where it matters
 * that nothing was sent, the loopback servers' request logs are compared as well.
 */
using System.Security.Cryptography.X509Certificates;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class NetPolicyTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("net-policy").FullName;

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The same certificate is both trusted and presented, so trust alone would let the connection
    /// through; only the name check, elsewhere.test against localhost, can refuse it. The empty
    /// request log shows the refusal comes during the handshake, before any path or header is sent.
    /// </summary>
    [Theory]
    [InlineData("url loader")]
    [InlineData("streamed request")]
    public async Task The_trusted_certificate_is_refused_for_a_host_it_does_not_name_before_any_request(string reader)
    {
        // Trusted, but made for another server: trusting a certificate must not vouch for every name.
        using var certificate = TestCertificates.SelfSigned("elsewhere.test");
        var pem = Path.Combine(_dir, "staging.pem");
        // The option takes a path, so the certificate is written out as PEM, without its private
        // key.
        File.WriteAllText(pem, certificate.ExportCertificatePem());
        NetOptions.Use(NetOptions.Current with { TrustedCertificatePath = pem });
        await using var server = await LoopbackServer.StartAsync(certificate);
        server.Text("/ServerConfig.json", "{}");
        var url = server.Url("/ServerConfig.json").Replace("127.0.0.1", "localhost", StringComparison.Ordinal);

        var outcome = Read(reader, url);

        Assert.Equal("Error", outcome.State);
        Assert.Contains("certificate", outcome.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("", outcome.Body);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// Crosses ten cases with the three readers, giving 30 rows. The first word of the expected
    /// end, "body" or "error", decides which assertions the test runs; the rest is the exact body
    /// or a part of the error text.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> Redirects()
    {
        // Each case: where the read starts, what it ends with (the body, or a part of the error), every request the
        // two servers saw, in order, and whether cleartext HTTP is allowed. {http} and {https} stand for the two servers' origins.
        var cases = new (string, string, string, bool)[]
        {
            ("{http}/moved", "body moved here", "http:/moved http:/new", false),
            ("{http}/dir/moved", "body in dir", "http:/dir/moved http:/dir/new", false),
            ("{http}/up", "body secure", "http:/up https:/new", false),
            ("{https}/moved", "body secure", "https:/moved https:/new", false),
            ("{https}/down", "error {https}/down redirected to {http}/new: a redirect from https:// to cleartext http:// is refused.", "https:/down", false),
            ("{http}/away", "error {http}/away redirected to http://192.0.2.1:9/x: cleartext HTTP to 192.0.2.1 is refused", "http:/away", false),
            ("{http}/ftp", "error {http}/ftp redirected to ftp://127.0.0.1/x: ftp://127.0.0.1/x uses the scheme 'ftp'", "http:/ftp", false),
            ("{http}/chain/10", "body end of chain", string.Join(" ", Enumerable.Range(0, 11).Reverse().Select(i => "http:/chain/" + i)), false),
            ("{http}/chain/11", "error {http}/chain/11: more than 10 redirects.", string.Join(" ", Enumerable.Range(1, 11).Reverse().Select(i => "http:/chain/" + i)), false),

            // Allowing cleartext to other hosts never lets an https:// read go on over it.
            ("{https}/down", "error {https}/down redirected to {http}/new: a redirect from https:// to cleartext http:// is refused.", "https:/down", true),
        };
        var data = new TheoryData<string, string, string, string, bool>();
        foreach (var reader in Readers)
        {
            foreach (var (start, end, seen, insecure) in cases)
            {
                data.Add(reader, start, end, seen, insecure);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task Redirects_are_followed_only_where_the_policy_allows_and_only_so_far(string reader, string start, string end, string seen, bool allowInsecure)
    {
        // Shared by all the cases, so it is not disposed here.
        var certificate = LocalhostCertificate.Value;
        var pem = Path.Combine(_dir, "server.pem");
        File.WriteAllText(pem, certificate.ExportCertificatePem());
        NetOptions.Use(NetOptions.Current with { TrustedCertificatePath = pem, AllowInsecureHttp = allowInsecure });
        await using var http = await LoopbackServer.StartAsync();
        await using var https = await LoopbackServer.StartAsync(certificate);
        // Uses the host name the certificate was made for in place of the address.
        var secureOrigin = https.Origin.Replace("127.0.0.1", "localhost", StringComparison.Ordinal);
        http.Text("/new", "moved here");
        http.Text("/dir/new", "in dir");
        http.Text("/chain/0", "end of chain");
        https.Text("/new", "secure");
        Redirect(http, "/moved", "/new");
        // Relative, without a leading slash: it resolves against the folder of the redirecting
        // URL, so /dir/moved leads to /dir/new and not to /new.
        Redirect(http, "/dir/moved", "new");
        Redirect(http, "/up", secureOrigin + "/new");
        Redirect(https, "/moved", "/new");
        Redirect(https, "/down", http.Url("/new"));

        // An unroutable address: a connection attempt would hang until its time-out instead of being refused.
        Redirect(http, "/away", "http://192.0.2.1:9/x");
        Redirect(http, "/ftp", "ftp://127.0.0.1/x");
        // Each step leads one down, so /chain/10 reaches /chain/0 after 10 redirects, the most
        // allowed, with 11 requests. /chain/11 would need an eleventh: it stops at the answer from
        // /chain/1, and /chain/0 is never requested.
        for (var i = 1; i <= 11; i++)
        {
            Redirect(http, "/chain/" + i, "/chain/" + (i - 1));
        }

        // The servers' origins are known only once they run, so the case data holds placeholders
        // that are filled in here.
        string Expand(string text) => text.Replace("{https}", secureOrigin, StringComparison.Ordinal).Replace("{http}", http.Origin, StringComparison.Ordinal);

        var outcome = Read(reader, Expand(start));

        if (end.StartsWith("body ", StringComparison.Ordinal))
        {
            // The null demands that a successful read leaves no error text behind.
            Assert.Equal(("Finished", end["body ".Length..], null), outcome);
        }
        else
        {
            Assert.Equal("Error", outcome.State);
            Assert.Contains(Expand(end["error ".Length..]), outcome.Error);
            Assert.Equal("", outcome.Body);
        }

        Assert.Equal(seen, string.Join(" ", http.Requests.Select(r => "http:" + r.Path).Concat(https.Requests.Select(r => "https:" + r.Path))));
    }

    /// <summary>
    /// After 301, 302 and 303 the target must see a GET with an empty body; 307 and 308 must repeat
    /// the POST with its JSON. The caller's own header has to arrive in all five cases.
    /// </summary>
    [Theory]
    [InlineData(301, "GET", "")]
    [InlineData(302, "GET", "")]
    [InlineData(303, "GET", "")]
    [InlineData(307, "POST", "{\"n\":1}")]
    [InlineData(308, "POST", "{\"n\":1}")]
    public async Task A_redirected_post_goes_on_as_a_get_except_after_307_and_308(int status, string method, string body)
    {
        await using var server = await LoopbackServer.StartAsync();
        server.Handler("/post", ctx =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.Headers.Location = "/target";
            return Task.CompletedTask;
        });
        server.Text("/target", "done");
        using var call = HttpCall.Post(server.Url("/post"));
        call.Body = "{\"n\":1}"u8.ToArray();
        call.SetRequestHeader("platform", "1000");
        call.Send();

        _world.Pump.IoUntil(() => call.IsDone);

        Assert.Null(call.Error);
        Assert.Equal("done", call.Text);
        // The redirect was logged first, so the last entry is the request that reached the target.
        var target = server.Requests[^1];
        Assert.Equal(("/target", method, body, "1000"), (target.Path, target.Method, System.Text.Encoding.UTF8.GetString(target.Body), target.Headers["platform"]));
    }

    /// <summary>
    /// With startsTheHeaders the peer sends a status line and breaks off inside a header name.
    /// Headers that never finish must count as no answer, so both variants expect the same message
    /// under the same Answer limit.
    /// </summary>
    [Theory]
    [InlineData("url loader", false)]
    [InlineData("streamed request", false)]
    [InlineData("call", false)]
    [InlineData("url loader", true)]
    [InlineData("streamed request", true)]
    [InlineData("call", true)]
    public void A_peer_that_accepts_and_never_answers_times_out_naming_the_url(string reader, bool startsTheHeaders)
    {
        using var silent = new SilentListener(startsTheHeaders ? "HTTP/1.1 200 OK\r\nContent-"u8.ToArray() : null);
        NetOptions.Use(NetOptions.Current with { Answer = TimeSpan.FromSeconds(0.2) });
        var url = $"http://127.0.0.1:{silent.Port}/ServerConfig.json";

        var outcome = Read(reader, url);

        // The streamed request has a state of its own for a time-out, while the other two readers
        // report only that there was an error.
        Assert.Equal((reader == "streamed request" ? "TimedOut" : "Error", ""), (outcome.State, outcome.Body));
        Assert.Contains($"no answer from {url} within 0.2 s", outcome.Error);
    }

    [Theory]
    [InlineData("url loader")]
    [InlineData("streamed request")]
    [InlineData("call")]
    public async Task A_body_that_stops_coming_times_out_naming_the_url(string reader)
    {
        await using var server = await LoopbackServer.StartAsync();
        var release = new TaskCompletionSource();
        server.Handler("/half", async ctx =>
        {
            // Announces 100 bytes but sends 7, so the client knows that more is due and cannot
            // take the pause for the end of the body.
            ctx.Response.ContentLength = 100;
            await ctx.Response.Body.WriteAsync("partial"u8.ToArray());
            // Pushes the 7 bytes out now; otherwise they could sit in the server's buffer, and the
            // test would measure a missing answer instead of a stalled body.
            await ctx.Response.Body.FlushAsync();
            // Ends when the test releases it or the client disconnects. WhenAny does not throw
            // when the delay is cancelled, so the handler returns normally either way.
            await Task.WhenAny(release.Task, Task.Delay(Timeout.Infinite, ctx.RequestAborted));
        });
        NetOptions.Use(NetOptions.Current with { BodyIdle = TimeSpan.FromSeconds(0.2) });

        var outcome = Read(reader, server.Url("/half"));
        // Lets the handler finish before the server is disposed at the end of the test.
        release.SetResult();

        // The streamed request had already handed over its 7 bytes when the time ran out, so they
        // remain visible; the other two give no partial text.
        Assert.Equal(reader == "streamed request" ? ("TimedOut", "partial") : ("Error", ""), (outcome.State, outcome.Body));
        Assert.Contains($"no further byte of the body from {server.Url("/half")} within 0.2 s", outcome.Error);
    }

    /// <summary>
    /// Names understood by Read, whose switch sends any name it does not list to HttpCall.
    /// </summary>
    private static readonly string[] Readers = ["url loader", "streamed request", "call"];

    // Made once: a new RSA key per case would cost more than the case itself.
    private static readonly Lazy<X509Certificate2> LocalhostCertificate = new(() => TestCertificates.SelfSigned("localhost", System.Net.IPAddress.Loopback));

    /// <summary>
    /// Response.Redirect answers 302 and writes the location as given, so relative, absolute and
    /// foreign-scheme targets reach the client for it to judge.
    /// </summary>
    private static void Redirect(LoopbackServer server, string path, string location) =>
        server.Handler(path, ctx =>
        {
            ctx.Response.Redirect(location);
            return Task.CompletedTask;
        });

    /// <summary>How a read ended: "Finished" with the body, or "Error" with the reader's error text.</summary>
    private (string State, string Body, string? Error) Read(string reader, string url) => reader switch
    {
        "url loader" => ReadWithUrlLoader(url),
        "streamed request" => ReadWithStreamedRequest(url),
        _ => ReadWithCall(url),
    };

    private (string, string, string?) ReadWithUrlLoader(string url)
    {
        using var request = UrlLoader.Load(url);
        _world.Pump.IoUntil(() => request.IsDone);
        return (request.Error == null ? "Finished" : "Error", request.Text, request.Error);
    }

    /// <summary>
    /// The state is the enum's own name, so besides Finished and Error it can be TimedOut.
    /// Fragments are gathered as bytes and decoded once at the end, since a UTF-8 character may be
    /// split between two of them. A callback without a response adds nothing.
    /// </summary>
    private (string, string, string?) ReadWithStreamedRequest(string url)
    {
        var body = new MemoryStream();
        var request = new HttpStreamRequest(url, (_, response) =>
        {
            foreach (var fragment in response?.TakeFragments() ?? [])
            {
                body.Write(fragment);
            }
        });
        request.Send();
        _world.Pump.IoUntil(() => request.State >= HttpRequestState.Finished);
        return (request.State.ToString(), System.Text.Encoding.UTF8.GetString(body.ToArray()), request.Error);
    }

    /// <summary>
    /// HttpCall reports only done or not done, so the outcome is told from whether an error text is
    /// present, as with UrlLoader.
    /// </summary>
    private (string, string, string?) ReadWithCall(string url)
    {
        using var call = HttpCall.Get(url).Send();
        _world.Pump.IoUntil(() => call.IsDone);
        return (call.Error == null ? "Finished" : "Error", call.Text, call.Error);
    }
}
