using System.Diagnostics;
using System.Net.Sockets;

namespace Launch.Bench;

/// <summary>nginx in the foreground on a loopback port, serving one folder, with its own prefix; stopped on dispose.</summary>
internal sealed class Nginx : IDisposable
{
    private readonly Process _process;

    private Nginx(Process process, int port, int? tlsPort)
    {
        _process = process;
        Port = port;
        TlsPort = tlsPort;
    }

    public int Port { get; }

    /// <summary>The port of the TLS server with HTTP/2 beside the cleartext one, when started with a certificate.</summary>
    public int? TlsPort { get; }

    public string Origin => "http://127.0.0.1:" + Port;

    /// <summary>The access log: per request the Unix time it ended, its duration in seconds, port, protocol, status, body bytes and path.</summary>
    public string AccessLog { get; private init; } = "";

    /// <summary>Starts nginx on <paramref name="port"/>, and with <paramref name="tls"/> (a certificate and its key, PEM)
    /// also over TLS with HTTP/2 on a second free port.</summary>
    public static Nginx Start(string root, string prefix, int port, (string Cert, string Key)? tls = null)
    {
        int? tlsPort = tls == null ? null : BenchFiles.FreePort();
        // Debian's nginx 1.22 takes HTTP/2 on the listen line only, and offers TLS 1.3 only when told: by default a new
        // connection's handshake would take two round trips instead of one.
        var tlsServer = tls is { } t
            ? $"server {{ listen 127.0.0.1:{tlsPort} ssl http2; ssl_protocols TLSv1.2 TLSv1.3; ssl_certificate {t.Cert}; ssl_certificate_key {t.Key}; root {root}; }}"
            : "";
        Directory.CreateDirectory(prefix);
        File.WriteAllText(System.IO.Path.Combine(prefix, "nginx.conf"), $$"""
            worker_processes 4;
            pid {{prefix}}/nginx.pid;
            events { worker_connections 4096; }
            http {
              # When each request was answered, how long it took, its port, protocol and bytes: the link case checks
              # HTTP/2, the growth table finds the first request of a stage, the delta cases count the bytes fetched.
              # The connection comes last, for tracing which connection carried what.
              log_format timed '$msec $request_time $server_port $server_protocol $status $body_bytes_sent $uri $connection';
              access_log {{prefix}}/access.log timed;
              client_body_temp_path {{prefix}}/body; proxy_temp_path {{prefix}}/proxy; fastcgi_temp_path {{prefix}}/fastcgi;
              uwsgi_temp_path {{prefix}}/uwsgi; scgi_temp_path {{prefix}}/scgi;
              sendfile on; tcp_nopush on; keepalive_requests 1000000; keepalive_timeout 120s;
              default_type application/octet-stream;
              server { listen 127.0.0.1:{{port}}; root {{root}}; }
              {{tlsServer}}
            }
            """);
        var info = new ProcessStartInfo("nginx") { UseShellExecute = false };
        foreach (var a in new[] { "-p", prefix, "-c", prefix + "/nginx.conf", "-e", prefix + "/error.log", "-g", "daemon off;" })
        {
            info.ArgumentList.Add(a);
        }

        var process = Process.Start(info)!;
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var probe = new TcpClient("127.0.0.1", port);
                return new Nginx(process, port, tlsPort) { AccessLog = prefix + "/access.log" };
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        process.Kill();
        throw new InvalidOperationException("nginx did not start; see " + prefix + "/error.log");
    }

    /// <summary>The access log's requests so far: when each ended (Unix seconds), how long it took, port, protocol, body bytes, path.</summary>
    public IReadOnlyList<(double End, double Seconds, int Port, string Protocol, long Bytes, string Uri)> Requests()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        using var log = new FileStream(AccessLog, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(log);
        var requests = new List<(double, double, int, string, long, string)>();
        while (reader.ReadLine() is { } line)
        {
            var p = line.Split(' ');
            if (p.Length is 7 or 8)
            {
                requests.Add((double.Parse(p[0], inv), double.Parse(p[1], inv), int.Parse(p[2], inv), p[3], long.Parse(p[5], inv), p[6]));
            }
        }

        return requests;
    }

    public void Dispose()
    {
        // SIGQUIT ends nginx gracefully, workers included.
        Process.Start("kill", ["-QUIT", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!_process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }
}
