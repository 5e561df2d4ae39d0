using Engine.Logging;
using Engine.Runtime;
using TestSupport;

namespace Engine.Tests;

/// <summary>A world on a manual clock, made current, with the log captured; every engine static starts and ends as a fresh process has it.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        EngineStatics.Reset();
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

    public void Dispose() => EngineStatics.Reset();
}
