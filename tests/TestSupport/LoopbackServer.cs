using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>One request as the server saw it.</summary>
public sealed record SeenRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A real HTTP server on 127.0.0.1 (Kestrel) for tests: routes answer with fixed bytes, a status, or a
/// misbehaviour (a cut body, a stall, an unknown length); everything else comes from an optional folder.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new();
    private readonly ConcurrentQueue<SeenRequest> _requests = new();
    private readonly ConnectionCount _connections;
    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app, string origin, ConnectionCount connections)
    {
        _app = app;
        Origin = origin;
        _connections = connections;
    }

    /// <summary>Scheme, host and port, without a trailing slash.</summary>
    public string Origin { get; }

    /// <summary>Files under this folder are served when no route matches.</summary>
    public string? Folder { get; set; }

    /// <summary>The rate at which files of <see cref="Folder"/> are sent, so that a client can be stopped half-way; 0 sends at once.</summary>
    public long FolderBytesPerSecond { get; set; }

    public IReadOnlyList<SeenRequest> Requests => _requests.ToArray();

    /// <summary>Connections accepted and not yet closed.</summary>
    public int OpenConnections => _connections.Open;

    /// <summary>The most connections that were open at the same moment since the server started.</summary>
    public int MostOpenConnections => _connections.Most;

    /// <summary>Connections accepted since the server started, closed ones included.</summary>
    public int AcceptedConnections => _connections.Accepted;

    /// <summary>Starts a server on a free port; with a certificate it speaks HTTPS.</summary>
    public static async Task<LoopbackServer> StartAsync(X509Certificate2? certificate = null)
    {
        var connections = new ConnectionCount();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = null;
            k.Listen(IPAddress.Loopback, 0, listen =>
            {
                listen.Protocols = HttpProtocols.Http1;

                // Counted below TLS, so every accepted socket counts whatever is spoken on it.
                listen.Use(next => async connection =>
                {
                    connections.Opened();
                    try
                    {
                        await next(connection);
                    }
                    finally
                    {
                        connections.Closed();
                    }
                });
                if (certificate != null)
                {
                    listen.UseHttps(certificate);
                }
            });
        });
        var app = builder.Build();
        LoopbackServer? server = null;
        app.Run(ctx => server!.Handle(ctx));
        await app.StartAsync();
        var address = app.Urls.First().Replace("[::1]", "127.0.0.1", StringComparison.Ordinal);
        server = new LoopbackServer(app, address.TrimEnd('/'), connections);
        return server;
    }

    public string Url(string path) => Origin + path;

    public void Bytes(string path, byte[] body, string contentType = "application/octet-stream") =>
        _routes[path] = async ctx =>
        {
            ctx.Response.ContentType = contentType;
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        };

    public void Text(string path, string body, string contentType = "application/json") =>
        Bytes(path, System.Text.Encoding.UTF8.GetBytes(body), contentType);

    public void Status(string path, int status, string body = "") =>
        _routes[path] = async ctx =>
        {
            ctx.Response.StatusCode = status;
            var bytes = System.Text.Encoding.UTF8.GetBytes(body);
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes);
        };

    /// <summary>Announces <paramref name="announced"/> bytes, sends <paramref name="body"/>, then drops the connection.</summary>
    public void CutBody(string path, byte[] body, long announced) =>
        _routes[path] = async ctx =>
        {
            ctx.Response.ContentLength = announced;
            await ctx.Response.Body.WriteAsync(body);
            await ctx.Response.Body.FlushAsync();
            ctx.Abort();
        };

    /// <summary>Sends the body chunked, so the client never learns its length up front.</summary>
    public void UnknownLength(string path, byte[] body) =>
        _routes[path] = async ctx =>
        {
            ctx.Features.Get<IHttpResponseBodyFeature>()!.DisableBuffering();
            await ctx.Response.StartAsync();
            for (var i = 0; i < body.Length; i += 4096)
            {
                await ctx.Response.Body.WriteAsync(body.AsMemory(i, Math.Min(4096, body.Length - i)));
                await ctx.Response.Body.FlushAsync();
            }
        };

    /// <summary>Holds the request open without answering until <paramref name="release"/> completes.</summary>
    public void Stall(string path, Task release) =>
        _routes[path] = async ctx =>
        {
            await Task.WhenAny(release, Task.Delay(Timeout.Infinite, ctx.RequestAborted));
            ctx.Response.StatusCode = 200;
        };

    public void Handler(string path, Func<HttpContext, Task> handler) => _routes[path] = handler;

    public void Remove(string path) => _routes.TryRemove(path, out _);

    private async Task Handle(HttpContext ctx)
    {
        using var body = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(body);
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString());
        _requests.Enqueue(new SeenRequest(ctx.Request.Method, ctx.Request.Path.Value ?? "", headers, body.ToArray()));

        var path = ctx.Request.Path.Value ?? "/";
        if (_routes.TryGetValue(path, out var route))
        {
            await route(ctx);
            return;
        }

        if (Folder != null)
        {
            var file = System.IO.Path.GetFullPath(System.IO.Path.Combine(Folder, Uri.UnescapeDataString(path.TrimStart('/'))));
            if (file.StartsWith(System.IO.Path.GetFullPath(Folder), StringComparison.Ordinal) && File.Exists(file))
            {
                var bytes = await File.ReadAllBytesAsync(file);
                ctx.Response.ContentLength = bytes.Length;
                await Send(ctx, bytes, FolderBytesPerSecond);
                return;
            }
        }

        ctx.Response.StatusCode = 404;
    }

    private static async Task Send(HttpContext ctx, byte[] bytes, long bytesPerSecond)
    {
        if (bytesPerSecond <= 0)
        {
            await ctx.Response.Body.WriteAsync(bytes);
            return;
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var sent = 0; sent < bytes.Length && !ctx.RequestAborted.IsCancellationRequested;)
        {
            var size = Math.Min(16384, bytes.Length - sent);
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(sent, size), ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            sent += size;
            var ahead = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
            if (ahead > TimeSpan.Zero)
            {
                await Task.Delay(ahead, ctx.RequestAborted);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }

    private sealed class ConnectionCount
    {
        private readonly object _gate = new();
        private int _open;
        private int _most;
        private int _accepted;

        public int Open
        {
            get
            {
                lock (_gate)
                {
                    return _open;
                }
            }
        }

        public int Most
        {
            get
            {
                lock (_gate)
                {
                    return _most;
                }
            }
        }

        public int Accepted
        {
            get
            {
                lock (_gate)
                {
                    return _accepted;
                }
            }
        }

        public void Opened()
        {
            lock (_gate)
            {
                _accepted++;
                _open++;
                _most = Math.Max(_most, _open);
            }
        }

        public void Closed()
        {
            lock (_gate)
            {
                _open--;
            }
        }
    }
}
