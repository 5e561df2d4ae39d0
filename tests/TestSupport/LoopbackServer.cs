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

/// <summary>How the server answers a request for a range of a body (Range: bytes=N-, with If-Range).</summary>
public enum IfRangeAnswer
{
    /// <summary>206 with the rest when If-Range names the body's current ETag or Last-Modified; 200 with the whole body otherwise.</summary>
    Honour,

    /// <summary>200 with the whole body, whatever was asked.</summary>
    Ignore,

    /// <summary>416 to every range.</summary>
    Refuse,

    /// <summary>206 with the rest without looking at If-Range, so a changed body is spliced on (a faulty cache).</summary>
    IgnoreIfRange,
}

/// <summary>One request as the server saw it, with what its answer sent.</summary>
public sealed record SeenRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    private long _sent;
    private int _ended;

    /// <summary>Body bytes of this request's answer whose writes completed; final once <see cref="Ended"/> holds.</summary>
    public long SentBytes => Interlocked.Read(ref _sent);

    /// <summary>Whether the server is done with this request: its answer ended, or its client went.</summary>
    public bool Ended => Volatile.Read(ref _ended) == 1;

    internal void AddSent(long bytes) => Interlocked.Add(ref _sent, bytes);

    internal void End() => Volatile.Write(ref _ended, 1);
}

/// <summary>
/// A real HTTP server on 127.0.0.1 (Kestrel) for tests: routes answer with fixed bytes, a status, or a
/// misbehaviour (a cut body, a stall, an unknown length); everything else comes from an optional folder.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _routes = new();
    private readonly ConcurrentQueue<SeenRequest> _requests = new();
    private readonly ConcurrentDictionary<string, long> _sent = new();
    private readonly ConcurrentDictionary<string, (long Offset, Task Release)> _holds = new();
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

    /// <summary>Whether files of <see cref="Folder"/> carry an ETag and Last-Modified and how a range of them is answered; null: neither.</summary>
    public IfRangeAnswer? FolderRanges { get; set; }

    public IReadOnlyList<SeenRequest> Requests => _requests.ToArray();

    /// <summary>
    /// Body bytes sent so far for requests of this path, over all its requests. A write is counted once it completes,
    /// which may be after its client has the bytes: for what one request brought, wait for its <see cref="SeenRequest.Ended"/>
    /// and read its <see cref="SeenRequest.SentBytes"/>.
    /// </summary>
    public long SentBytes(string path) => _sent.TryGetValue(path, out var bytes) ? bytes : 0;

    /// <summary>
    /// Holds the next body of this path (a route of <see cref="Resumable"/> or a file of <see cref="Folder"/>) just before
    /// its byte <paramref name="offset"/> until <paramref name="release"/> completes or the client goes; later bodies
    /// pass, so a client killed while held sends nothing more and the next one is not held.
    /// </summary>
    public void HoldAt(string path, long offset, Task release) => _holds[path] = (offset, release);

    /// <summary>Connections accepted and not yet closed.</summary>
    public int OpenConnections => _connections.Open;

    /// <summary>The most connections that were open at the same moment since the server started.</summary>
    public int MostOpenConnections => _connections.Most;

    /// <summary>Connections accepted since the server started, closed ones included.</summary>
    public int AcceptedConnections => _connections.Accepted;

    /// <summary>Starts a server on a free port; with a certificate it speaks HTTPS, and with <paramref name="http2"/> also HTTP/2 (ALPN).</summary>
    public static async Task<LoopbackServer> StartAsync(X509Certificate2? certificate = null, bool http2 = false)
    {
        var connections = new ConnectionCount();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = null;
            k.Listen(IPAddress.Loopback, 0, listen =>
            {
                listen.Protocols = http2 ? HttpProtocols.Http1AndHttp2 : HttpProtocols.Http1;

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

    /// <summary>
    /// A body with a strong ETag (unless null) and Last-Modified whose ranges are answered as <paramref name="ranges"/>
    /// says; with <paramref name="cutAt"/>, the connection drops once the body has been sent up to that byte (after the
    /// release of a <see cref="HoldAt"/> there, so a test can see the bytes arrive first). With
    /// <paramref name="unannounced"/> the body is sent chunked, without a length. <paramref name="beforeAnswer"/> runs
    /// as each request arrives, before anything is answered.
    /// </summary>
    public void Resumable(string path, byte[] body, string? etag, IfRangeAnswer ranges = IfRangeAnswer.Honour, long cutAt = -1, DateTimeOffset? modified = null, bool unannounced = false, Action? beforeAnswer = null) =>
        _routes[path] = async ctx =>
        {
            beforeAnswer?.Invoke();
            await SendRanged(ctx, path, body, etag, modified ?? ResumableModified, ranges, 0, cutAt, unannounced);
        };

    /// <summary>The Last-Modified of a <see cref="Resumable"/> body unless it is given.</summary>
    public static readonly DateTimeOffset ResumableModified = new(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);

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
        var seen = new SeenRequest(ctx.Request.Method, ctx.Request.Path.Value ?? "", headers, body.ToArray());
        ctx.Items[typeof(SeenRequest)] = seen;
        _requests.Enqueue(seen);
        try
        {
            await Answer(ctx);
        }
        finally
        {
            seen.End();
        }
    }

    private async Task Answer(HttpContext ctx)
    {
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
                if (FolderRanges is { } ranges)
                {
                    var written = File.GetLastWriteTimeUtc(file);
                    var modified = new DateTimeOffset(written.AddTicks(-(written.Ticks % TimeSpan.TicksPerSecond)), TimeSpan.Zero);
                    var etag = $"\"{bytes.Length:x}-{written.Ticks:x}\"";
                    await SendRanged(ctx, path, bytes, etag, modified, ranges, FolderBytesPerSecond, -1);
                    return;
                }

                ctx.Response.ContentLength = bytes.Length;
                await Send(ctx, path, bytes, 0, FolderBytesPerSecond);
                return;
            }
        }

        ctx.Response.StatusCode = 404;
    }

    private async Task SendRanged(HttpContext ctx, string path, byte[] bytes, string? etag, DateTimeOffset modified, IfRangeAnswer ranges, long bytesPerSecond, long cutAt, bool unannounced = false)
    {
        var response = ctx.Response;
        if (etag != null)
        {
            response.Headers.ETag = etag;
        }

        response.Headers.LastModified = modified.ToString("R");
        response.Headers.AcceptRanges = "bytes";
        var range = ctx.Request.Headers.Range.ToString();
        var ifRange = ctx.Request.Headers.IfRange.ToString();
        var from = 0L;
        if (range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-') && long.TryParse(range[6..^1], out var start))
        {
            var current = ifRange.Length == 0 || (etag != null && ifRange == etag) || ifRange == modified.ToString("R");
            switch (ranges)
            {
                case IfRangeAnswer.Refuse:
                    response.StatusCode = 416;
                    response.Headers.ContentRange = $"bytes */{bytes.Length}";
                    return;
                case IfRangeAnswer.Honour when current:
                case IfRangeAnswer.IgnoreIfRange:
                    if (start >= bytes.Length)
                    {
                        response.StatusCode = 416;
                        response.Headers.ContentRange = $"bytes */{bytes.Length}";
                        return;
                    }

                    from = start;
                    response.StatusCode = 206;
                    response.Headers.ContentRange = $"bytes {start}-{bytes.Length - 1}/{bytes.Length}";
                    break;
            }
        }

        if (unannounced)
        {
            ctx.Features.Get<IHttpResponseBodyFeature>()!.DisableBuffering();
        }
        else
        {
            response.ContentLength = bytes.Length - from;
        }

        var end = cutAt >= 0 ? Math.Min(cutAt, bytes.Length) : bytes.Length;
        await Send(ctx, path, bytes.AsMemory(0, (int)Math.Max(from, end)), (int)from, bytesPerSecond);
        if (end < bytes.Length)
        {
            await response.Body.FlushAsync();
            ctx.Abort();
        }
    }

    private async Task Send(HttpContext ctx, string path, ReadOnlyMemory<byte> bytes, int from, long bytesPerSecond)
    {
        var hold = _holds.TryRemove(path, out var held) ? held : ((long Offset, Task Release)?)null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var sent = from; sent < bytes.Length && !ctx.RequestAborted.IsCancellationRequested;)
        {
            if (hold is { } h && sent == h.Offset)
            {
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                await Task.WhenAny(h.Release, Task.Delay(Timeout.Infinite, ctx.RequestAborted));
                hold = null;
                continue;
            }

            var size = Math.Min(bytesPerSecond > 0 || hold != null ? 16384 : bytes.Length - sent, bytes.Length - sent);
            if (hold is { } next && sent < next.Offset)
            {
                size = (int)Math.Min(size, next.Offset - sent);
            }

            await ctx.Response.Body.WriteAsync(bytes.Slice(sent, size), ctx.RequestAborted);
            _sent.AddOrUpdate(path, size, (_, total) => total + size);
            ((SeenRequest)ctx.Items[typeof(SeenRequest)]!).AddSent(size);
            sent += size;
            if (bytesPerSecond <= 0)
            {
                continue;
            }

            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            var ahead = TimeSpan.FromSeconds((double)(sent - from) / bytesPerSecond) - clock.Elapsed;
            if (ahead > TimeSpan.Zero)
            {
                await Task.Delay(ahead, ctx.RequestAborted);
            }
        }

        if (hold is { } last && last.Offset == bytes.Length)
        {
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            await Task.WhenAny(last.Release, Task.Delay(Timeout.Infinite, ctx.RequestAborted));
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
