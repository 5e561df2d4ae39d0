namespace Engine.Net;

/// <summary>
/// A GET of one small file read whole into memory, its request in a slot of its server's transfer lane, or in one the
/// caller holds: for the files a transfer needs before it starts, such as a chunk index.
/// </summary>
public static class FileFetch
{
    /// <summary>What the server gave: the file's bytes, or why there are none (an error status, a body past the most taken), naming the URL.</summary>
    public readonly record struct Answer(byte[]? Bytes, string? Problem);

    /// <param name="service">the HTTP service of the world the fetch is for (it may run on a worker)</param>
    /// <param name="url">the file's absolute URL</param>
    /// <param name="maxBytes">the most bytes the body may have</param>
    /// <param name="priority">the priority the request takes a slot of the server's lane at</param>
    /// <param name="within">a slot the caller holds, which the request runs in rather than waiting for another</param>
    /// <exception cref="UriFormatException">the URL is not absolute</exception>
    /// <exception cref="ArgumentException">the network policy refuses the URL</exception>
    public static async Task<Answer> GetAsync(HttpService service, string url, TimeSpan connectTimeout, long maxBytes, TransferPriority priority,
        TransferSlot? within = null, CancellationToken cancel = default)
    {
        var uri = service.Checked(url);
        using var own = within == null ? await service.LaneOf(uri).Open(priority).TakeAsync(cancel) : null;
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        message.Options.Set(HttpConnections.ConnectTimeoutKey, connectTimeout);
        using var answer = await HttpTransport.SendAsync(service, message, HttpCompletionOption.ResponseHeadersRead, cancel);
        if (!answer.IsSuccessStatusCode)
        {
            return new Answer(null, HttpErrors.Status(url, (int)answer.StatusCode, answer.ReasonPhrase));
        }

        var bytes = await HttpTransport.ReadAllAsync(service, answer, cancel, maxBytes);
        return bytes == null ? new Answer(null, HttpErrors.TooLarge(url, maxBytes)) : new Answer(bytes, null);
    }
}
