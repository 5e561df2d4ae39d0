using System.Diagnostics;

namespace Engine.Net;

/// <summary>
/// A cap on the bytes per second that the bodies sharing it may bring, together: each worker that read a fragment
/// waits here before it reads the next, for as long as the bytes taken so far run ahead of the rate. Unlimited until a
/// rate is set; the rate may change at any time, from any thread, and applies from the next fragment. The bodies can
/// also be held for a while, as when work someone waits for needs the link.
/// </summary>
public sealed class ByteRate
{
    private readonly object _gate = new();
    private readonly Func<TimeSpan> _clock;
    private double _bytesPerSecond;

    // Bytes that may still be taken at once; negative while readers are ahead of the rate.
    private double _allowance;
    private TimeSpan _stamp;

    /// <param name="clock">the time elapsed since some start; tests give their own</param>
    public ByteRate(Func<TimeSpan>? clock = null)
    {
        var watch = Stopwatch.StartNew();
        _clock = clock ?? (() => watch.Elapsed);
    }

    /// <summary>The most bytes per second; 0 or less for no cap.</summary>
    public double BytesPerSecond
    {
        get
        {
            lock (_gate)
            {
                return _bytesPerSecond;
            }
        }
        set
        {
            lock (_gate)
            {
                _bytesPerSecond = value;
                _allowance = 0;
                _stamp = _clock();
            }
        }
    }

    /// <summary>
    /// Takes <paramref name="bytes"/> just read and says how long to wait before reading on: zero while the cap is
    /// not reached. A quarter second of the rate may come at once, so a link that stalls briefly catches up.
    /// </summary>
    public TimeSpan Take(long bytes)
    {
        lock (_gate)
        {
            if (_bytesPerSecond <= 0)
            {
                return TimeSpan.Zero;
            }

            var now = _clock();
            var burst = _bytesPerSecond / 4;
            _allowance = Math.Min(burst, _allowance + ((now - _stamp).TotalSeconds * _bytesPerSecond)) - bytes;
            _stamp = now;
            return _allowance >= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(-_allowance / _bytesPerSecond);
        }
    }

    /// <summary>Takes the bytes and waits as long as <see cref="Take"/> says, and while the bodies are held.</summary>
    public async Task WaitAsync(long bytes, CancellationToken cancel)
    {
        Task? held;
        lock (_gate)
        {
            held = _held?.Task;
        }

        if (held != null)
        {
            await held.WaitAsync(cancel);
        }

        var wait = Take(bytes);
        if (wait > TimeSpan.Zero)
        {
            await Task.Delay(wait, cancel);
        }
    }

    private TaskCompletionSource? _held;

    /// <summary>
    /// Stops the bodies after the fragment each is reading, until <see cref="Release"/>: the link is left to other
    /// transfers (work someone waits for) without ending these, which go on where they stopped.
    /// </summary>
    public void Hold()
    {
        lock (_gate)
        {
            _held ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    /// <summary>Lets held bodies go on.</summary>
    public void Release()
    {
        TaskCompletionSource? held;
        lock (_gate)
        {
            (held, _held) = (_held, null);

            // The pause is not credit: the rate starts afresh.
            _allowance = 0;
            _stamp = _clock();
        }

        held?.SetResult();
    }
}
