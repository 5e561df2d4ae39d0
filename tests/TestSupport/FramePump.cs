using Engine.Runtime;
using Xunit;

namespace TestSupport;

/// <summary>
/// Runs a world's frames on a manual clock: the one way tests move time. Frames are counted, never timed; where
/// real I/O (a loopback server, the thread pool) must make progress between frames, the pump pauses a moment, and
/// the outcome still depends on frames, not on the pause.
/// </summary>
public sealed class FramePump(World world, ManualClock clock)
{
    /// <summary>The frame step a 60 fps host takes.</summary>
    public const double FrameSeconds = 1.0 / 60;

    /// <summary>Enough frames for any wait on real I/O on a loaded machine; a test that needs them all has failed.</summary>
    public const int IoFrameLimit = 20_000;

    /// <summary>Moves the clock by <paramref name="dt"/> seconds and runs one frame, <paramref name="count"/> times.</summary>
    public void Frames(int count = 1, double dt = FrameSeconds)
    {
        for (var i = 0; i < count; i++)
        {
            clock.Advance(dt);
            world.Step();
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds and returns how many it took; fails after <paramref name="max"/> frames.</summary>
    public int Until(Func<bool> done, int max = 600, double dt = FrameSeconds)
    {
        var frames = 0;
        for (; frames < max && !done(); frames++)
        {
            Frames(1, dt);
        }

        Assert.True(done(), $"condition not reached within {max} frames");
        return frames;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds while real I/O runs, pausing a moment between frames.</summary>
    public void IoUntil(Func<bool> done, int max = IoFrameLimit)
    {
        for (var i = 0; i < max && !done(); i++)
        {
            Frames();
            if (!done())
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(done(), $"condition not reached within {max} frames");
    }

    /// <summary>Waits, running no frame, until a worker or a server gets to <paramref name="done"/>.</summary>
    public static void WaitWithoutFrames(Func<bool> done, int maxMilliseconds = IoFrameLimit)
    {
        for (var i = 0; i < maxMilliseconds && !done(); i++)
        {
            Thread.Sleep(1);
        }

        Assert.True(done(), $"condition not reached within {maxMilliseconds} ms");
    }
}
