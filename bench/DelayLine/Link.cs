using System.Diagnostics;

namespace DelayLine;

/// <summary>One direction of the link: every connection's bytes queue for its rate, then travel for the delay.</summary>
internal sealed class Link(double bytesPerSecond, TimeSpan delay)
{
    private readonly Lock _lock = new();
    private readonly long _delayTicks = (long)(delay.TotalSeconds * Stopwatch.Frequency);
    private long _freeAt;

    /// <summary>When bytes handed to the link at <paramref name="departure"/> (a timestamp) reach its far end.</summary>
    public long Arrival(long departure, int bytes)
    {
        var sending = (long)(bytes / bytesPerSecond * Stopwatch.Frequency);
        lock (_lock)
        {
            // Bytes from all connections share one wire: a chunk starts once the one before it, from whichever
            // connection, has left.
            var start = Math.Max(departure, _freeAt);
            _freeAt = start + sending;
            return _freeAt + _delayTicks;
        }
    }
}
