using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography.X509Certificates;

namespace TestSupport;

/// <summary>
/// A real nginx serving a folder over TLS on a free loopback port, with a certificate made for it, and its access
/// log in a fixed form: protocol, status, method, path, body bytes sent, connection number and Range header.
/// </summary>
public sealed class NginxServer : IDisposable
{
    /// <summary>The nginx program, or null where it is not installed.</summary>
    public static readonly string? Program = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    private readonly Process _process;
    private readonly string _root;

    private NginxServer(Process process, string root, int port)
    {
        _process = process;
        _root = root;
        Origin = "https://localhost:" + port;
    }

    /// <summary>https://localhost:PORT</summary>
    public string Origin { get; }

    /// <summary>The server's certificate (PEM), to trust for the test.</summary>
    public string CertificatePath => Path.Combine(_root, "cert.pem");

    public string Url(string path) => Origin + path;

    /// <summary>Starts nginx serving <paramref name="served"/> (world-readable) and waits until it listens; its files live in <paramref name="root"/>.</summary>
    public static NginxServer Start(string root, string served, NginxSetup? setup = null)
    {
        setup ??= new NginxSetup();
        var port = FreePort();
        using var certificate = TestCertificates.SelfSigned("localhost", IPAddress.Loopback);
        File.WriteAllText(Path.Combine(root, "cert.pem"), certificate.ExportCertificatePem());
        File.WriteAllText(Path.Combine(root, "key.pem"), certificate.GetRSAPrivateKey()!.ExportPkcs8PrivateKeyPem());
        var temp = Path.Combine(root, "tmp");
        Directory.CreateDirectory(temp);
        var streams = setup.MaxConcurrentStreams is { } s ? $"http2_max_concurrent_streams {s};" : "";
        var keepalive = setup.KeepaliveRequests is { } k ? $"keepalive_requests {k};" : "";
        File.WriteAllText(Path.Combine(root, "nginx.conf"), $$"""
            user root;
            worker_processes 1;
            pid {{root}}/nginx.pid;
            error_log {{root}}/error.log;
            events { worker_connections 1024; }
            http {
                log_format fixed '$server_protocol $status $request_method $uri $body_bytes_sent $connection range=$http_range';
                access_log {{root}}/access.log fixed;
                client_body_temp_path {{temp}};
                proxy_temp_path {{temp}};
                fastcgi_temp_path {{temp}};
                uwsgi_temp_path {{temp}};
                scgi_temp_path {{temp}};
                default_type application/octet-stream;
                {{setup.Http}}
                server {
                    listen 127.0.0.1:{{port}} ssl{{(setup.Http2 ? " http2" : "")}};
                    server_name localhost;
                    ssl_certificate {{root}}/cert.pem;
                    ssl_certificate_key {{root}}/key.pem;
                    {{streams}}
                    {{keepalive}}
                    root {{served}};
                    {{setup.Locations}}
                }
            }
            """);
        var start = new ProcessStartInfo(Program ?? throw new InvalidOperationException("nginx is not installed"))
        {
            ArgumentList = { "-p", root, "-c", Path.Combine(root, "nginx.conf"), "-e", Path.Combine(root, "error.log"), "-g", "daemon off;" },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var server = new NginxServer(Process.Start(start)!, root, port);
        server.WaitUntilListening(port);
        return server;
    }

    /// <summary>The access log's lines so far, each "PROTOCOL STATUS METHOD PATH BYTES CONNECTION range=RANGE".</summary>
    public IReadOnlyList<string> AccessLog()
    {
        var path = Path.Combine(_root, "access.log");
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    /// <summary>The log's lines split into their fields.</summary>
    public IReadOnlyList<NginxLogLine> Served() => [.. AccessLog().Select(NginxLogLine.Parse)];

    public string ErrorLog()
    {
        var path = Path.Combine(_root, "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    public void Dispose()
    {
        // SIGQUIT: a graceful stop of the master and its workers, so no worker keeps the port.
        if (!_process.HasExited && kill(_process.Id, 3) == 0 && !_process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }

    private void WaitUntilListening(int port)
    {
        for (var i = 0; i < 200; i++)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException("nginx exited: " + _process.StandardError.ReadToEnd() + ErrorLog());
            }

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

        throw new TimeoutException($"nginx does not listen on port {port}: {ErrorLog()}");
    }

    private static int FreePort() => ListenPorts.Free();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
