using System.Text;
using Engine.Tasks;

namespace Engine.Net;

/// <summary>
/// One read started by <see cref="UrlLoader.Load"/>: done on the main thread with the bytes read, or with an
/// error text and empty content. A frame task may hand it over to wait for it; release it after use.
/// </summary>
public sealed class UrlRequest : PendingOperation, IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly CancellationTokenSource _cancel = new();
    private byte[] _bytes = [];
    private string? _text;

    internal UrlRequest(string url)
    {
        Url = url;
    }

    /// <summary>The URL exactly as given to the loader.</summary>
    public string Url { get; }

    /// <summary>Null once the read succeeded; otherwise why it failed, naming the URL.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of an answer that was not a success (404 for a file the server does not have); null otherwise.</summary>
    public int? FailedStatus { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>The content read; empty while loading, after a failure and after release.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The content as UTF-8 text (a leading byte-order mark dropped); empty while loading, after a failure and after release.</summary>
    public string Text => _text ??= TextOf(_bytes);

    internal CancellationToken Cancellation => _cancel.Token;

    /// <summary>Drops the content and stops a read still running (the request then completes with an error); call it on the main thread.</summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        _bytes = [];
        _text = null;
        if (!IsDone)
        {
            _cancel.Cancel();
        }
    }

    public void Dispose() => Release();

    /// <summary>Stores the outcome and completes; runs on the main thread.</summary>
    internal void Finish(byte[]? bytes, string? error, int? failedStatus = null)
    {
        FailedStatus = failedStatus;
        if (IsReleased)
        {
            Error ??= $"{Url}: the read was released before it finished.";
        }
        else if (error != null)
        {
            Error = error;
        }
        else
        {
            _bytes = bytes ?? [];
        }

        _cancel.Dispose();
        Complete();
    }

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Content read as <see cref="Text"/> gives it: UTF-8, a leading byte-order mark dropped. For a worker, as decoding a
    /// list of tens of thousands of entries takes a frame's time.
    /// </summary>
    public static string TextOf(byte[] bytes)
    {
        var skip = bytes.AsSpan().StartsWith(ByteOrderMark) ? ByteOrderMark.Length : 0;
        return Utf8.GetString(bytes, skip, bytes.Length - skip);
    }
}
