/*
 * Checks how UrlLoader turns file paths and HTTP or HTTPS addresses into requests that complete
 * while frames are stepped. Each test starts a load, lets Finish step frames until IsDone, and
 * then reads Error, Text and Bytes; one test yields the request from a frame task instead. The
 * network tests run against a LoopbackServer opened in the test, so its routes must be registered
 * before the load that asks for them. The failing cases expect an error naming the cause and,
 * where content is checked, empty content instead of a thrown exception.
 */
using System.Collections;
using System.Net;
using System.Text;
using Engine.Net;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class UrlLoaderTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("url-loader").FullName;

    /// <summary>
    /// The world goes first and the folder last, because the tests' files and the certificate lie
    /// in that folder.
    /// </summary>
    public void Dispose()
    {
        _t.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("file:///")]
    [InlineData("")]
    public void Reads_a_full_path_behind_file_prefix_and_a_plain_path_off_the_main_thread(string prefix)
    {
        var file = Path.Combine(_dir, "ServerConfig.json");
        // The file starts with the UTF-8 byte order mark (EF BB BF) and holds a character outside
        // ASCII. Text must come back decoded and without the mark, while Bytes must equal the file
        // with its three mark bytes included.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\":\"中\"}")]);

        var request = UrlLoader.Load(prefix + file);
        // Checked before a frame is stepped: the request may not be done when Load returns, even
        // for a small local file. Stepping frames first would make this check meaningless.
        Assert.False(request.IsDone);
        Finish(request);

        Assert.Null(request.Error);
        Assert.Equal("{\"a\":\"中\"}", request.Text);
        Assert.Equal(File.ReadAllBytes(file), request.Bytes);

        // Releasing a completed request drops its content, so a caller has to copy what it needs
        // before this call.
        request.Release();
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
    }

    [Theory]
    [InlineData("file:///")]
    [InlineData("")]
    public void A_missing_file_fails_naming_it_with_empty_content(string prefix)
    {
        var file = Path.Combine(_dir, "absent.json");
        var request = Finish(UrlLoader.Load(prefix + file));

        Assert.Contains(file, request.Error);
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// The task is resumed by the pump once the yielded request is done, so this covers the waiting
    /// that Finish does by hand in the other tests.
    /// </summary>
    [Fact]
    public void A_frame_task_that_hands_the_request_over_resumes_with_its_text()
    {
        var file = Path.Combine(_dir, "a.txt");
        File.WriteAllText(file, "hello");
        string? seen = null;
        var host = new SceneObject("host").AddComponent<Host>();
        var task = host.StartTask(Routine());

        _t.Pump.IoUntil(() => task.IsDone);
        Assert.Equal("hello", seen);

        IEnumerator Routine()
        {
            // The using scope stays open across the yield and ends with the routine, so the text
            // is copied to seen while the request is still held.
            using var request = UrlLoader.Load("file:///" + file);
            yield return request;
            seen = request.Text;
        }
    }

    [Fact]
    public async Task Http_on_loopback_reads_the_body_and_a_non_2xx_status_fails_naming_status_and_url()
    {
        await using var server = await LoopbackServer.StartAsync();
        server.Text("/ok.json", "{\"v\":1}");
        server.Status("/gone.json", 404, "not here");

        var ok = Finish(UrlLoader.Load(server.Url("/ok.json")));
        var gone = Finish(UrlLoader.Load(server.Url("/gone.json")));

        Assert.Null(ok.Error);
        Assert.Equal("{\"v\":1}", ok.Text);
        Assert.Contains("404", gone.Error);
        Assert.Contains(server.Url("/gone.json"), gone.Error);
        Assert.Equal("", gone.Text);
    }

    /// <summary>
    /// Both cases use the same certificate and server; only the trusted path in NetOptions differs.
    /// That shows the outcome depends on the setting and not on the certificate itself.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Https_with_a_self_signed_certificate_works_only_when_that_certificate_is_trusted(bool trusted)
    {
        using var certificate = TestCertificates.SelfSigned("localhost", IPAddress.Loopback);
        var pem = Path.Combine(_dir, "test-cert.pem");
        File.WriteAllText(pem, certificate.ExportCertificatePem());
        // Set before the load starts, so that the connection is judged by these options. With null
        // no extra certificate is trusted and the self-signed one must be refused.
        NetOptions.Use(NetOptions.Current with { TrustedCertificatePath = trusted ? pem : null });
        await using var server = await LoopbackServer.StartAsync(certificate);
        server.Text("/ServerConfig.json", "{}");

        var request = Finish(UrlLoader.Load(server.Url("/ServerConfig.json").Replace("127.0.0.1", "localhost", StringComparison.Ordinal)));

        if (trusted)
        {
            Assert.Null(request.Error);
            Assert.Equal("{}", request.Text);
        }
        else
        {
            Assert.Contains("localhost", request.Error);
            Assert.Contains("certificate", request.Error, StringComparison.OrdinalIgnoreCase);
            Assert.Equal("", request.Text);
        }
    }

    /// <summary>
    /// The limit of 500 frames is part of the test: a refusal made up front completes well within
    /// it, while a real attempt to connect would use it up.
    /// </summary>
    [Fact]
    public void Cleartext_to_a_host_that_is_not_loopback_is_refused_without_connecting()
    {
        // An unroutable address: a connection attempt would hang until its time-out instead of failing at once.
        var request = Finish(UrlLoader.Load("http://192.0.2.1:9/ServerConfig.json"), frames: 500);

        Assert.Contains("cleartext HTTP to 192.0.2.1 is refused", request.Error);
        Assert.Contains("--allow-insecure-http", request.Error);
    }

    [Fact]
    public async Task Redirects_are_followed_only_to_targets_the_policy_allows()
    {
        await using var server = await LoopbackServer.StartAsync();
        server.Text("/new.json", "{}");
        // This redirect stays on the loopback server and must be followed to its body. The one
        // below leads to cleartext HTTP on a host that is not loopback, so the rule for direct
        // loads has to hold for redirect targets too.
        server.Handler("/moved.json", ctx =>
        {
            ctx.Response.Redirect("/new.json");
            return Task.CompletedTask;
        });
        server.Handler("/away.json", ctx =>
        {
            ctx.Response.Redirect("http://192.0.2.1:9/ServerConfig.json");
            return Task.CompletedTask;
        });

        var moved = Finish(UrlLoader.Load(server.Url("/moved.json")));
        var away = Finish(UrlLoader.Load(server.Url("/away.json")));

        Assert.Null(moved.Error);
        Assert.Equal("{}", moved.Text);
        Assert.Contains("redirected to http://192.0.2.1:9/ServerConfig.json", away.Error);
        Assert.Contains("refused", away.Error);
    }

    [Fact]
    public async Task A_request_released_while_in_flight_completes_with_an_error_and_no_content()
    {
        await using var server = await LoopbackServer.StartAsync();
        var release = new TaskCompletionSource();
        // The server holds its answer back until the task source completes, which keeps the
        // request in flight when it is released.
        server.Stall("/slow", release.Task);

        var request = UrlLoader.Load(server.Url("/slow"));
        request.Release();
        Finish(request);
        // Let go only after the request has completed, so the completion can only have come from
        // the release and not from a late answer.
        release.SetResult();

        Assert.Contains("released", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void An_unknown_scheme_fails_with_a_reason()
    {
        var request = Finish(UrlLoader.Load("ftp://localhost/x"));

        Assert.Contains("ftp://localhost/x", request.Error);
    }

    /// <summary>Steps frames until the request completes; the read itself runs on the thread pool.</summary>
    private UrlRequest Finish(UrlRequest request, int frames = FramePump.IoFrameLimit)
    {
        _t.Pump.IoUntil(() => request.IsDone, frames);
        return request;
    }

    /// <summary>
    /// An empty component, needed only because StartTask is called on one.
    /// </summary>
    private sealed class Host : Component
    {
    }
}
