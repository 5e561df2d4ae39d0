using System.Net;
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>
/// One GET for byte ranges of a file and its answer: a 206 of one range, a 206 multipart/byteranges of several, or
/// whatever else the server sent instead (a 200 with the whole file, an error status), for the caller to judge.
/// </summary>
public sealed class RangeRequest : IDisposable
{
    private readonly HttpResponseMessage _answer;
    private Stream? _stream;
    private RangeBody? _body;

    private RangeRequest(HttpResponseMessage answer) => _answer = answer;

    public HttpStatusCode StatusCode => _answer.StatusCode;

    public string? ReasonPhrase => _answer.ReasonPhrase;

    /// <summary>The parts of a 206, read in order; null for any other answer.</summary>
    public RangeBody? Body => _body;

    /// <summary>Asks <paramref name="url"/> for <paramref name="ranges"/> (first and last byte, both included) in one request of <paramref name="service"/>.</summary>
    public static async Task<RangeRequest> SendAsync(HttpService service, string url, IEnumerable<(long First, long Last)> ranges, TimeSpan connectTimeout, CancellationToken cancel)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, url);
        message.Headers.Range = new RangeHeaderValue();
        foreach (var (first, last) in ranges)
        {
            message.Headers.Range.Ranges.Add(new RangeItemHeaderValue(first, last));
        }

        message.Options.Set(HttpConnections.ConnectTimeoutKey, connectTimeout);
        var request = new RangeRequest(await HttpTransport.SendAsync(service, message, HttpCompletionOption.ResponseHeadersRead, cancel));
        try
        {
            if (request.StatusCode == HttpStatusCode.PartialContent)
            {
                var answer = request._answer;
                var boundary = RangeBody.Boundary(answer.Content.Headers.ContentType);
                request._stream = await answer.Content.ReadAsStreamAsync(cancel);
                (long, long)? single = null;
                if (boundary == null)
                {
                    single = answer.Content.Headers.ContentRange is { From: { } from, To: { } to } ? (from, to) : RangeBody.ParseContentRange(null);
                }

                request._body = RangeBody.Open(request._stream, boundary, single, service.Options.BodyIdle, cancel);
            }

            return request;
        }
        catch
        {
            request.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _body?.Dispose();
        _stream?.Dispose();
        _answer.Dispose();
    }
}
