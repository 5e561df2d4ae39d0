/*
 * Runs the launcher against nginx on an HTTPS origin, once with the server's certificate passed as
 * trusted and once without. Both cases share one setup: nginx starts first because its origin goes
 * into the content, then version 1 is built with a packaged copy and version 2 without one.
 * Everything lives under a temporary root that Dispose deletes.
 */
using TestSupport;

namespace Integration.Tests;

/// <summary>The content served by nginx over TLS with a certificate made here: trusted through --trust-cert, refused without it.</summary>
public sealed class NginxTlsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("nginx-tls").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Sub(string name) => Path.Combine(_root, name);

    [NginxFact]
    [InlineData(true)]
    [InlineData(false)]
    public void A_launch_over_tls_downloads_the_new_version_when_the_certificate_is_trusted_and_names_the_refusal_when_not(bool trusted)
    {
        // nginx reads the files when asked, so the site can be built for its origin once it listens.
        Directory.CreateDirectory(Sub("nginx"));
        using var nginx = NginxServer.Start(Sub("nginx"), Sub("site"), new NginxSetup(Http2: false));
        var origin = nginx.Origin;
        SampleSite.Build(_root, Sub("site"), origin, "1", package: Sub("package"));
        // The changed text is what proves the download: the packaged copy was built with version
        // 1, so the new wording in the launcher's output can only have come over TLS.
        SampleSite.Build(_root, Sub("site"), origin, "2", source => File.WriteAllText(Path.Combine(source, "text", "Welcome.txt"), "Welcome over TLS."));

        string[] trust = trusted ? ["--trust-cert", nginx.CertificatePath] : [];
        var r = AppProcess.Run("launcher", SampleSite.Launch(Sub("data"), Sub("package"), origin, 60, trust), TimeSpan.FromSeconds(90));
        if (trusted)
        {
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr + nginx.ErrorLog());
            Assert.Contains("launch step: DownLoadAssetBundle", r.Stdout);
            Assert.Contains("Logic: text Welcome over TLS.", r.Stdout);
            Assert.Empty(SampleSite.InstallProblems(Sub("data")));
        }
        else
        {
            Assert.True(r.ExitCode == 5, r.Stdout + r.Stderr);
            var last = r.Stdout.TrimEnd().Split('\n')[^1];
            Assert.StartsWith("launch failed at GetServerConfig: ", last);
            Assert.Contains(origin + "/online_0/ServerConfig.json", last);
            // Step and address alone would also fit an unreachable server; this word ties the
            // failure to the TLS handshake.
            Assert.Contains("SSL", last);
        }
    }
}
