namespace Engine.Runtime;

/// <summary>
/// The main thread's synchronisation context: what is posted to it (an <c>await</c>'s continuation) runs at the next
/// hand-over of its queue, in order with the rest of the posted work, never on a thread or at a time of its own.
/// </summary>
internal sealed class MainThreadContext(MainThreadQueue queue) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => queue.Post(() => d(state));

    /// <summary>Runs at once on the main thread; from another thread it refuses, as waiting for a frame would block that thread.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (!queue.IsMainThread)
        {
            throw new InvalidOperationException("Work is sent to the main thread only from the main thread; post it instead.");
        }

        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;
}
