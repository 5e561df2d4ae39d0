using System.Diagnostics;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;

namespace Engine.Net;

// The worker side: sends the request, reads the body into its sink and queues snapshots for the main thread. The
// fields here are the worker's alone; the main thread sees only the snapshots.
public sealed partial class HttpStreamRequest
{
    private static readonly TimeSpan ProgressInterval = TimeSpan.FromMilliseconds(2);

    private HttpRequestState _workerState = HttpRequestState.Queued;
    private string? _workerError;
    private ResponseHead? _head;
    private long _received;
    private string? _md5Hex;
    private long _lastPublish;
    private bool _unpublished;
    private BodySink _sink = null!;
    private FileSink? _file;

    // The headers as they were when the request was sent; the main thread may clear its own while the worker runs.
    private KeyValuePair<string, string>[] _sentHeaders = [];

    private bool Digesting => ComputeMd5 || Target?.NeedsDigest == true;

    private void Publish(bool final)
    {
        if (!final && !Streaming)
        {
            return;
        }

        _lastPublish = Stopwatch.GetTimestamp();
        _unpublished = false;
        _service.Enqueue(new StreamNews(this, _workerState, _workerError, _head, _received, _sink.TakeFragments(), _sink.TakeWritten(),
            _file?.WriteError, _md5Hex, _file?.Committed == true, _file?.DigestMismatch == true));
    }

    private void Finish(HttpRequestState state, string? error)
    {
        _workerState = state;
        _workerError = error;
        var succeeded = Succeeded;
        if (!succeeded)
        {
            // Held before the main thread can hear of it: nothing more of the batch starts until the owner decides.
            _slot?.Failed();
        }

        // Counted out only after the news is queued, so an update waiting for it never sees neither.
        Publish(final: true);
        _service.StreamEnded();

        // The lane's next request starts from here, before the main thread has even heard of this one's end.
        if (succeeded)
        {
            _slot?.Lane.Transferred(_received);
            _slot?.Done();
        }
    }

    /// <summary>Whether the request got what it was for: a successful answer, and with a target the whole file written and, when asked, checked and committed.</summary>
    private bool Succeeded => _workerState == HttpRequestState.Finished && _head is { IsSuccess: true }
        && (_file == null || (_file.Wrote && _file.WriteError == null && !_file.DigestMismatch));

    private async Task RunAsync()
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        if (!Streaming)
        {
            limit.CancelAfter(Timeout);
        }

        var cancel = limit.Token;
        _file = Target is { } target ? new FileSink(target, Url, StreamFragmentSize) : null;
        _sink = _file ?? (BodySink)new FragmentSink(_room);
        try
        {
            await FetchAsync(cancel);
            Finish(HttpRequestState.Finished, null);
        }
        catch (FileSink.WriteFailed ex)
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
    }

    /// <summary>The request and its body into the sink, a target's file committed; throws what ends it otherwise.</summary>
    private async Task FetchAsync(CancellationToken cancel)
    {
        StreamDigest? digest = null;
        try
        {
            _file?.DeleteReplaced();
            var from = _file != null && Target!.Resume ? _file.FindResumePoint() : null;
            if (from != null && Digesting)
            {
                // Before the request, so the server never waits on the disk.
                digest = await _file!.DigestOfKeptAsync(from.Offset, cancel);
            }

            _workerState = HttpRequestState.Processing;
            var (message, answer, continued) = await AnswerAsync(from, cancel);
            using var sent = message;
            using var received = answer;
            if (continued == null && digest != null)
            {
                await digest.FinishAsync();
                digest = null;
            }

            var length = answer.Content.Headers.ContentLength ?? -1;
            _head = new ResponseHead((int)answer.StatusCode, answer.ReasonPhrase ?? "", length, continued?.Offset ?? 0);
            await using var body = await answer.Content.ReadAsStreamAsync(cancel);
            try
            {
                _file?.Begin(answer, _head);
                digest ??= Digesting ? new StreamDigest() : null;
                await ReadBodyAsync(body, answer.Content.Headers.ContentLength == null ? MaxBodyBytes - _head.ResumedFrom : long.MaxValue, digest, cancel);
                digest = null;
                _file?.EndBody();
            }
            finally
            {
                _file?.Close();
            }

            _file?.Commit(_md5Hex);
        }
        finally
        {
            // The kept bytes' digest of a request that never got to its body.
            digest?.Dispose();
        }
    }

    /// <summary>
    /// The answer to the request, the message it answers, and the kept bytes it continues (null: its body is the whole
    /// file); a Range request whose answer cannot continue the kept bytes is sent again for the whole body, as the
    /// retry policy says (once).
    /// </summary>
    private async Task<(HttpRequestMessage, HttpResponseMessage, ResumePoint?)> AnswerAsync(ResumePoint? from, CancellationToken cancel)
    {
        for (var wholeAgain = 0; ; wholeAgain++)
        {
            var message = new HttpRequestMessage(HttpMethod.Get, Url);
            try
            {
                from?.AddTo(message);
                foreach (var (name, value) in _sentHeaders)
                {
                    message.Headers.TryAddWithoutValidation(name, value);
                }

                if (DisableCache)
                {
                    message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
                    message.Headers.Pragma.Add(new NameValueHeaderValue("no-cache"));
                }

                message.Options.Set(HttpConnections.ConnectTimeoutKey, ConnectTimeout);
                var answer = await HttpTransport.SendAsync(_service, message, HttpCompletionOption.ResponseHeadersRead, cancel);
                if (from == null || from.Accepts(answer) || TransferRetry.Decide(RetryCause.RangeNotContinued, wholeAgain, serverAnswered: true) is not { Again: true, Whole: true })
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
            _file!.ForgetResumePoint();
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
            await _sink.WaitForRoomAsync(cancel);
            var buffer = HttpService.RentFragment(size);
            (var filled, ended) = await FillAsync(body, buffer, idle, maxBytes, cancel);
            if (filled == 0)
            {
                _sink.Discard(buffer);
                continue;
            }

            if (digest != null)
            {
                await digest.AddAsync(buffer, filled, last: ended, cancel);
            }

            _sink.Take(buffer, filled);
            _unpublished = true;
            if (Rate is { } rate)
            {
                await rate.WaitAsync(filled, cancel);
            }

            if (filled == size && _sink.HandsFragments)
            {
                Publish(final: false);
            }
        }
    }

    /// <summary>
    /// Reads the body into <paramref name="buffer"/> until it is full or the body ends: the bytes in it, and whether
    /// the body ended. On a failure the buffer goes to the sink with what it holds, and the failure on.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<(int Filled, bool Ended)> FillAsync(Stream body, byte[] buffer, CancellationTokenSource idle, long maxBytes, CancellationToken cancel)
    {
        var size = StreamFragmentSize;
        var filled = 0;
        try
        {
            while (filled < size)
            {
                var reading = HttpTransport.ReadAsync(body, buffer.AsMemory(filled, size - filled), BodyIdleTimeout, idle, cancel);
                if (!reading.IsCompleted && _unpublished)
                {
                    // News goes out before the worker waits: a body that pauses must not hide the bytes it brought.
                    Publish(final: false);
                }

                var read = await reading;
                if (read == 0)
                {
                    return (filled, true);
                }

                filled += read;
                _received += read;
                _unpublished = true;
                if (_received > maxBytes)
                {
                    throw new InvalidDataException(HttpErrors.BodyTooLong(Url, maxBytes));
                }

                // Progress moves between full fragments too, but not more often than the main thread can care.
                if (Stopwatch.GetElapsedTime(_lastPublish) >= ProgressInterval)
                {
                    Publish(final: false);
                }
            }

            return (filled, false);
        }
        catch
        {
            if (filled == 0)
            {
                _sink.Discard(buffer);
            }
            else
            {
                // Keep what arrived before the failure: the caller sees exactly the bytes received.
                _sink.TakeBeforeFailure(buffer, filled);
            }

            throw;
        }
    }
}
