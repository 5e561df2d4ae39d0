namespace Engine.Net;

/// <summary>
/// A connection's stream with at most one deadline at a time. When it passes, the connection is closed under
/// whatever read or write is waiting, and that call and every later one fail with the deadline's own exception, so
/// the reader learns which limit ended it. Without a deadline it only passes calls through.
/// </summary>
internal sealed class DeadlineStream(Stream inner) : Stream
{
    private CancellationTokenSource? _deadline;
    private Func<Exception>? _answerLate;
    private TimeSpan _answerLimit;
    private volatile Exception? _late;

    /// <summary>The stream under this one.</summary>
    public Stream Inner => inner;

    /// <summary>
    /// From now on every write (a request) starts a deadline that the answer's first byte ends; a peer that takes the
    /// request and says nothing fails it with <paramref name="late"/>.
    /// </summary>
    public void WatchAnswers(TimeSpan limit, Func<Exception> late)
    {
        _answerLimit = limit;
        _answerLate = late;
    }

    /// <summary>Starts a deadline unless one runs already.</summary>
    public void Arm(TimeSpan limit, Func<Exception> late)
    {
        if (Volatile.Read(ref _deadline) != null)
        {
            return;
        }

        var deadline = new CancellationTokenSource();
        deadline.Token.Register(() =>
        {
            _late = late();
            inner.Dispose();
        });
        if (Interlocked.CompareExchange(ref _deadline, deadline, null) != null)
        {
            deadline.Dispose();
            return;
        }

        deadline.CancelAfter(limit);
    }

    /// <summary>Ends the running deadline, if any, before it passes.</summary>
    public void Disarm() => Interlocked.Exchange(ref _deadline, null)?.Dispose();

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_late != null)
        {
            throw _late;
        }

        if (_deadline == null && _answerLate == null)
        {
            return inner.ReadAsync(buffer, cancellationToken);
        }

        return WatchedReadAsync(buffer, cancellationToken);
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_answerLate is { } late)
        {
            Arm(_answerLimit, late);
        }

        try
        {
            await inner.WriteAsync(buffer, cancellationToken);
        }
        catch (Exception) when (_late != null)
        {
            throw _late;
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count)
    {
        try
        {
            var read = inner.Read(buffer, offset, count);
            if (read > 0 && _answerLate != null)
            {
                Disarm();
            }

            return read;
        }
        catch (Exception) when (_late != null)
        {
            throw _late;
        }
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (_answerLate is { } late)
        {
            Arm(_answerLimit, late);
        }

        try
        {
            inner.Write(buffer, offset, count);
        }
        catch (Exception) when (_late != null)
        {
            throw _late;
        }
    }

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override bool CanRead => inner.CanRead;

    public override bool CanWrite => inner.CanWrite;

    public override bool CanSeek => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Disarm();
            inner.Dispose();
        }

        base.Dispose(disposing);
    }

    private async ValueTask<int> WatchedReadAsync(Memory<byte> buffer, CancellationToken cancel)
    {
        int read;
        try
        {
            read = await inner.ReadAsync(buffer, cancel);
        }
        catch (Exception) when (_late != null)
        {
            throw _late;
        }

        // Any byte of the answer ends its deadline; a connection being set up keeps its own until it is established.
        if (read > 0 && _answerLate != null)
        {
            Disarm();
        }

        return read;
    }
}
