using System.Diagnostics;
using System.Net.Sockets;

namespace Launch.Bench;

/// <summary>nginx in the foreground on a loopback port, serving one folder, with its own prefix; stopped on dispose.</summary>
internal sealed class Nginx : IDisposable
{
    private readonly Process _process;

    private Nginx(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public string Origin => "http://127.0.0.1:" + Port;

    public static Nginx Start(string root, string prefix, int port)
    {
        Directory.CreateDirectory(prefix);
        File.WriteAllText(System.IO.Path.Combine(prefix, "nginx.conf"), $$"""
            worker_processes 4;
            pid {{prefix}}/nginx.pid;
            events { worker_connections 4096; }
            http {
              access_log off;
              client_body_temp_path {{prefix}}/body; proxy_temp_path {{prefix}}/proxy; fastcgi_temp_path {{prefix}}/fastcgi;
              uwsgi_temp_path {{prefix}}/uwsgi; scgi_temp_path {{prefix}}/scgi;
              sendfile on; tcp_nopush on; keepalive_requests 1000000; keepalive_timeout 120s;
              default_type application/octet-stream;
              server { listen 127.0.0.1:{{port}}; root {{root}}; }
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
                return new Nginx(process, port);
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        process.Kill();
        throw new InvalidOperationException("nginx did not start; see " + prefix + "/error.log");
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
