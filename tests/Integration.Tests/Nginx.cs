using System.Net;
using System.Net.Sockets;

namespace Integration.Tests;

/// <summary>nginx in the foreground with a prefix of its own, running the servers given; stopped gracefully on dispose.</summary>
public sealed class Nginx : IDisposable
{
    private readonly AppProcess.Running _process;
    private readonly string _prefix;

    private Nginx(AppProcess.Running process, string prefix)
    {
        _process = process;
        _prefix = prefix;
    }

    /// <summary>The error log so far, for a failing assertion to show.</summary>
    public string ErrorLog => File.Exists(Path.Combine(_prefix, "error.log")) ? File.ReadAllText(Path.Combine(_prefix, "error.log")) : "";

    /// <summary>Starts nginx with <paramref name="servers"/> (server blocks, and anything else an http block takes) and waits until every port listens.</summary>
    public static Nginx Start(string prefix, string servers, params int[] ports)
    {
        Directory.CreateDirectory(Path.Combine(prefix, "tmp"));
        var conf = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(conf, $$"""
            user root;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log;
            events { worker_connections 256; }
            http {
                include /etc/nginx/mime.types;
                default_type application/octet-stream;
                access_log off;
                client_body_temp_path {{prefix}}/tmp;
                proxy_temp_path {{prefix}}/tmp;
                fastcgi_temp_path {{prefix}}/tmp;
                uwsgi_temp_path {{prefix}}/tmp;
                scgi_temp_path {{prefix}}/tmp;
            {{servers}}
            }
            """);
        var nginx = new Nginx(AppProcess.StartProgram(NginxFactAttribute.Nginx!, ["-p", prefix, "-c", conf, "-e", Path.Combine(prefix, "error.log"), "-g", "daemon off;"]), prefix);
        try
        {
            foreach (var port in ports)
            {
                nginx.WaitUntilListening(port);
            }
        }
        catch
        {
            nginx.Dispose();
            throw;
        }

        return nginx;
    }

    private void WaitUntilListening(int port)
    {
        for (var i = 0; i < 200; i++)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                if (_process.WaitForExitOrNot(TimeSpan.FromMilliseconds(50)))
                {
                    break;
                }
            }
        }

        throw new InvalidOperationException($"nginx did not listen on port {port}: {ErrorLog}");
    }

    public void Dispose()
    {
        // SIGQUIT: a graceful stop of the master and its workers; whatever is left is killed.
        try
        {
            _process.Signal(3);
            _process.WaitForExitOrNot(TimeSpan.FromSeconds(10));
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
    }
}
