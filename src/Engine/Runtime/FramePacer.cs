namespace Engine.Runtime;

/// <summary>
/// Paces a host's frames to a frame rate, and spends the time between two frames on the main thread's hand-over
/// rather than asleep: what workers send while the host waits (posted work, news for services added for it, such as
/// the HTTP client's) is handed over as it arrives, so a reply early in the gap is acted on at once instead of at the
/// next frame. Frames themselves run no more often, and their own steps run only in the frame. Unpaced (0 frames per
/// second) it does nothing between frames.
/// </summary>
public sealed class FramePacer
{
    // A timed wait rounds down to whole milliseconds; a shorter rest is not worth waking for.
    private static readonly TimeSpan ShortestWait = TimeSpan.FromMilliseconds(1);

    private readonly World _world;
    private readonly IFrameWait _wait;
    private readonly TimeSpan _frame;
    private TimeSpan _next;

    /// <summary>Starts the pacing now; <paramref name="wait"/> defaults to the machine's clock and the queue's signal.</summary>
    public FramePacer(World world, int framesPerSecond, IFrameWait? wait = null)
    {
        _world = world;
        _wait = wait ?? new SystemFrameWait();
        _frame = framesPerSecond > 0 ? TimeSpan.FromSeconds(1.0 / framesPerSecond) : TimeSpan.Zero;
        _next = _wait.Elapsed;
        if (Paced)
        {
            world.MainThread.HostHandsOverBetweenFrames = true;
        }
    }

    public bool Paced => _frame > TimeSpan.Zero;

    /// <summary>Time on the pacing clock.</summary>
    public TimeSpan Elapsed => _wait.Elapsed;

    /// <summary>Call after each frame: returns when the next frame is due, having handed over what arrived meanwhile; main thread.</summary>
    public void AwaitNextFrame()
    {
        if (!Paced)
        {
            return;
        }

        _next += _frame;
        while (!_world.QuitRequested)
        {
            var left = _next - _wait.Elapsed;
            if (left < ShortestWait)
            {
                if (left < -_frame * 4)
                {
                    // Far behind (a long frame): do not try to catch up with a burst of frames.
                    _next = _wait.Elapsed;
                }

                return;
            }

            if (_wait.WaitForWork(_world.MainThread, left))
            {
                _world.MainThread.HandOverBetweenFrames();
            }
        }
    }
}
