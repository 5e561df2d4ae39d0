namespace Engine.Runtime;

/// <summary>Runs a world's frame loop without a window, paced to a frame rate (0 runs unpaced).</summary>
public sealed class HeadlessHost(World world, int framesPerSecond = 60)
{
    public World World { get; } = world;

    /// <summary>Told how long each frame's step took, pacing excluded.</summary>
    public Action<TimeSpan>? FrameTimed { get; set; }

    /// <summary>Steps frames until <paramref name="stop"/> says so or the world asks to quit; then sends the quit callbacks.</summary>
    public void Run(Func<bool> stop, CancellationToken cancel = default)
    {
        var frame = framesPerSecond > 0 ? TimeSpan.FromSeconds(1.0 / framesPerSecond) : TimeSpan.Zero;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        while (!cancel.IsCancellationRequested && !World.QuitRequested && !stop())
        {
            var started = clock.Elapsed;
            World.Step();
            FrameTimed?.Invoke(clock.Elapsed - started);
            if (frame > TimeSpan.Zero)
            {
                next += frame;
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero)
                {
                    Thread.Sleep(wait);
                }
                else if (wait < -frame * 4)
                {
                    // Far behind (a long frame): do not try to catch up with a burst of frames.
                    next = clock.Elapsed;
                }
            }
        }

        World.Quit();
    }
}
