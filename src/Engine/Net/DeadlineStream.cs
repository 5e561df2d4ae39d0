namespace Engine.Net;

/// <summary>
/// A connection's stream with at most one deadline at a time. When it passes, the connection is closed under
/// whatever read or write is waiting, and that call and every later one fail with the deadline's own exception, so
/// the reader learns which limit ended it. Without a deadline it only passes calls through.
/// </summary>
internal sealed class DeadlineStream(Stream inner) : Stream
{
    private CancellationTokenSource? _deadline;
    private volatile Exception? _late;

    /// <summary>Set once the connection is set up: what is written on it from then on are requests, whose answers are watched.</summary>
    public bool CarriesRequests { get; set; }

    /// <summary>Starts a deadline unless one runs already; returns it, or null when another runs.</summary>
    public CancellationTokenSource? Arm(TimeSpan limit, Func<Exception> late)
    {
        if (Volatile.Read(ref _deadline) != null)
        {
            return null;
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
            return null;
        }

        deadline.CancelAfter(limit);
        return deadline;
    }

    /// <summary>Ends <paramref name="deadline"/> before it passes, if it is still the running one.</summary>
    public void Disarm(CancellationTokenSource? deadline)
    {
        if (deadline != null && Interlocked.CompareExchange(ref _deadline, null, deadline) == deadline)
        {
            deadline.Dispose();
        }
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_late != null)
        {
            throw _late;
        }

        // Closing the connection under a waiting read may end it as if the peer had closed (0 bytes) or with an
        // error of its own; either way the reader is told the deadline's cause. Only a read that waits needs watching.
        var read = inner.ReadAsync(buffer, cancellationToken);
        if (read.IsCompletedSuccessfully)
        {
            // Result consumes a value task backed by a pooled source (a socket read that finished after it was
            // started): hand on the count, never the consumed task, whose second await may see the next read's state.
            var count = read.Result;
            return count == 0 && !buffer.IsEmpty && _late != null ? throw _late : new ValueTask<int>(count);
        }

        return _deadline == null && !CarriesRequests ? read : WatchedReadAsync(read, buffer.IsEmpty);
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        WatchAnswer();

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
            return read == 0 && count > 0 && _late != null ? throw _late : read;
        }
        catch (Exception) when (_late != null)
        {
            throw _late;
        }
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        WatchAnswer();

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
            Disarm(_deadline);
            inner.Dispose();
        }

        base.Dispose(disposing);
    }

    private void WatchAnswer()
    {
        if (CarriesRequests && AnswerWatch.Active is { } watch)
        {
            watch.Started(this);
        }
    }

    private async ValueTask<int> WatchedReadAsync(ValueTask<int> pending, bool probe)
    {
        int read;
        try
        {
            read = await pending;
        }
        catch (Exception) when (_late != null)
        {
            throw _late;
        }

        return read == 0 && !probe && _late != null ? throw _late : read;
    }
}
