namespace Engine.Runtime;

/// <summary>
/// Runs a world's frame loop without a window, paced to a frame rate (0 runs unpaced); between paced frames it hands
/// over what workers send (<see cref="FramePacer"/>).
/// </summary>
public sealed class HeadlessHost(World world, int framesPerSecond = 60, IFrameWait? frameWait = null)
{
    public World World { get; } = world;

    /// <summary>Told how long each frame's step took, pacing excluded.</summary>
    public Action<TimeSpan>? FrameTimed { get; set; }

    /// <summary>Steps frames until <paramref name="stop"/> says so or the world asks to quit; then sends the quit callbacks.</summary>
    public void Run(Func<bool> stop, CancellationToken cancel = default)
    {
        using var context = World.MainThread.EnterContext();
        var pacer = new FramePacer(World, framesPerSecond, frameWait);
        while (!cancel.IsCancellationRequested && !World.QuitRequested && !stop())
        {
            var started = pacer.Elapsed;
            World.Step();
            FrameTimed?.Invoke(pacer.Elapsed - started);
            pacer.AwaitNextFrame();
        }

        World.Quit();
    }
}
