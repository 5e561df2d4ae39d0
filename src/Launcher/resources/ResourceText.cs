using System.Collections;
using Engine.Json;
using Engine.Logging;
using Engine.Net;
using Engine.Tasks;

namespace Downloader;

/// <summary>The read-and-map steps every resource stage shares: one logged URL read, and mapping its text to a record.</summary>
internal static class ResourceText
{
    /// <summary>The most bytes a configuration, digest list or journal may have; a larger one fails its read with a cause.</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>The most characters of such a text that go into the log.</summary>
    public const int MaxLoggedChars = 64 << 10;

    /// <summary>The text as logged: on one line, control characters as \xNN, cut to <see cref="MaxLoggedChars"/> with its size when longer.</summary>
    public static string Loggable(string text) =>
        ConsoleSink.OneLine(text.Length <= MaxLoggedChars ? text : text[..MaxLoggedChars]) + (text.Length <= MaxLoggedChars ? "" : $"... ({System.Text.Encoding.UTF8.GetByteCount(text)} bytes)");

    /// <summary>
    /// UTF-8 bytes as <see cref="Loggable(string)"/> logs their text, decoding only the head that is logged: a list of
    /// tens of megabytes is never made text for its log line.
    /// </summary>
    public static string Loggable(byte[] utf8)
    {
        var bom = utf8.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;

        // A character takes at most 4 bytes, so this many bytes hold every character the line keeps.
        var take = Math.Min(utf8.Length - bom, MaxLoggedChars * 4);
        var head = System.Text.Encoding.UTF8.GetString(utf8, bom, take);
        return take == utf8.Length - bom && head.Length <= MaxLoggedChars
            ? ConsoleSink.OneLine(head)
            : ConsoleSink.OneLine(head.Length <= MaxLoggedChars ? head : head[..MaxLoggedChars]) + $"... ({utf8.Length - bom} bytes)";
    }

    /// <summary>Whether the bytes read hold no text (nothing, or a byte-order mark alone).</summary>
    public static bool IsEmpty(byte[] utf8) => utf8.Length == 0 || utf8.AsSpan().SequenceEqual("\uFEFF"u8);

    /// <summary>Logs <paramref name="label"/> and the URL, reads it, hands the finished request over, then releases it.</summary>
    /// <param name="revalidate">the file changes in place, so a cache on the way must check its copy with the origin</param>
    /// <param name="maxBytes">the most bytes the text may have; <see cref="MaxBytes"/> unless the file has a smaller limit of its own</param>
    public static IEnumerator Read(string label, string url, Action<UrlRequest> handle, bool revalidate = false, long maxBytes = MaxBytes) =>
        Take(label, Start(url, revalidate, maxBytes), handle);

    /// <summary>Starts reading <paramref name="url"/> now, to be taken with <see cref="Take"/> when its turn comes.</summary>
    /// <param name="revalidate">the file changes in place, so a cache on the way must check its copy with the origin</param>
    /// <param name="maxBytes">the most bytes the text may have</param>
    public static UrlRequest Start(string url, bool revalidate = false, long maxBytes = MaxBytes) => UrlLoader.Load(url, maxBytes, revalidate);

    /// <summary>
    /// Logs <paramref name="label"/> and the URL of a read started earlier, waits for it, hands the finished request
    /// over, then releases it: the log reads as if the read had started here.
    /// </summary>
    public static IEnumerator Take(string label, UrlRequest request, Action<UrlRequest> handle)
    {
        Log.Info(label + request.Url);
        yield return request;
        try
        {
            handle(request);
        }
        finally
        {
            request.Release();
        }
    }

    /// <summary>
    /// Reads as <see cref="Read"/> does, logging the error <paramref name="emptyError"/> for an empty text; otherwise
    /// decodes and maps the text on a worker and hands over the text, its <see cref="Loggable(string)"/> form and the
    /// record, or null and why it does not map.
    /// </summary>
    public static IEnumerator ReadAndMap<T>(string label, string url, string emptyError, Action<Mapped<T>> mapped)
        where T : class, new()
    {
        byte[]? bytes = null;
        var read = Read(label, url, request =>
        {
            if (IsEmpty(request.Bytes))
            {
                Log.Error(emptyError);
                return;
            }

            bytes = request.Bytes;
        });
        yield return read;

        if (bytes == null)
        {
            yield break;
        }

        var map = WorkerJob<Mapped<T>>.Start(() =>
        {
            var text = UrlRequest.TextOf(bytes);
            return new Mapped<T>(text, Loggable(text), TryMap<T>(text, out var cause), cause);
        });
        yield return map;
        mapped(map.Result);
    }

    /// <summary>A text read and mapped on a worker: the text, as it is logged, and the record, or null and why not.</summary>
    public sealed record Mapped<T>(string Text, string Loggable, T? Record, string? Cause)
        where T : class;

    /// <summary>Maps UTF-8 bytes on a worker as <see cref="MapOffMainThread{T}(string)"/> maps text, never making text of them.</summary>
    public static WorkerJob<(T? Record, string? Cause)> MapOffMainThread<T>(byte[] utf8)
        where T : class, new() => WorkerJob<(T?, string?)>.Start(() => (TryMap<T>(utf8, out var cause), cause));

    /// <summary>The record of UTF-8 bytes, never made text; or null with <paramref name="cause"/> saying why they do not map.</summary>
    public static T? TryMap<T>(byte[] utf8, out string? cause)
        where T : class, new() => Mapping(() => JsonMapper.ToObject<T>(utf8), out cause);

    /// <summary>Maps the text on a worker, as a long list takes the frame tens of milliseconds: the record, or null and why not.</summary>
    public static WorkerJob<(T? Record, string? Cause)> MapOffMainThread<T>(string text)
        where T : class, new() => WorkerJob<(T?, string?)>.Start(() => (TryMap<T>(text, out var cause), cause));

    /// <summary>The record, or null with <paramref name="cause"/> saying why the text does not map.</summary>
    public static T? TryMap<T>(string text, out string? cause)
        where T : class, new() => Mapping(() => JsonMapper.ToObject<T>(text), out cause);

    private static T? Mapping<T>(Func<T> map, out string? cause)
        where T : class
    {
        try
        {
            cause = null;
            return map();
        }
        catch (JsonMappingException ex)
        {
            cause = ex.Message;
            return null;
        }
    }
}
