using System.Diagnostics;

namespace Engine.Net;

/// <summary>
/// One request's wait for its response headers. The transport makes one per request it sends; the connection that
/// carries the request starts the clock when the request is written on it, so time spent waiting for a free
/// connection or opening one does not count, and the transport stops it once the headers are in.
/// </summary>
internal sealed class AnswerWatch(TimeSpan limit)
{
    private static readonly AsyncLocal<AnswerWatch?> Current = new();
    private readonly object _gate = new();
    private DeadlineStream? _stream;
    private CancellationTokenSource? _deadline;
    private long _started;
    private bool _done;

    /// <summary>The watch of the request being sent from this flow, if any; the client writes a request in its sender's flow.</summary>
    public static AnswerWatch? Active => Current.Value;

    /// <summary>Makes this the watch of everything the current flow sends from now on.</summary>
    public void Activate() => Current.Value = this;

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
            _stream?.Disarm(_deadline);
            _stream = null;
        }
    }
}
