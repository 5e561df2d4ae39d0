using System.Net;

namespace Engine.Net;

/// <summary>
/// Sends a request of any engine reader over an <see cref="HttpService"/>'s client, under its options. Redirects are followed here rather
/// than by the client, so that every target passes <see cref="NetPolicy"/> before anything is sent to it.
/// </summary>
internal static class HttpTransport
{
    /// <summary>Redirects followed for one request; one more fails it.</summary>
    public const int MaxRedirects = 10;

    /// <summary>
    /// The final response to <paramref name="first"/> sent by <paramref name="service"/>, after its redirects. Throws <see cref="HttpRefusedException"/>
    /// when the policy refuses the URL or a redirect's target, or the redirects run on past the limit. Messages made
    /// for a redirect share the first one's content, so the caller keeps owning it.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpService service, HttpRequestMessage first, HttpCompletionOption completion, CancellationToken cancel)
    {
        var url = first.RequestUri!.OriginalString;
        if (NetPolicy.Refusal(first.RequestUri, service.Options) is { } refusal)
        {
            throw new HttpRefusedException(HttpErrors.Refused(url, first.RequestUri, redirected: false, refusal));
        }

        var request = first;
        for (var hop = 0; ; hop++)
        {
            var lane = service.LaneOf(request.RequestUri!);
            (request, var response) = await SendRetryingAsync(service, request, lane, completion, cancel);
            lane.Answered(overHttp2: response.Version.Major >= 2);
            if (!IsRedirect(response.StatusCode) || response.Headers.Location is not { } location)
            {
                return response;
            }

            response.Dispose();
            if (hop == MaxRedirects)
            {
                throw new HttpRefusedException(HttpErrors.TooManyRedirects(url, MaxRedirects));
            }

            var target = new Uri(request.RequestUri!, location);
            if (NetPolicy.RedirectRefusal(request.RequestUri!, target, service.Options) is { } redirectRefusal)
            {
                throw new HttpRefusedException(HttpErrors.Refused(url, target, redirected: true, redirectRefusal));
            }

            request = Redirected(request, target, response.StatusCode);
        }
    }

    /// <summary>
    /// The answer to <paramref name="request"/>, and the message that got it: a request without a body that never got
    /// an answer is no answer of the server's, so the retry policy says whether it goes again, on another connection.
    /// </summary>
    private static async Task<(HttpRequestMessage, HttpResponseMessage)> SendRetryingAsync(
        HttpService service, HttpRequestMessage request, TransferLane lane, HttpCompletionOption completion, CancellationToken cancel)
    {
        Dictionary<RetryCause, int>? counted = null;
        while (true)
        {
            var answersBefore = lane.Answers;
            try
            {
                return (request, await SendOnceAsync(service, request, completion, cancel));
            }
            catch (Exception ex) when (ex is HttpRequestException or ObjectDisposedException && request.Content == null && !cancel.IsCancellationRequested && TransferRetry.CauseOf(ex) is { } cause)
            {
                counted ??= [];
                var decision = TransferRetry.Decide(cause, counted.GetValueOrDefault(cause), lane.Answers > answersBefore);
                if (!decision.Again)
                {
                    throw;
                }

                if (decision.Counted)
                {
                    counted[cause] = counted.GetValueOrDefault(cause) + 1;
                }

                if (decision.Backoff > TimeSpan.Zero)
                {
                    await Task.Delay(decision.Backoff, cancel);
                }

                request = Copy(request, request.RequestUri!, request.Method, null);
            }
        }
    }

    private static async Task<HttpResponseMessage> SendOnceAsync(HttpService service, HttpRequestMessage request, HttpCompletionOption completion, CancellationToken cancel)
    {
        var watch = new AnswerWatch(service.Options.Answer);
        watch.Activate();
        using var send = OfferHttp2(service.Options, request) ? CancellationTokenSource.CreateLinkedTokenSource(cancel) : null;
        if (send != null)
        {
            watch.WatchUnwritten(send, HttpConnections.ConnectTimeoutOf(request));
        }

        try
        {
            return await service.Client.SendAsync(request, completion, send?.Token ?? cancel);
        }
        catch (OperationCanceledException) when (send is { IsCancellationRequested: true } && !cancel.IsCancellationRequested)
        {
            throw new HttpStallException("no answer", watch.Limit);
        }
        finally
        {
            watch.Done();
        }
    }

    /// <summary>
    /// One read of a body within <paramref name="idleLimit"/>, timed by <paramref name="idle"/> (linked to
    /// <paramref name="cancel"/>, one per body). The limit counts only while a read waits, never while the caller
    /// is busy between reads; a body that goes quiet for longer fails with <see cref="HttpStallException"/>.
    /// </summary>
    public static async ValueTask<int> ReadAsync(Stream body, Memory<byte> into, TimeSpan idleLimit, CancellationTokenSource idle, CancellationToken cancel)
    {
        idle.CancelAfter(idleLimit);
        try
        {
            var read = await body.ReadAsync(into, idle.Token);
            idle.CancelAfter(Timeout.InfiniteTimeSpan);
            return read;
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested && !cancel.IsCancellationRequested)
        {
            throw new HttpStallException("no further byte of the body", idleLimit);
        }
    }

    /// <summary>The whole body of <paramref name="response"/>, each read within <paramref name="service"/>'s body idle limit; null when it would pass <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]?> ReadAllAsync(HttpService service, HttpResponseMessage response, CancellationToken cancel, long maxBytes = int.MaxValue)
    {
        if (response.Content.Headers.ContentLength > maxBytes)
        {
            return null;
        }

        await using var body = await response.Content.ReadAsStreamAsync(cancel);
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        using var all = new MemoryStream(response.Content.Headers.ContentLength is { } length and <= int.MaxValue ? (int)length : 0);
        var buffer = new byte[16384];
        int read;
        while ((read = await ReadAsync(body, buffer, service.Options.BodyIdle, idle, cancel)) > 0)
        {
            if (all.Length + read > maxBytes)
            {
                return null;
            }

            all.Write(buffer, 0, read);
        }

        // A body of its announced length fills the buffer exactly: handed over as it is, not copied once more.
        return all.Length == all.Capacity ? all.GetBuffer() : all.ToArray();
    }

    /// <summary>
    /// Over TLS the request offers HTTP/2 (by ALPN) and takes HTTP/1.1 when the server does not; cleartext stays HTTP/1.1,
    /// as no server is asked to upgrade. True when it was offered.
    /// </summary>
    private static bool OfferHttp2(NetOptions options, HttpRequestMessage request)
    {
        if (!options.OfferHttp2 || request.RequestUri!.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        request.Version = HttpVersion.Version20;
        request.VersionPolicy = HttpVersionPolicy.RequestVersionOrLower;
        return true;
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MultipleChoices or HttpStatusCode.MovedPermanently
        or HttpStatusCode.Found or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>The request to send to a redirect's target, changed the way clients commonly do.</summary>
    private static HttpRequestMessage Redirected(HttpRequestMessage previous, Uri target, HttpStatusCode status)
    {
        // 301/302/300 turn a POST into a GET, 303 turns anything but HEAD into one; 307/308 keep method and body.
        var toGet = status switch
        {
            HttpStatusCode.SeeOther => previous.Method != HttpMethod.Get && previous.Method != HttpMethod.Head,
            HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect => false,
            _ => previous.Method == HttpMethod.Post,
        };
        var next = Copy(previous, target, toGet ? HttpMethod.Get : previous.Method, toGet ? null : previous.Content);

        // Credentials are for the server they were given to.
        next.Headers.Authorization = null;
        return next;
    }

    /// <summary>The request once more: its headers and options, to <paramref name="target"/>.</summary>
    private static HttpRequestMessage Copy(HttpRequestMessage previous, Uri target, HttpMethod method, HttpContent? content)
    {
        var next = new HttpRequestMessage(method, target)
        {
            Version = previous.Version,
            VersionPolicy = previous.VersionPolicy,
            Content = content,
        };
        foreach (var (name, values) in previous.Headers)
        {
            next.Headers.TryAddWithoutValidation(name, values);
        }

        foreach (var (key, value) in previous.Options)
        {
            ((IDictionary<string, object?>)next.Options)[key] = value;
        }

        return next;
    }
}
