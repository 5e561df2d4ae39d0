using Downloader;
using Engine.Logging;
using Engine.Runtime;
using TestSupport;

namespace Launcher.Tests;

/// <summary>
/// Base of launcher tests: a world of the test's own on a manual clock, made current for the test's flow, with the log
/// captured and temporary data and package folders. The engine and the launcher keep their state in the world, so
/// the test starts as a fresh process would.
/// </summary>
public abstract class LauncherTest : IDisposable
{
    protected LauncherTest()
    {
        Clock = new ManualClock();
        World = new World(Clock);
        World.Current = World;
        Pump = new FramePump(World, Clock);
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

    /// <summary>Steps this test's world; <see cref="Frames"/>, <see cref="FramesUntil"/> and <see cref="IoFramesUntil"/> are its short forms.</summary>
    protected FramePump Pump { get; }

    protected void Frames(int count = 1, double dt = FramePump.FrameSeconds) => Pump.Frames(count, dt);

    protected int FramesUntil(Func<bool> done, int max = 600, double dt = FramePump.FrameSeconds) => Pump.Until(done, max, dt);

    protected void IoFramesUntil(Func<bool> done, int max = FramePump.IoFrameLimit) => Pump.IoUntil(done, max);

    /// <summary>Gives this test's launch other options, as the app's command line would.</summary>
    protected static void UseOptions(Func<LauncherOptions, LauncherOptions> change) => LauncherOptions.Use(change(LauncherOptions.Current));

    /// <summary>Records every step raised on the launch hub.</summary>
    protected List<eGameStep> RecordSteps()
    {
        var steps = new List<eGameStep>();
        ActionMain.OnChangeGameStep += steps.Add;
        return steps;
    }

    public virtual void Dispose()
    {
        World.State.Get<Engine.Bundles.OpenArchives>().CloseAll();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
