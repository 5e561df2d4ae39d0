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
    /// decodes and maps the text on a worker and hands over the text, its <see cref="Loggable"/> form and the record,
    /// or null and why it does not map.
    /// </summary>
    public static IEnumerator ReadAndMap<T>(string label, string url, string emptyError, Action<Mapped<T>> mapped)
        where T : class, new()
    {
        byte[]? bytes = null;
        var read = Read(label, url, request =>
        {
            if (request.IsEmpty)
            {
                Log.Error(emptyError);
                return;
            }

            bytes = request.Bytes;
        });
        while (read.MoveNext())
        {
            yield return read.Current;
        }

        if (bytes == null)
        {
            yield break;
        }

        var map = MapOffMainThread<T>(bytes);
        yield return map;
        mapped(map.Result);
    }

    /// <summary>A text read and mapped on a worker: the text, as it is logged, and the record, or null and why not.</summary>
    public sealed record Mapped<T>(string Text, string Loggable, T? Record, string? Cause)
        where T : class;

    /// <summary>Decodes and maps the bytes on a worker, as a long list takes the frame tens of milliseconds.</summary>
    public static WorkerJob<Mapped<T>> MapOffMainThread<T>(byte[] bytes)
        where T : class, new() => WorkerJob<Mapped<T>>.Start(() => Map<T>(bytes));

    /// <summary>Decodes and maps the bytes where it is called: on a worker, for a text that may be long.</summary>
    public static Mapped<T> Map<T>(byte[] bytes)
        where T : class, new()
    {
        var text = UrlRequest.TextOf(bytes);
        var record = TryMap<T>(text, out var cause);
        return new Mapped<T>(text, Loggable(text), record, cause);
    }

    /// <summary>The record, or null with <paramref name="cause"/> saying why the text does not map.</summary>
    public static T? TryMap<T>(string text, out string? cause)
        where T : class, new()
    {
        try
        {
            cause = null;
            return JsonMapper.ToObject<T>(text);
        }
        catch (JsonMappingException ex)
        {
            cause = ex.Message;
            return null;
        }
    }
}
