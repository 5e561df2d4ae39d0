using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Json;

namespace Engine.Net;

// Resuming a target file and putting it in place: the worker side of ResumeTarget and CommitTarget.
public sealed partial class HttpStreamRequest
{
    // Worker only until published under _gate with the response.
    private long _resumedFrom;
    private bool _committed;
    private bool _digestMismatch;

    /// <summary>The validator record kept beside a target file while it is incomplete.</summary>
    public static string ResumeRecordPath(string targetFile) => targetFile + ".json";

    /// <summary>
    /// Where an earlier attempt of this URL left the target file: its length and the validator its answer carried.
    /// Null when it cannot be continued, and then a record that no longer describes the file is removed.
    /// </summary>
    private ResumePoint? FindResumePoint()
    {
        if (Continuable(TargetFile!, Url) is { } found)
        {
            return found;
        }

        ForgetResumePoint();
        return null;
    }

    /// <summary>
    /// The bytes of <paramref name="targetFile"/> a resuming request of <paramref name="url"/> would ask to continue
    /// from, 0 when it would start afresh; reads only. Whether the server agrees is known from its answer.
    /// </summary>
    public static long ResumableBytes(string targetFile, Uri url) => Continuable(targetFile, url)?.Offset ?? 0;

    private static ResumePoint? Continuable(string target, Uri url)
    {
        var info = new FileInfo(target);
        var found = info.Exists && info.Length > 0 ? ResumePoint.Read(ResumeRecordPath(target), info.Length) : null;
        return found != null && found.Url == url.AbsoluteUri && found.Validator != null ? found : null;
    }

    private void ForgetResumePoint() => File.Delete(ResumeRecordPath(TargetFile!));

    private static HttpRequestMessage Message(Uri url, ResumePoint? from)
    {
        var message = new HttpRequestMessage(HttpMethod.Get, url);
        if (from != null)
        {
            message.Headers.TryAddWithoutValidation("Range", $"bytes={from.Offset}-");
            message.Headers.TryAddWithoutValidation("If-Range", from.Validator);
        }

        return message;
    }

    /// <summary>
    /// Whether an answer to a Range request may be used: a 206 must continue this entity at this offset; a 416 or a
    /// 206 of anything else means starting over. Any other status is the answer as it stands (200: the whole body).
    /// </summary>
    private static bool Usable(HttpResponseMessage answer, ResumePoint from)
    {
        if (answer.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
        {
            return false;
        }

        if (answer.StatusCode != HttpStatusCode.PartialContent)
        {
            return true;
        }

        if (answer.Content.Headers.ContentRange is not { From: { } start } || start != from.Offset)
        {
            return false;
        }

        // A server that ignores If-Range but honours Range would splice another entity's bytes on: its validator tells.
        var etag = answer.Headers.ETag?.ToString();
        var modified = answer.Content.Headers.LastModified?.ToString("R");
        return from.ETag != null ? etag == null || etag == from.ETag : modified == null || modified == from.LastModified;
    }

    /// <summary>
    /// Records the validator of an answer that starts the target file afresh, so a cut can be continued; a body that
    /// fits in one write, or one without a strong validator, leaves no record.
    /// </summary>
    private void RecordResumePoint(HttpResponseMessage answer, long length)
    {
        var etag = answer.Headers.ETag is { IsWeak: false } strong ? strong.ToString() : null;
        var modified = answer.Content.Headers.LastModified?.ToString("R");
        if ((etag == null && modified == null) || (length >= 0 && length <= StreamFragmentSize))
        {
            ForgetResumePoint();
            return;
        }

        var record = ResumeRecordPath(TargetFile!);
        var temp = record + ".tmp";
        File.WriteAllText(temp, JsonText.Write(new JsonObject { ["url"] = Url.AbsoluteUri, ["etag"] = etag, ["lastModified"] = modified }));
        File.Move(temp, record, overwrite: true);
    }

    /// <summary>Feeds the kept bytes of the target file to the digest, so it covers the whole file once the rest has arrived.</summary>
    private async Task<StreamDigest> DigestOfKeptAsync(long count, CancellationToken cancel)
    {
        var digest = new StreamDigest();
        var buffer = HttpService.RentFragment(StreamFragmentSize);
        try
        {
            await using var file = new FileStream(TargetFile!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0, useAsync: true);
            for (var left = count; left > 0;)
            {
                var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancel);
                if (read == 0)
                {
                    throw new IOException($"{TargetFile} ended before the {count} bytes it had when the download was resumed");
                }

                await digest.AddAsync(buffer, read, last: false, cancel);
                left -= read;
            }
        }
        catch
        {
            await digest.FinishAsync();
            throw;
        }
        finally
        {
            HttpService.ReturnFragment(buffer);
        }

        return digest;
    }

    /// <summary>
    /// Puts a whole target file under <see cref="CommitTarget"/> (when set) if its digest is the expected one; a file with
    /// another digest is deleted with its record, so the next attempt starts afresh.
    /// </summary>
    private void Commit()
    {
        try
        {
            if (ExpectedMd5 != null && !string.Equals(_md5Hex, ExpectedMd5, StringComparison.OrdinalIgnoreCase))
            {
                File.Delete(TargetFile!);
                _digestMismatch = true;
            }
            else if (CommitTarget != null)
            {
                File.Move(TargetFile!, CommitTarget, overwrite: true);
                _committed = true;
            }

            ForgetResumePoint();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failed(ex.Message);
        }
    }

    /// <summary>What the record beside a target file says, with the length of the file it describes.</summary>
    private sealed record ResumePoint(string? Url, string? ETag, string? LastModified, long Offset)
    {
        public string? Validator => ETag ?? LastModified;

        /// <summary>The record, or null when it is missing or damaged (a damaged one says nothing about the file).</summary>
        public static ResumePoint? Read(string path, long offset)
        {
            try
            {
                var record = JsonText.ParseObject(File.ReadAllText(path));
                return new ResumePoint(Text(record["url"]), Text(record["etag"]), Text(record["lastModified"]), offset);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
            {
                return null;
            }
        }

        private static string? Text(JsonNode? node) => node is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
    }
}
