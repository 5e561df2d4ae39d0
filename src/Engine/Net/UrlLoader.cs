using Engine.Runtime;
using Engine.Tasks;

namespace Engine.Net;

/// <summary>
/// Reads a whole resource off the main thread and completes on it: "file:///" + a full path, a plain path (the
/// packaged files), or an http:// or https:// URL read through <see cref="HttpTransport"/>. A read never stalls a frame.
/// </summary>
public static class UrlLoader
{
    private const string FilePrefix = "file:///";

    /// <summary>Starts reading <paramref name="url"/>; the request completes in a later frame of the current world.</summary>
    /// <param name="maxBytes">a resource larger than this fails with a cause saying so, before it is read whole</param>
    /// <param name="revalidate">
    /// for a resource that changes in place: an http(s) request asks every cache on the way to check its copy with the
    /// origin first (<c>Cache-Control: no-cache</c>); otherwise a cache may answer from its copy
    /// </param>
    public static UrlRequest Load(string url, long maxBytes = int.MaxValue, bool revalidate = false)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new UrlRequest(url);
        var world = World.Current;
        Worker.Run(
            async () =>
            {
                try
                {
                    return await Read(world, url, maxBytes, revalidate, request.Cancellation);
                }
                catch (OperationCanceledException) when (request.Cancellation.IsCancellationRequested)
                {
                    return (null, null, null);
                }
                catch (Exception ex)
                {
                    return (null, HttpErrors.ReadFailed(url, ex), null);
                }
            },
            (read, _) => request.Finish(read.Bytes, read.Error, read.Status));
        return request;
    }

    private static async Task<(byte[]? Bytes, string? Error, int? Status)> Read(World world, string url, long maxBytes, bool revalidate, CancellationToken cancel)
    {
        if (url.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            // The prefix is put in front of a full path as it is, so the path is what follows it, unescaped.
            var path = url[FilePrefix.Length..];
            if (!System.IO.Path.IsPathRooted(path))
            {
                path = "/" + path;
            }

            return WithoutStatus(await ReadFile(url, path, maxBytes, cancel));
        }

        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return await ReadHttp(HttpService.Of(world), url, maxBytes, revalidate, cancel);
        }

        if (url.Contains("://", StringComparison.Ordinal))
        {
            return (null, $"{url}: only file:///, http:// and https:// URLs or plain paths are read.", null);
        }

        return WithoutStatus(await ReadFile(url, url, maxBytes, cancel));
    }

    private static (byte[]? Bytes, string? Error, int? Status) WithoutStatus((byte[]? Bytes, string? Error) read) => (read.Bytes, read.Error, null);

    // A pipe would block the read and a device would never end it; only a regular file has the length checked here.
    private static async Task<(byte[]? Bytes, string? Error)> ReadFile(string url, string path, long maxBytes, CancellationToken cancel) =>
        !Storage.SmallFile.IsRegularOrUnknown(path) ? (null, $"{url}: not a regular file.")
        : new FileInfo(path) is { Exists: true } file && file.Length > maxBytes
            ? (null, HttpErrors.TooLarge(url, maxBytes))
            : (await File.ReadAllBytesAsync(path, cancel), null);

    private static async Task<(byte[]? Bytes, string? Error, int? Status)> ReadHttp(HttpService service, string url, long maxBytes, bool revalidate, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return (null, HttpErrors.NotAUrl(url), null);
        }

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(HttpLimits.LoaderRequest);
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        message.Options.Set(HttpConnections.ConnectTimeoutKey, HttpLimits.LoaderConnect);
        if (revalidate)
        {
            message.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true };
        }
        try
        {
            using var response = await HttpTransport.SendAsync(service, message, HttpCompletionOption.ResponseHeadersRead, limit.Token);
            if (!response.IsSuccessStatusCode)
            {
                return (null, HttpErrors.Status(url, (int)response.StatusCode, response.ReasonPhrase), (int)response.StatusCode);
            }

            return await HttpTransport.ReadAllAsync(service, response, limit.Token, maxBytes) is { } bytes ? (bytes, null, null) : (null, HttpErrors.TooLarge(url, maxBytes), null);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            return (null, HttpErrors.NoCompleteAnswer(url, HttpLimits.LoaderRequest), null);
        }
    }
}
