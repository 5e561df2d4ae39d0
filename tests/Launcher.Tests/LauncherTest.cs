using Downloader;
using Engine.Logging;
using Engine.Runtime;

namespace Launcher.Tests;

/// <summary>
/// Base of launcher tests: a fresh world on a manual clock, captured log, temporary data and package folders,
/// and every process-wide state of the engine and the launcher put back as a fresh process has it.
/// </summary>
public abstract class LauncherTest : IDisposable
{
    protected LauncherTest()
    {
        ResetStatics();
        Clock = new ManualClock();
        World = new World(Clock);
        World.Current = World;
        Log.SetSinks(LogSink);
        Root = Directory.CreateTempSubdirectory("launcher-test").FullName;
        DataDir = System.IO.Path.Combine(Root, "data");
        PackageDir = System.IO.Path.Combine(Root, "package");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(PackageDir);
        AppPaths.DataFolder = DataDir;
        AppPaths.PackagedFolder = PackageDir;
    }

    protected ManualClock Clock { get; }

    protected World World { get; }

    protected MemorySink LogSink { get; } = new();

    protected string Root { get; }

    protected string DataDir { get; }

    protected string PackageDir { get; }

    /// <summary>Moves the clock by <paramref name="dt"/> seconds and runs one frame, <paramref name="count"/> times.</summary>
    protected void Frames(int count = 1, double dt = 1.0 / 60)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(dt);
            World.Step();
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="max"/> frames.</summary>
    protected void FramesUntil(Func<bool> done, int max = 600, double dt = 1.0 / 60)
    {
        for (var i = 0; i < max && !done(); i++)
        {
            Frames(1, dt);
        }

        Assert.True(done(), $"condition not reached within {max} frames");
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds while real I/O (a loopback server, the thread pool) runs,
    /// pausing a moment between frames; the outcome depends on frames, not on the pause.
    /// </summary>
    protected void IoFramesUntil(Func<bool> done, int max = 20000)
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

    /// <summary>Records every step raised on the launch hub.</summary>
    protected List<eGameStep> RecordSteps()
    {
        var steps = new List<eGameStep>();
        ActionMain.OnChangeGameStep += steps.Add;
        return steps;
    }

    public virtual void Dispose()
    {
        ResetStatics();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Puts every process-wide state of the engine and the launcher back as a fresh process has it.</summary>
    private static void ResetStatics()
    {
        EngineStatics.Reset();
        LauncherStatics.Reset();
    }
}
