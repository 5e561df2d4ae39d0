using System.Diagnostics;

namespace Engine.Net;

/// <summary>
/// One request's wait for its response headers. The transport makes one per request it sends; the connection that
/// carries the request starts the clock when the request is written on it, so time spent waiting for a free
/// connection or opening one does not count, and the transport stops it once the headers are in. A request that may go
/// out multiplexed (HTTP/2) is written by its connection's own writer, never in the sender's flow, so no connection
/// starts its clock: it is given the limit from the send instead, plus the time a new connection may take to open.
/// </summary>
internal sealed class AnswerWatch(TimeSpan limit)
{
    private static readonly AsyncLocal<AnswerWatch?> Current = new();
    private readonly object _gate = new();
    private DeadlineStream? _stream;
    private CancellationTokenSource? _deadline;
    private long _started;
    private bool _done;
    private CancellationTokenSource? _unwritten;

    /// <summary>The watch of the request being sent from this flow, if any; the client writes a request in its sender's flow.</summary>
    public static AnswerWatch? Active => Current.Value;

    /// <summary>Makes this the watch of everything the current flow sends from now on.</summary>
    public void Activate() => Current.Value = this;

    /// <summary>
    /// Cancels <paramref name="send"/> (linked to the caller's token) once <paramref name="grace"/> plus the limit has
    /// passed with no headers, unless a connection took the request and started the clock itself. A send cancelled
    /// while the caller's token is not was cancelled by this watch: its answer was late.
    /// </summary>
    public void WatchUnwritten(CancellationTokenSource send, TimeSpan grace)
    {
        lock (_gate)
        {
            _unwritten = send;
            send.CancelAfter(limit + grace);
        }
    }

    /// <summary>The limit this watch holds an answer to.</summary>
    public TimeSpan Limit => limit;

    /// <summary>
    /// The request is being written on <paramref name="stream"/>: the headers are due within the limit from the first
    /// write. The client may send the request again on another connection after one failed; that one gets what is left.
    /// </summary>
    public void Started(DeadlineStream stream)
    {
        lock (_gate)
        {
            if (_done || ReferenceEquals(stream, _stream))
            {
                return;
            }

            if (_stream == null)
            {
                _started = Stopwatch.GetTimestamp();
            }

            // A connection writes it in this flow, so that connection's clock is the one that counts.
            _unwritten?.CancelAfter(Timeout.InfiniteTimeSpan);
            _unwritten = null;

            _stream?.Disarm(_deadline);
            _stream = stream;
            var left = limit - Stopwatch.GetElapsedTime(_started);
            _deadline = stream.Arm(left > TimeSpan.Zero ? left : TimeSpan.FromTicks(1), () => new HttpStallException("no answer", limit));
        }
    }

    /// <summary>The headers are in, or the request ended without them.</summary>
    public void Done()
    {
        lock (_gate)
        {
            _done = true;
            _unwritten = null;
            _stream?.Disarm(_deadline);
            _stream = null;
        }
    }
}
