using System.Net.Sockets;
using System.Security.Authentication;

namespace Engine.Net;

/// <summary>Why a transfer may be tried again; every cause not named here ends the transfer at its first failure.</summary>
public enum RetryCause
{
    /// <summary>
    /// The server closed the connection in an orderly way before answering the request (an HTTP/2 GOAWAY above the
    /// request's stream, a refused stream, a kept-alive connection it closed): it never processed it.
    /// </summary>
    Unprocessed,

    /// <summary>The connection was closed during its TLS handshake, as by a server that reloads.</summary>
    HandshakeClosed,

    /// <summary>A Range request for the rest of a <c>.part</c> whose answer cannot continue it (a 416, a part of another file).</summary>
    RangeNotContinued,

    /// <summary>A rebuild from the installed copy failed (no index, no ranges, a damaged index or chunk).</summary>
    RebuildFailed,
}

/// <summary>What to do after a failure: try again (how, and after how long) or give up.</summary>
/// <param name="Again">whether to try again</param>
/// <param name="Backoff">the wait before trying again</param>
/// <param name="Whole">the next try fetches the whole file, dropping what the failed one kept (a <c>.part</c>, a rebuild's
/// output); else it is the same request, continuing whatever <c>.part</c> it had</param>
/// <param name="Counted">whether this try counts against the cause's bound</param>
public readonly record struct RetryDecision(bool Again, TimeSpan Backoff, bool Whole, bool Counted)
{
    public static readonly RetryDecision GiveUp = new(false, TimeSpan.Zero, false, false);
}

/// <summary>
/// The one retry policy of every transfer: which causes are tried again, how often, after what wait, and whether the
/// next try continues from the <c>.part</c> or starts whole. A request the server did not process is sent again on a
/// new connection as often as that happens while the server keeps answering (its lane's answers grew since the request
/// was sent); only sends that met a server answering nothing at all count, <see cref="MaxUnansweredResends"/> at most,
/// with a back-off. A connection closed during its handshake is tried once more; a Range that cannot continue its
/// <c>.part</c> and a failed rebuild each fall back once to the whole file.
/// </summary>
public static class TransferRetry
{
    /// <summary>Resends of one request, each after a send in which the server answered nothing at all.</summary>
    public const int MaxUnansweredResends = 2;

    /// <summary>The first wait before a counted resend; it doubles with each further one.</summary>
    public static readonly TimeSpan FirstBackoff = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// The decision after a failure of <paramref name="cause"/>, the <paramref name="counted"/>-th counted one of that
    /// cause for this transfer so far (0 for the first); <paramref name="serverAnswered"/>: the server answered other
    /// requests since this one was sent.
    /// </summary>
    public static RetryDecision Decide(RetryCause cause, int counted, bool serverAnswered) => cause switch
    {
        RetryCause.Unprocessed when serverAnswered => new(true, TimeSpan.Zero, false, Counted: false),
        RetryCause.Unprocessed when counted < MaxUnansweredResends => new(true, Backoff(counted), false, Counted: true),
        RetryCause.HandshakeClosed when counted < 1 => new(true, TimeSpan.Zero, false, Counted: true),
        RetryCause.RangeNotContinued or RetryCause.RebuildFailed when counted < 1 => new(true, TimeSpan.Zero, Whole: true, Counted: true),
        _ => RetryDecision.GiveUp,
    };

    /// <summary>The first counted resend goes at once (a kept-alive connection closed as it was reused); later ones wait, doubling.</summary>
    private static TimeSpan Backoff(int counted) => counted == 0 ? TimeSpan.Zero : FirstBackoff * (1 << (counted - 1));

    /// <summary>The cause of a request's failure before any answer, when the policy tries such a failure again; else null.</summary>
    public static RetryCause? CauseOf(Exception ex)
    {
        if (HttpErrors.Find<HttpProtocolException>(ex) is { ErrorCode: NoError or RefusedStream } || MarkedUnprocessed(ex))
        {
            return RetryCause.Unprocessed;
        }

        if (HttpErrors.Find<SocketException>(ex) != null)
        {
            // A connect the network refused or could not make is no orderly close: it ends the request.
            return null;
        }

        if (HttpErrors.Find<HttpRequestException>(ex) is { HttpRequestError: HttpRequestError.SecureConnectionError })
        {
            // A certificate refused is a verdict, not a close: it is never tried again.
            return HttpErrors.Find<AuthenticationException>(ex) == null ? RetryCause.HandshakeClosed : null;
        }

        // A server that reloads may close a connection while its TLS stream is still being set up over it.
        return HttpErrors.Find<ObjectDisposedException>(ex) is { ObjectName: { } name } && name.Contains("SslStream", StringComparison.Ordinal)
            ? RetryCause.HandshakeClosed
            : null;
    }

    // The client marks a request that a connection's orderly close took down before the server processed it (above
    // a GOAWAY's last stream, or a kept-alive connection closed as it was reused) as safe to send again; it tries a few
    // times itself and then gives up with "The server shut down the connection.", the mark still on. Read here, as
    // the client does not make it public.
    private static readonly System.Reflection.PropertyInfo? AllowRetry =
        typeof(HttpRequestException).GetProperty("AllowRetry", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    private static bool MarkedUnprocessed(Exception ex) =>
        HttpErrors.Find<HttpRequestException>(ex) is { } request && AllowRetry?.GetValue(request)?.ToString() == "RetryOnConnectionFailure";

    private const long NoError = 0x0;
    private const long RefusedStream = 0x7;
}
