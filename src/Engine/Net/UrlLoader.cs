using Engine.Runtime;

namespace Engine.Net;

/// <summary>
/// Reads a whole resource off the main thread and completes on it: "file:///" + a full path, a plain path (the
/// packaged files), or an http:// or https:// URL under <see cref="NetPolicy"/>. A read never stalls a frame.
/// </summary>
public static class UrlLoader
{
    private const string FilePrefix = "file:///";
    private const int MaxRedirects = 10;
    private static readonly Lazy<HttpClient> Client = new(CreateClient);

    /// <summary>Starts reading <paramref name="url"/>; the request completes in a later frame of the current world.</summary>
    public static UrlRequest Load(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new UrlRequest(url);
        var world = World.Current;
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            string? error;
            try
            {
                (bytes, error) = await Read(url, request.Cancellation);
            }
            catch (OperationCanceledException) when (request.Cancellation.IsCancellationRequested)
            {
                error = null;
            }
            catch (Exception ex)
            {
                error = $"{url}: {Cause(ex)}";
            }

            world.Post(() => request.Finish(bytes, error));
        });
        return request;
    }

    private static async Task<(byte[]? Bytes, string? Error)> Read(string url, CancellationToken cancel)
    {
        if (url.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            // The prefix is put in front of a full path as it is, so the path is what follows it, unescaped.
            var path = url[FilePrefix.Length..];
            if (!System.IO.Path.IsPathRooted(path))
            {
                path = "/" + path;
            }

            return (await File.ReadAllBytesAsync(path, cancel), null);
        }

        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return await ReadHttp(url, cancel);
        }

        if (url.Contains("://", StringComparison.Ordinal))
        {
            return (null, $"{url}: only file:///, http:// and https:// URLs or plain paths are read.");
        }

        return (await File.ReadAllBytesAsync(url, cancel), null);
    }

    private static async Task<(byte[]? Bytes, string? Error)> ReadHttp(string url, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return (null, $"{url}: not a valid URL.");
        }

        for (var hop = 0; ; hop++)
        {
            // Checked before every connection, redirects included, so a cleartext request never leaves the machine.
            if (NetPolicy.Refusal(uri) is { } refusal)
            {
                return (null, hop == 0 ? $"{url}: {refusal}" : $"{url} redirected to {uri}: {refusal}");
            }

            using var response = await Client.Value.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cancel);
            var status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                if (hop == MaxRedirects)
                {
                    return (null, $"{url}: more than {MaxRedirects} redirects.");
                }

                uri = new Uri(uri, location);
                continue;
            }

            if (!response.IsSuccessStatusCode)
            {
                return (null, $"{url} answered HTTP {status} {response.ReasonPhrase}.");
            }

            return (await response.Content.ReadAsByteArrayAsync(cancel), null);
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = NetPolicy.CreateHandler();
        handler.ConnectTimeout = TimeSpan.FromSeconds(30);

        // Redirects are followed by hand so that each target passes the same policy as the first URL.
        handler.AllowAutoRedirect = false;
        return new HttpClient(handler);
    }

    private static string Cause(Exception ex)
    {
        // The innermost message says what actually failed (refused connection, untrusted certificate, missing file).
        var messages = new List<string>();
        for (var e = ex; e != null; e = e.InnerException)
        {
            if (!messages.Contains(e.Message))
            {
                messages.Add(e.Message);
            }
        }

        return string.Join(" ", messages);
    }
}
