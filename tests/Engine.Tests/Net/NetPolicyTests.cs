using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class NetPolicyTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("net-policy").FullName;

    public void Dispose()
    {
        NetPolicy.TrustedCertificatePath = null;
        _world.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("url loader")]
    [InlineData("streamed request")]
    public async Task The_trusted_certificate_is_refused_for_a_host_it_does_not_name_before_any_request(string reader)
    {
        // Trusted, but made for another server: trusting a certificate must not vouch for every name.
        using var certificate = TestCertificates.SelfSigned("elsewhere.test");
        var pem = Path.Combine(_dir, "staging.pem");
        File.WriteAllText(pem, certificate.ExportCertificatePem());
        NetPolicy.TrustedCertificatePath = pem;
        await using var server = await LoopbackServer.StartAsync(certificate);
        server.Text("/ServerConfig.json", "{}");
        var url = server.Url("/ServerConfig.json").Replace("127.0.0.1", "localhost", StringComparison.Ordinal);

        var error = reader == "url loader" ? ReadWithUrlLoader(url) : ReadWithStreamedRequest(url);

        Assert.NotNull(error);
        Assert.Contains("certificate", error, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(server.Requests);
    }

    private string? ReadWithUrlLoader(string url)
    {
        using var request = UrlLoader.Load(url);
        FramesUntil(() => request.IsDone);
        Assert.Equal("", request.Text);
        return request.Error;
    }

    private string? ReadWithStreamedRequest(string url)
    {
        var bytes = 0;
        var request = new HttpStreamRequest(url, (_, response) => bytes += response?.TakeFragments().Sum(f => f.Count) ?? 0);
        request.Send();
        FramesUntil(() => request.State >= HttpRequestState.Finished);
        Assert.Equal(HttpRequestState.Error, request.State);
        Assert.Equal(0, bytes);
        return request.Error;
    }

    /// <summary>Steps frames until the read ends; the TLS handshake runs on the thread pool, so frames pause a moment.</summary>
    private void FramesUntil(Func<bool> done)
    {
        for (var i = 0; i < 10_000 && !done(); i++)
        {
            _world.Frames();
            if (!done())
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(done(), "the read did not end");
    }
}
