namespace Engine.Net;

/// <summary>
/// Where a streamed request's worker puts the body's bytes as they arrive. It also holds what the next snapshot for
/// the main thread carries of them, so the worker never shares a field with the main thread.
/// </summary>
internal abstract class BodySink
{
    /// <summary>Whether each full fragment is news of its own: the main thread reads the fragments themselves.</summary>
    public abstract bool HandsFragments { get; }

    /// <summary>Waits until the sink can take another fragment; most sinks take one at once.</summary>
    public virtual ValueTask WaitForRoomAsync(CancellationToken cancel) => ValueTask.CompletedTask;

    /// <summary>Takes a filled buffer of the pool; the sink gives it back.</summary>
    public abstract void Take(byte[] buffer, int count);

    /// <summary>What arrived before the transfer failed: kept like any other bytes, except that a failure to keep them is only recorded.</summary>
    public virtual void TakeBeforeFailure(byte[] buffer, int count) => Take(buffer, count);

    /// <summary>Gives back a buffer that holds nothing of the body.</summary>
    public virtual void Discard(byte[] buffer) => HttpService.ReturnFragment(buffer);

    /// <summary>The fragments kept for the main thread since the previous call.</summary>
    public virtual ArraySegment<byte>[] TakeFragments() => [];

    /// <summary>Bytes written to disk since the previous call.</summary>
    public virtual long TakeWritten() => 0;
}
