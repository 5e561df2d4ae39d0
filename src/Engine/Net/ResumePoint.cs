using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Json;

namespace Engine.Net;

/// <summary>What the record beside a target file says, with the length of the file it describes.</summary>
internal sealed record ResumePoint(string? Url, string? ETag, string? LastModified, long Offset)
{
    /// <summary>The most bytes a record may have; it holds a URL and a validator, so a longer one is damaged.</summary>
    public const long MaxRecordBytes = 64 << 10;

    public string? Validator => ETag ?? LastModified;

    /// <summary>The record, or null when it is missing or damaged (a damaged one says nothing about the file).</summary>
    public static ResumePoint? Read(string path, long offset)
    {
        try
        {
            var record = JsonText.ParseObject(Storage.SmallFile.ReadAllText(path, MaxRecordBytes));
            return new ResumePoint(Text(record["url"]), Text(record["etag"]), Text(record["lastModified"]), offset);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Where an earlier attempt of <paramref name="url"/> left <paramref name="path"/>, when a request can continue it; null otherwise.</summary>
    /// <param name="maxBytes">the most the whole file may have: a longer one is started afresh</param>
    public static ResumePoint? Continuable(string path, Uri url, long maxBytes = long.MaxValue)
    {
        var info = new FileInfo(path);
        var found = info.Exists && info.Length > 0 && info.Length <= maxBytes ? Read(DownloadTarget.ResumeRecordPath(path), info.Length) : null;
        return found != null && found.Url == url.AbsoluteUri && found.Validator != null ? found : null;
    }

    /// <summary>Asks for the bytes after the kept ones, and only if the entity is still the one they came from.</summary>
    public void AddTo(HttpRequestMessage message)
    {
        message.Headers.TryAddWithoutValidation("Range", $"bytes={Offset}-");
        message.Headers.TryAddWithoutValidation("If-Range", Validator);
    }

    /// <summary>
    /// Whether an answer to the Range request may be used: a 206 must continue this entity at this offset; a 416 or a
    /// 206 of anything else means starting over. Any other status is the answer as it stands (200: the whole body).
    /// </summary>
    public bool Accepts(HttpResponseMessage answer)
    {
        if (answer.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            return false;
        }

        if (answer.StatusCode != HttpStatusCode.PartialContent)
        {
            return true;
        }

        if (answer.Content.Headers.ContentRange is not { From: { } start } || start != Offset)
        {
            return false;
        }

        // A server that ignores If-Range but honours Range would splice another entity's bytes on: its validator tells.
        var etag = answer.Headers.ETag?.ToString();
        var modified = answer.Content.Headers.LastModified?.ToString("R");
        return ETag != null ? etag == null || etag == ETag : modified == null || modified == LastModified;
    }

    private static string? Text(JsonNode? node) => node is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
}
