using Engine.Bundles;
using Engine.Logging;
using Engine.Runtime;
using TestSupport;

namespace Engine.Tests;

/// <summary>
/// A world of the test's own on a manual clock, made current for the test's flow, with the log captured; the engine
/// keeps its state in the world, so the test starts as a fresh process would.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        Clock = new ManualClock();
        World = new World(Clock);
        World.Current = World;
        Pump = new FramePump(World, Clock);
        Log.SetSinks(LogSink);
    }

    public ManualClock Clock { get; }

    public World World { get; }

    public MemorySink LogSink { get; } = new();

    public FramePump Pump { get; }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Frames(int count = 1, double dt = FramePump.FrameSeconds) => Pump.Frames(count, dt);

    /// <summary>Lets go of the files the world holds open, as the end of a process would.</summary>
    public void Dispose() => World.State.Get<OpenArchives>().CloseAll();
}
