using System.Globalization;

namespace Engine.Net;

/// <summary>The error texts of the HTTP readers, so that one failure reads the same whichever reader met it.</summary>
public static class HttpErrors
{
    /// <summary>What a TLS handshake met when the server answered it with something else, such as cleartext HTTP.</summary>
    public const string NotTls = "the server at that address does not speak TLS (it answered the TLS handshake with something else, "
        + "such as cleartext HTTP); use http:// for it, or the port where it speaks TLS";

    /// <summary>The outer message plus the innermost cause, which usually names the real problem.</summary>
    public static string Describe(Exception ex)
    {
        if (IsNotTls(ex))
        {
            return NotTls;
        }

        var inner = ex;
        while (inner.InnerException != null)
        {
            inner = inner.InnerException;
        }

        return ReferenceEquals(inner, ex) ? ex.Message : $"{ex.Message} ({inner.Message})";
    }

    // The TLS layer reads the answer's first bytes as a record header and fails on a length no record has; the
    // message is all that tells this apart from a handshake the peer cut.
    private static bool IsNotTls(Exception ex) =>
        Find<System.Security.Authentication.AuthenticationException>(ex) is { } failed
        && (failed.InnerException ?? failed).Message is var message
        && (message.Contains("frame size", StringComparison.Ordinal) || message.Contains("unexpected packet format", StringComparison.Ordinal));

    /// <summary>The first exception of type <typeparamref name="T"/> in the chain from <paramref name="ex"/> inwards.</summary>
    public static T? Find<T>(Exception? ex)
        where T : Exception
    {
        for (; ex != null; ex = ex.InnerException)
        {
            if (ex is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A failure of the URL loader's read: its URL, then the cause.</summary>
    public static string ReadFailed(string url, Exception ex) => ex switch
    {
        HttpRefusedException => ex.Message,
        _ when Find<HttpStallException>(ex) is { } stall => Stalled(url, stall),
        _ => $"{url}: {Describe(ex)}",
    };

    /// <summary>A peer that went quiet, naming what did not come from where.</summary>
    public static string Stalled(object url, HttpStallException stall) => $"{stall.What} from {url} within {Seconds(stall.Limit)} s";

    public static string BodyTooLong(object url, long limit) => $"the body from {url} runs past {limit} bytes without an announced length";

    public static string TooLarge(object url, long limit) => $"{url} is larger than {limit >> 20} MiB, the most this read takes";

    public static string NotAUrl(string url) => $"{url}: not a valid URL.";

    /// <summary>Why the request for <paramref name="url"/> was not sent to <paramref name="target"/>, the first URL or a redirect's.</summary>
    public static string Refused(string url, Uri target, bool redirected, string refusal) =>
        redirected ? $"{url} redirected to {target}: {refusal}" : $"{url}: {refusal}";

    public static string TooManyRedirects(string url, int limit) => $"{url}: more than {limit} redirects.";

    /// <summary>A response whose status is not a success, for a reader that fails on one.</summary>
    public static string Status(string url, int status, string? reason) => $"{url} answered HTTP {status} {reason}.";

    /// <summary>An error status as a call reports it.</summary>
    public static string CallStatus(Version version, int status, string? reason) => $"HTTP/{version} {status} {reason}";

    public static string NoCompleteAnswer(object url, TimeSpan limit) => $"no complete answer from {url} within {Seconds(limit)} s";

    public static string CallNoAnswer(string url, TimeSpan? limit) => $"No answer from {url} within {limit?.TotalSeconds:0.###} s";

    public static string ConnectTookTooLong(string host, int port, TimeSpan limit) => $"connecting to {host}:{port} took longer than {Seconds(limit)} s";

    public const string Aborted = "the request was aborted";

    public const string CallAborted = "Request aborted";

    private static string Seconds(TimeSpan limit) => limit.TotalSeconds.ToString("0.###", CultureInfo.CurrentCulture);
}
