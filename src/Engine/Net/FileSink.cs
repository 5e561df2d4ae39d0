using System.Text.Json.Nodes;
using Engine.Json;
using Engine.Storage;

namespace Engine.Net;

/// <summary>
/// Writes a successful body to a <see cref="DownloadTarget"/> on the worker, so the main thread only hears how far it
/// got: the disk check before every write, the resume record while the file is incomplete, and the commit once it is
/// whole (digest checked, renamed into place). Every failure to write is a <see cref="WriteFailed"/> with the cause.
/// </summary>
internal sealed class FileSink(DownloadTarget target, Uri url, int fragmentSize) : BodySink
{
    private FileStream? _file;
    private long _resumedFrom;
    private long _written;

    public override bool HandsFragments => false;

    /// <summary>True once the answer's head said the body becomes the file.</summary>
    public bool Wrote { get; private set; }

    /// <summary>Why writing the file failed; the first cause only.</summary>
    public string? WriteError { get; private set; }

    /// <summary>True once the whole file was renamed to <see cref="DownloadTarget.CommitTo"/>.</summary>
    public bool Committed { get; private set; }

    /// <summary>True when the whole file's MD5 was not the expected one; it was deleted.</summary>
    public bool DigestMismatch { get; private set; }

    /// <summary>
    /// Where an earlier attempt of this URL left the file: its length and the validator its answer carried. Null when
    /// it cannot be continued, and then a record that no longer describes the file is removed.
    /// </summary>
    public ResumePoint? FindResumePoint()
    {
        // A link planted under the file's name (symbolic or hard), or a pipe, is never continued through; a file longer
        // than the body can be is not digested only to be refused.
        Storage.OwnFile.RemoveForeign(target.Path);
        if (ResumePoint.Continuable(target.Path, url, target.MaxAnnouncedBytes) is { } found)
        {
            return found;
        }

        ForgetResumePoint();
        return null;
    }

    public void ForgetResumePoint() => File.Delete(DownloadTarget.ResumeRecordPath(target.Path));

    /// <summary>Feeds the kept bytes of the file to a digest, so it covers the whole file once the rest has arrived.</summary>
    public async Task<StreamDigest> DigestOfKeptAsync(long count, CancellationToken cancel)
    {
        var digest = new StreamDigest();
        var buffer = HttpService.RentFragment(fragmentSize);
        try
        {
            await using var file = new FileStream(target.Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0, useAsync: true);
            for (var left = count; left > 0;)
            {
                var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancel);
                if (read == 0)
                {
                    throw new IOException($"{target.Path} ended before the {count} bytes it had when the download was resumed");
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
    /// The answer's head is in: an error page or a body the caller will refuse for its length never becomes the file;
    /// a body that starts the file afresh has its validator recorded, so a cut can be continued.
    /// </summary>
    public void Begin(HttpResponseMessage answer, ResponseHead head)
    {
        _resumedFrom = head.ResumedFrom;
        Wrote = head.IsSuccess && head.ResumedFrom + head.ContentLength <= target.MaxAnnouncedBytes;
        if (!Wrote || !target.Resume || head.ResumedFrom > 0)
        {
            return;
        }

        try
        {
            RecordResumePoint(answer, head.ContentLength);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failed(ex.Message);
        }
    }

    public override void Take(byte[] buffer, int count)
    {
        try
        {
            if (Wrote)
            {
                Write(buffer, count);
            }
        }
        finally
        {
            HttpService.ReturnFragment(buffer);
        }
    }

    public override void TakeBeforeFailure(byte[] buffer, int count)
    {
        try
        {
            Take(buffer, count);
        }
        catch (WriteFailed)
        {
            // Recorded for the caller; the transfer's own failure still ends the request.
        }
    }

    public override long TakeWritten()
    {
        var written = _written;
        _written = 0;
        return written;
    }

    /// <summary>The whole body is in: an empty one still leaves an empty file.</summary>
    public void EndBody()
    {
        if (Wrote)
        {
            Open();
        }
    }

    /// <summary>Closes the file, whatever became of the body, before its end is delivered.</summary>
    public void Close()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failed(ex.Message);
        }
    }

    /// <summary>
    /// Puts the whole file under <see cref="DownloadTarget.CommitTo"/> (when set) if its digest is the expected one; a
    /// file with another digest is deleted with its record, so the next attempt starts afresh.
    /// </summary>
    public void Commit(string? md5)
    {
        if (!Wrote || !target.Commits)
        {
            return;
        }

        try
        {
            if (target.ExpectedMd5 != null && !string.Equals(md5, target.ExpectedMd5, StringComparison.OrdinalIgnoreCase))
            {
                File.Delete(target.Path);
                DigestMismatch = true;
            }
            else if (target.CommitTo != null)
            {
                File.Move(target.Path, target.CommitTo, overwrite: true);
                Committed = true;
            }

            ForgetResumePoint();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failed(ex.Message);
        }
    }

    private void Write(byte[] buffer, int count)
    {
        try
        {
            // Stopped while the disk still has room, so that a large download never fills it for everything else.
            if (target.MinFreeBytes > 0 && DiskSpace.FreeBytes(target.Path) - count < target.MinFreeBytes)
            {
                throw new IOException($"disk full: the write would leave less than {target.MinFreeBytes >> 20} MiB free on its disk");
            }

            Open();
            _file!.Write(buffer, 0, count);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failed(ex.Message);
        }

        _written += count;
    }

    private void Open()
    {
        try
        {
            if (_file == null && _resumedFrom > 0)
            {
                // Continued after the kept bytes, whatever the file grew to since they were counted.
                _file = Storage.OwnFile.Open(target.Path, FileMode.Open, FileAccess.Write, FileShare.Read, bufferSize: 0);
                _file.SetLength(_resumedFrom);
                _file.Position = _resumedFrom;
            }

            _file ??= Storage.OwnFile.Open(target.Path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failed(ex.Message);
        }
    }

    /// <summary>
    /// Records the validator of an answer that starts the file afresh; a body that fits in one write, or one without a
    /// strong validator, leaves no record.
    /// </summary>
    private void RecordResumePoint(HttpResponseMessage answer, long length)
    {
        var etag = answer.Headers.ETag is { IsWeak: false } strong ? strong.ToString() : null;
        var modified = answer.Content.Headers.LastModified?.ToString("R");
        if ((etag == null && modified == null) || (length >= 0 && length <= fragmentSize))
        {
            ForgetResumePoint();
            return;
        }

        var record = DownloadTarget.ResumeRecordPath(target.Path);
        var temp = record + ".tmp";
        using (var file = Storage.OwnFile.Open(temp, FileMode.Create, FileAccess.Write))
        {
            file.Write(System.Text.Encoding.UTF8.GetBytes(JsonText.Write(new JsonObject { ["url"] = url.AbsoluteUri, ["etag"] = etag, ["lastModified"] = modified })));
        }

        File.Move(temp, record, overwrite: true);
    }

    /// <summary>Deletes the file the body replaces, when there is one; before anything is sent.</summary>
    public void DeleteReplaced()
    {
        if (target.Replaces is not { } old)
        {
            return;
        }

        try
        {
            File.Delete(old);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failed($"cannot delete {old} before downloading {url}: {ex.Message}");
        }
    }

    private WriteFailed Failed(string message)
    {
        WriteError ??= message;
        return new WriteFailed(message);
    }

    /// <summary>Writing the file failed; the request ends as an error with this message.</summary>
    internal sealed class WriteFailed(string message) : Exception(message);
}
