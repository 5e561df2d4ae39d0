using Engine.Logging;
using Engine.Runtime;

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
        Log.SetSinks(LogSink);
    }

    public ManualClock Clock { get; }

    public World World { get; }

    public MemorySink LogSink { get; } = new();

    /// <summary>Moves the clock by <paramref name="dt"/> seconds and runs one frame, <paramref name="count"/> times.</summary>
    public void Frames(int count = 1, double dt = 1.0 / 60)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            World.Step();
        }
    }

    public void Dispose() => EngineStatics.Reset();
}
