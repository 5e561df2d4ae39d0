using System.Net;
using System.Security.Cryptography.X509Certificates;
using TestSupport;

namespace Integration.Tests;

/// <summary>A test that needs nginx: skipped, saying why, where it is not installed.</summary>
public sealed class NginxFactAttribute : TheoryAttribute
{
    public static readonly string? Nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public NginxFactAttribute()
    {
        if (Nginx == null)
        {
            Skip = "nginx is not installed (Debian package nginx, listed in .ci/apt-packages); the TLS test needs it.";
        }
    }
}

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
        var port = ContentSite.FreePort();
        var origin = "https://localhost:" + port;
        SampleSite.Build(_root, Sub("site"), origin, "1", package: Sub("package"));
        SampleSite.Build(_root, Sub("site"), origin, "2", source => File.WriteAllText(Path.Combine(source, "text", "Welcome.txt"), "Welcome over TLS."));

        using var certificate = TestCertificates.SelfSigned("localhost", IPAddress.Loopback);
        File.WriteAllText(Sub("cert.pem"), certificate.ExportCertificatePem());
        File.WriteAllText(Sub("key.pem"), certificate.GetRSAPrivateKey()!.ExportPkcs8PrivateKeyPem());
        using var nginx = Nginx.Start(Sub("nginx"), $$"""
                server {
                    listen 127.0.0.1:{{port}} ssl;
                    server_name localhost;
                    ssl_certificate {{Sub("cert.pem")}};
                    ssl_certificate_key {{Sub("key.pem")}};
                    root {{Sub("site")}};
                }
            """, port);
        string[] trust = trusted ? ["--trust-cert", Sub("cert.pem")] : [];
        var r = AppProcess.Run("launcher", SampleSite.Launch(Sub("data"), Sub("package"), origin, 60, trust), TimeSpan.FromSeconds(90));
        if (trusted)
        {
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr + nginx.ErrorLog);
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
            Assert.Contains("SSL", last);
        }
    }
}
