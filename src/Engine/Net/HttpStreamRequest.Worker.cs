using System.Diagnostics;
using System.Net.Http.Headers;

namespace Engine.Net;

// The worker side: sends the request, reads the body into fragments and queues the news for the main thread.
public sealed partial class HttpStreamRequest
{
    private static readonly TimeSpan ProgressInterval = TimeSpan.FromMilliseconds(2);

    // Worker-side news, read by the main thread under _gate.
    private HttpStreamResponse? _workerResponse;
    private long _received;
    private HttpRequestState _workerState = HttpRequestState.Queued;
    private string? _workerError;
    private long _lastPublish;
    private string? _md5Hex;
    private long _written;
    private string? _writeError;

    // Worker only: the open target file, and whether this body goes into it at all.
    private FileStream? _target;
    private bool _writeTarget;

    private void Publish(bool final)
    {
        lock (_gate)
        {
            if (_scheduled || (!final && !Streaming))
            {
                return;
            }

            _scheduled = true;
            _lastPublish = Stopwatch.GetTimestamp();
        }

        HttpService.Enqueue(this);
    }

    private void Finish(HttpRequestState state, string? error)
    {
        lock (_gate)
        {
            _workerState = state;
            _workerError = error;
        }

        // Counted out only after the news is queued, so an update waiting for it never sees neither.
        Publish(final: true);
        HttpService.StreamEnded();
    }

    private async Task RunAsync()
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        if (!Streaming)
        {
            limit.CancelAfter(Timeout);
        }

        var cancel = limit.Token;
        StreamDigest? digest = null;
        try
        {
            var from = ResumeTarget && TargetFile != null ? FindResumePoint() : null;
            if (from != null && Digesting)
            {
                // Before the request, so the server never waits on the disk.
                digest = await DigestOfKeptAsync(from.Offset, cancel);
            }

            lock (_gate)
            {
                _workerState = HttpRequestState.Processing;
            }

            var (message, answer, continued) = await AnswerAsync(from, cancel);
            using var sent = message;
            using var received = answer;
            if (continued == null && digest != null)
            {
                await digest.FinishAsync();
                digest = null;
            }

            from = continued;

            _resumedFrom = from?.Offset ?? 0;
            var length = answer.Content.Headers.ContentLength ?? -1;
            var response = new HttpStreamResponse((int)answer.StatusCode, answer.ReasonPhrase ?? "", length, _resumedFrom);
            lock (_gate)
            {
                _workerResponse = response;
            }

            // An error page or a body the caller will refuse for its length never becomes the file.
            _writeTarget = TargetFile != null && response.IsSuccess && _resumedFrom + length <= TargetMaxAnnouncedBytes;
            if (_writeTarget && ResumeTarget && from == null)
            {
                try
                {
                    RecordResumePoint(answer, length);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    throw Failed(ex.Message);
                }
            }

            await using var body = await answer.Content.ReadAsStreamAsync(cancel);
            try
            {
                digest ??= Digesting ? new StreamDigest() : null;
                await ReadBodyAsync(body, answer.Content.Headers.ContentLength == null ? MaxBodyBytes - _resumedFrom : long.MaxValue, digest, cancel);
                digest = null;
                if (_writeTarget)
                {
                    // An empty body still leaves an empty file.
                    OpenTarget();
                }
            }
            finally
            {
                CloseTarget();
            }

            if (_writeTarget && (CommitTarget != null || ExpectedMd5 != null))
            {
                Commit();
            }

            Finish(HttpRequestState.Finished, null);
        }
        catch (TargetWriteException ex)
        {
            Finish(HttpRequestState.Error, ex.Message);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Finish(_abort.IsCancellationRequested ? HttpRequestState.Aborted : HttpRequestState.TimedOut,
                _abort.IsCancellationRequested ? HttpErrors.Aborted : HttpErrors.NoCompleteAnswer(Url, Timeout));
        }
        catch (Exception ex) when (HttpErrors.Find<HttpStallException>(ex) is { } stall)
        {
            Finish(HttpRequestState.TimedOut, HttpErrors.Stalled(Url, stall));
        }
        catch (Exception ex) when (HttpErrors.Find<HttpConnectTimeoutException>(ex) is { } timeout)
        {
            Finish(HttpRequestState.ConnectionTimedOut, timeout.Message);
        }
        catch (Exception ex)
        {
            Finish(HttpRequestState.Error, HttpErrors.Describe(ex));
        }
        finally
        {
            // The kept bytes' digest of a request that never got to its body.
            digest?.Dispose();
        }
    }

    private bool Digesting => ComputeMd5 || ExpectedMd5 != null;

    /// <summary>
    /// The answer to the request, the message it answers, and the kept bytes it continues (null: its body is the whole
    /// file); a Range request whose answer cannot continue the kept bytes is sent again for the whole body, once.
    /// </summary>
    private async Task<(HttpRequestMessage, HttpResponseMessage, ResumePoint?)> AnswerAsync(ResumePoint? from, CancellationToken cancel)
    {
        while (true)
        {
            var message = Message(Url, from);
            try
            {
                foreach (var (name, value) in _headers)
                {
                    message.Headers.TryAddWithoutValidation(name, value);
                }

                if (DisableCache)
                {
                    message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
                    message.Headers.Pragma.Add(new NameValueHeaderValue("no-cache"));
                }

                message.Options.Set(HttpConnections.ConnectTimeoutKey, ConnectTimeout);
                var answer = await HttpTransport.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel);
                if (from == null || Usable(answer, from))
                {
                    return (message, answer, from != null && answer.StatusCode == System.Net.HttpStatusCode.PartialContent ? from : null);
                }

                answer.Dispose();
            }
            catch
            {
                message.Dispose();
                throw;
            }

            message.Dispose();
            from = null;
            ForgetResumePoint();
        }
    }

    private async Task ReadBodyAsync(Stream body, long maxBytes, StreamDigest? digest, CancellationToken cancel)
    {
        try
        {
            await ReadFragmentsAsync(body, digest, maxBytes, cancel);
        }
        finally
        {
            digest?.Dispose();
        }

        if (digest != null)
        {
            _md5Hex = await digest.FinishAsync();
        }
    }

    private async Task ReadFragmentsAsync(Stream body, StreamDigest? digest, long maxBytes, CancellationToken cancel)
    {
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var size = StreamFragmentSize;
        var ended = false;
        while (!ended)
        {
            if (_room != null)
            {
                // Back-pressure: wait until the main thread has taken enough of what is buffered.
                await _room.WaitAsync(cancel);
            }

            var buffer = HttpService.RentFragment(size);
            var filled = 0;
            try
            {
                while (filled < size)
                {
                    var read = await HttpTransport.ReadAsync(body, buffer.AsMemory(filled, size - filled), BodyIdleTimeout, idle, cancel);
                    if (read == 0)
                    {
                        ended = true;
                        break;
                    }

                    filled += read;
                    long received;
                    lock (_gate)
                    {
                        received = _received += read;
                    }

                    if (received > maxBytes)
                    {
                        throw new InvalidDataException(HttpErrors.BodyTooLong(Url, maxBytes));
                    }

                    // Progress moves between full fragments too, but not more often than the main thread can care.
                    if (Stopwatch.GetElapsedTime(_lastPublish) >= ProgressInterval)
                    {
                        Publish(final: false);
                    }
                }
            }
            catch
            {
                if (filled == 0)
                {
                    Discard(buffer);
                    throw;
                }

                // Keep what arrived before the failure: the caller sees exactly the bytes received.
                if (_writeTarget)
                {
                    try
                    {
                        Write(buffer, filled);
                    }
                    catch (TargetWriteException)
                    {
                        // Recorded for the caller; the transfer's own failure still ends the request.
                    }
                    finally
                    {
                        Discard(buffer);
                    }
                }
                else
                {
                    Keep(buffer, filled);
                }

                throw;
            }

            if (filled == 0)
            {
                Discard(buffer);
            }
            else
            {
                if (digest != null)
                {
                    await digest.AddAsync(buffer, filled, last: ended, cancel);
                }

                Hand(buffer, filled);
                if (filled == size)
                {
                    Publish(final: false);
                }
            }
        }
    }

    // A body with a target file goes to disk here, so the main thread only hears how far it got.
    private void Hand(byte[] buffer, int filled)
    {
        if (TargetFile == null)
        {
            Keep(buffer, filled);
            return;
        }

        try
        {
            if (_writeTarget)
            {
                Write(buffer, filled);
            }
        }
        finally
        {
            Discard(buffer);
        }
    }

    private void Write(byte[] buffer, int count)
    {
        try
        {
            // Stopped while the disk still has room, so that a large download never fills it for everything else.
            if (TargetMinFreeBytes > 0 && FreeBytes(TargetFile!) - count < TargetMinFreeBytes)
            {
                throw new IOException($"disk full: the write would leave less than {TargetMinFreeBytes >> 20} MiB free on its disk");
            }

            OpenTarget();
            _target!.Write(buffer, 0, count);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failed(ex.Message);
        }

        lock (_gate)
        {
            _written += count;
        }
    }

    private void OpenTarget()
    {
        try
        {
            if (_target == null && _resumedFrom > 0)
            {
                // Continued after the kept bytes, whatever the file grew to since they were counted.
                _target = new FileStream(TargetFile!, FileMode.Open, FileAccess.Write, FileShare.Read, bufferSize: 0);
                _target.SetLength(_resumedFrom);
                _target.Position = _resumedFrom;
            }

            _target ??= Storage.OwnFile.Open(TargetFile!, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failed(ex.Message);
        }
    }

    private void CloseTarget()
    {
        var target = _target;
        _target = null;
        try
        {
            target?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Failed(ex.Message);
        }
    }

    private TargetWriteException Failed(string message)
    {
        lock (_gate)
        {
            _writeError ??= message;
        }

        return new TargetWriteException(message);
    }

    private static long FreeBytes(string file) =>
        new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(file))!).AvailableFreeSpace;

    private sealed class TargetWriteException(string message) : Exception(message);

    private void Keep(byte[] buffer, int filled)
    {
        lock (_gate)
        {
            _arrived.Add(new ArraySegment<byte>(buffer, 0, filled));
        }
    }

    private void Discard(byte[] buffer)
    {
        HttpService.ReturnFragment(buffer);
        _room?.Release();
    }
}
