using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.ResponseCompression;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace ContentTool;

/// <summary>
/// A development content server: the files of one published folder over HTTP, one access-log line per request,
/// cached and compressed the way a content delivery network would serve them.
/// </summary>
public static class ContentServer
{
    /// <summary>The folder whose files change in place; every other top folder is a version whose files never change.</summary>
    public const string LiveFolder = "online_0";

    public const string ImmutableCaching = "public, max-age=31536000, immutable";

    public const string Revalidate = "no-cache";

    /// <summary>Starts serving; returns the running app and the URL it listens on.</summary>
    public static async Task<(WebApplication App, string Url)> StartAsync(string folder, string bind, int port, TextWriter accessLog)
    {
        var root = System.IO.Path.GetFullPath(folder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, WebRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Parse(bind), port));
        builder.Services.AddResponseCompression(o =>
        {
            o.Providers.Add<GzipCompressionProvider>();
            o.MimeTypes = ["application/json"];
        });
        var app = builder.Build();
        LogEachRequest(app, accessLog);
        WeakTagsForCompressedBodies(app);
        app.UseResponseCompression();
        app.UseStaticFiles(new StaticFileOptions
        {
            OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = CacheControlFor(file.Context.Request.Path.Value ?? ""),
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = UnknownContentType,
            ContentTypeProvider = ContentTypes,
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, address);
    }

    // One line per request, refusing a path that climbs out of the folder before any file is looked for.
    private static void LogEachRequest(WebApplication app, TextWriter accessLog)
    {
        var logGate = new object();
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path.Value ?? "";
            if (IsTraversal(path))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
            }
            else
            {
                await next(context);
            }

            var length = context.Response.ContentLength?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-";
            lock (logGate)
            {
                accessLog.WriteLine($"{context.Request.Method} {path} {context.Response.StatusCode} {length}");
                accessLog.Flush();
            }
        });
    }

    // The file's tag is strong, and a strong tag promises these very bytes: the gzip bytes get a weak one, so a
    // resumed download (If-Range) of a compressed body starts over instead of splicing two encodings. If-None-Match
    // compares weakly, which the file middleware does not: a cached gzip copy's weak tag still earns a 304.
    private static void WeakTagsForCompressedBodies(WebApplication app) =>
        app.Use(async (context, next) =>
        {
            if (context.Request.Headers.IfNoneMatch.Count > 0)
            {
                context.Request.Headers.IfNoneMatch = context.Request.Headers.IfNoneMatch.ToString().Replace("W/", "", StringComparison.Ordinal);
            }

            context.Response.OnStarting(() =>
            {
                var headers = context.Response.Headers;
                if (headers.ContentEncoding.Count > 0 && headers.ETag is [{ } tag] && !tag.StartsWith("W/", StringComparison.Ordinal))
                {
                    headers.ETag = "W/" + tag;
                }

                return Task.CompletedTask;
            });
            await next(context);
        });

    /// <summary>
    /// A published version's files are never rewritten (a new build is a new version folder), so they may be cached
    /// for good; the live configuration must be asked for again every time, or a new version is never seen.
    /// </summary>
    public static string CacheControlFor(string path)
    {
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return segments.Length >= 2 && segments[0] != LiveFolder ? ImmutableCaching : Revalidate;
    }

    /// <summary>The Content-Type of a published file, as this server sends it.</summary>
    public static string ContentTypeFor(string path) =>
        ContentTypes.TryGetContentType(path, out var type) ? type : UnknownContentType;

    private const string UnknownContentType = "application/octet-stream";

    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    /// <summary>A path that climbs out of the served folder, however it is spelt.</summary>
    public static bool IsTraversal(string path)
    {
        var decoded = Uri.UnescapeDataString(path);
        return decoded.Split('/', '\\').Any(segment => segment == "..") || decoded.Contains('\0');
    }
}
