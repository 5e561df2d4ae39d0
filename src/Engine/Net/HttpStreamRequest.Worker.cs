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
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, Url);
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
            lock (_gate)
            {
                _workerState = HttpRequestState.Processing;
            }

            using var answer = await HttpTransport.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel);
            lock (_gate)
            {
                _workerResponse = new HttpStreamResponse((int)answer.StatusCode, answer.ReasonPhrase ?? "", answer.Content.Headers.ContentLength ?? -1);
            }

            await using var body = await answer.Content.ReadAsStreamAsync(cancel);
            await ReadBodyAsync(body, answer.Content.Headers.ContentLength == null ? MaxBodyBytes : long.MaxValue, cancel);
            Finish(HttpRequestState.Finished, null);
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

    private async Task ReadBodyAsync(Stream body, long maxBytes, CancellationToken cancel)
    {
        var digest = ComputeMd5 ? new StreamDigest() : null;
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
                Keep(buffer, filled);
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

                Keep(buffer, filled);
                if (filled == size)
                {
                    Publish(final: false);
                }
            }
        }
    }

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
