namespace Engine.Runtime;

/// <summary>How a paced host tells the time and waits between frames; a test gives one that moves a fake clock instead of blocking.</summary>
public interface IFrameWait
{
    /// <summary>Time on a monotonic clock.</summary>
    TimeSpan Elapsed { get; }

    /// <summary>Blocks until something arrives for <paramref name="queue"/>'s hand-over between frames, or <paramref name="timeout"/> passes; true when something arrived.</summary>
    bool WaitForWork(MainThreadQueue queue, TimeSpan timeout);
}
