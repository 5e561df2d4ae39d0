using System.Diagnostics;

namespace Engine.Runtime;

/// <summary>The machine's monotonic clock and the queue's own signal.</summary>
public sealed class SystemFrameWait : IFrameWait
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_start);

    public bool WaitForWork(MainThreadQueue queue, TimeSpan timeout) => queue.WaitForWork(timeout);
}
