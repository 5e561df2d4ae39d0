using System.Text;
using Engine.Tasks;

namespace Engine.Net;

/// <summary>
/// An HTTP request whose whole response is kept in memory: an operation a frame task can wait for, done on the
/// main thread of the world it was sent from, by its <see cref="HttpService"/>'s update. Dispose releases it (and stops it if still running).
/// </summary>
public sealed class HttpCall : PendingOperation, IDisposable
{
    private readonly Uri _uri;
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly CancellationTokenSource _abort = new();
    private HttpService _service = null!;
    private bool _sent;

    /// <summary>Creates a request; throws when the URL is not absolute or the network policy refuses it.</summary>
    public HttpCall(string method, string url)
    {
        _uri = HttpService.CheckedUrl(url);
        Method = method;
    }

    public static HttpCall Get(string url) => new("GET", url);

    public static HttpCall Post(string url) => new("POST", url);

    public string Method { get; }

    /// <summary>The request's URL in its absolute form.</summary>
    public string Url => _uri.AbsoluteUri;

    /// <summary>Raw request body; none when null.</summary>
    public byte[]? Body { get; set; }

    /// <summary>Whether to wait for a continue answer before sending the body; null leaves the client's default.</summary>
    public bool? ExpectContinue { get; set; }

    /// <summary>Limit for the whole exchange; none when null.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>The response status; 0 when no response came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>True when no usable response came (connection, TLS or policy failure, abort, time-out).</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>True for a response status of 400 or above.</summary>
    public bool IsHttpError => StatusCode >= 400;

    /// <summary>Why the request failed, in words; null on success.</summary>
    public string? Error { get; private set; }

    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body decoded as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>Adds a request header; content headers (content-type) go with the body.</summary>
    public void SetRequestHeader(string name, string value) => _headers.Add(new(name, value));

    /// <summary>Queues the request and returns the operation at once; call on the main thread.</summary>
    public HttpCall Send()
    {
        if (_sent)
        {
            throw new InvalidOperationException($"The request for {Url} was already sent.");
        }

        _sent = true;
        _service = HttpService.Attach();
        _ = Task.Run(RunAsync);
        return this;
    }

    public void Dispose() => _abort.Cancel();

    private void Finish(Outcome outcome)
    {
        StatusCode = outcome.StatusCode;
        IsNetworkError = outcome.IsNetworkError;
        Error = outcome.Error;
        Bytes = outcome.Bytes;
        Complete();
    }

    private async Task RunAsync()
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        if (Timeout is { } timeout)
        {
            limit.CancelAfter(timeout);
        }

        Outcome outcome;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), _uri);
            var content = Body != null || _headers.Any(h => IsContentHeader(h.Key)) ? new ByteArrayContent(Body ?? []) : null;
            foreach (var (name, value) in _headers)
            {
                if (IsContentHeader(name))
                {
                    content!.Headers.TryAddWithoutValidation(name, value);
                }
                else
                {
                    message.Headers.TryAddWithoutValidation(name, value);
                }
            }

            message.Content = content;
            if (ExpectContinue is { } expect)
            {
                message.Headers.ExpectContinue = expect;
            }

            using var answer = await HttpTransport.SendAsync(_service, message, HttpCompletionOption.ResponseHeadersRead, limit.Token);
            var bytes = await HttpTransport.ReadAllAsync(_service, answer, limit.Token) ?? throw new InvalidDataException(HttpErrors.TooLarge(Url, int.MaxValue));
            var status = (int)answer.StatusCode;
            outcome = new Outcome(this, status, false, status >= 400 ? HttpErrors.CallStatus(answer.Version, status, answer.ReasonPhrase) : null, bytes);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            outcome = new Outcome(this, 0, true, _abort.IsCancellationRequested ? HttpErrors.CallAborted : HttpErrors.CallNoAnswer(Url, Timeout), []);
        }
        catch (Exception ex)
        {
            outcome = new Outcome(this, 0, true, HttpErrors.Find<HttpStallException>(ex) is { } stall ? HttpErrors.Stalled(Url, stall) : HttpErrors.Describe(ex), []);
        }

        _service.Enqueue(outcome);
    }

    /// <summary>How the exchange ended, made on the worker and handed to the main thread whole.</summary>
    private sealed record Outcome(HttpCall Call, int StatusCode, bool IsNetworkError, string? Error, byte[] Bytes) : HttpService.IDelivery
    {
        public void Deliver() => Call.Finish(this);
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("content-", StringComparison.OrdinalIgnoreCase)
        || name.Equals("expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("last-modified", StringComparison.OrdinalIgnoreCase)
        || name.Equals("allow", StringComparison.OrdinalIgnoreCase);
}
