using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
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
        var port = ContentSite.FreePort();
        var origin = "https://localhost:" + port;
        SampleSite.Build(_root, Sub("site"), origin, "1", package: Sub("package"));
        SampleSite.Build(_root, Sub("site"), origin, "2", source => File.WriteAllText(Path.Combine(source, "text", "Welcome.txt"), "Welcome over TLS."));

        using var certificate = TestCertificates.SelfSigned("localhost", IPAddress.Loopback);
        File.WriteAllText(Sub("cert.pem"), certificate.ExportCertificatePem());
        File.WriteAllText(Sub("key.pem"), certificate.GetRSAPrivateKey()!.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(Sub("nginx.conf"), $$"""
            user root;
            worker_processes 1;
            pid {{Sub("nginx.pid")}};
            error_log {{Sub("error.log")}};
            events { worker_connections 64; }
            http {
                access_log {{Sub("access.log")}};
                client_body_temp_path {{Sub("tmp")}};
                proxy_temp_path {{Sub("tmp")}};
                fastcgi_temp_path {{Sub("tmp")}};
                uwsgi_temp_path {{Sub("tmp")}};
                scgi_temp_path {{Sub("tmp")}};
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}} ssl;
                    server_name localhost;
                    ssl_certificate {{Sub("cert.pem")}};
                    ssl_certificate_key {{Sub("key.pem")}};
                    root {{Sub("site")}};
                }
            }
            """);
        Directory.CreateDirectory(Sub("tmp"));

        using var nginx = AppProcess.StartProgram(NginxServer.Program!, ["-p", _root, "-c", Sub("nginx.conf"), "-e", Sub("error.log"), "-g", "daemon off;"]);
        try
        {
            WaitUntilListening(port);
            string[] trust = trusted ? ["--trust-cert", Sub("cert.pem")] : [];
            var r = AppProcess.Run("launcher", SampleSite.Launch(Sub("data"), Sub("package"), origin, 60, trust), TimeSpan.FromSeconds(90));
            if (trusted)
            {
                Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr + File.ReadAllText(Sub("error.log")));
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
        finally
        {
            // SIGQUIT: a graceful stop of the master and its workers.
            nginx.Signal(3);
            nginx.WaitForExit(TimeSpan.FromSeconds(10));
        }
    }

    private static void WaitUntilListening(int port)
    {
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        Assert.Fail($"nginx did not listen on port {port}");
    }
}
