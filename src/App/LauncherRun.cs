using DesktopHost;
using Downloader;
using Engine.HostBridge;
using Engine.Logging;
using Engine.Net;
using Engine.Runtime;
using Engine.Window;

namespace LauncherApp;

/// <summary>Sets the engine up from the options, builds the launch scene and runs the frame loop.</summary>
public static class LauncherRun
{
    public const int ExitStuck = 3;

    public const int ExitNoDisplay = 4;

    /// <summary>A file or folder named by an option cannot be made: the same code as a bad argument.</summary>
    public const int ExitBadPath = 2;

    // Headless or with --auto-login a guest logs in at once; in a window the person at the machine is asked.
    private static IHostPrompts HostPrompts(AppOptions options, bool windowed, World world) =>
        !windowed || options.AutoLogin ? new AutoPrompts() : new WindowPrompts(world);

    public static int Run(AppOptions options)
    {
        // Decided before anything touches the window library: opening a window without a display kills the process.
        var noDisplay = options.Headless ? null : DisplayProbe.WhyNoDisplay();
        if (options.Window && noDisplay != null)
        {
            Console.Error.WriteLine($"launcher: --window: cannot open a window: {noDisplay}.");
            return ExitNoDisplay;
        }

        var windowed = !options.Headless && noDisplay == null;
        if (!options.Headless && !windowed)
        {
            Console.Out.WriteLine($"No display ({noDisplay}): running headless.");
        }

        if (!windowed && options.ScreenshotPath != null)
        {
            Console.Out.WriteLine($"--screenshot: a headless run draws nothing; '{options.ScreenshotPath}' is not written.");
        }

        FileSink? fileSink = null;
        DesktopMobileHost? mobileHost = null;
        if (options.LogFile != null)
        {
            if (!SetUp("--log", options.LogFile, () => fileSink = new FileSink(options.LogFile)))
            {
                return ExitBadPath;
            }

            Log.AddSink(fileSink!);
        }

        try
        {
            if (options.DataDir != null)
            {
                AppPaths.DataFolder = options.DataDir;
            }

            if (options.PackageDir != null)
            {
                AppPaths.PackagedFolder = options.PackageDir;
            }

            AppDomainMgr.Instance.UseHotLogicAssembly = options.HotLogic;
            if (options.ServerOrigin != null)
            {
                LauncherSettings.ServerOrigin = options.ServerOrigin;
            }

            NetPolicy.TrustedCertificatePath = options.TrustCertificate;
            NetPolicy.AllowInsecureHttp = options.AllowInsecureHttp;

            if (!SetUp("--data-dir", AppPaths.DataFolder, () => Directory.CreateDirectory(AppPaths.DataFolder)))
            {
                return ExitBadPath;
            }

            var world = new World();
            World.Current = world;

            var lastStep = eGameStep.None;
            var reached = false;
            ActionMain.OnChangeGameStep += step =>
            {
                lastStep = step;
                Console.Out.WriteLine("launch step: " + step);
                if (options.ExitOn == ExitOn.GamingLoop && step == eGameStep.GamingLoop)
                {
                    reached = true;
                }
            };
            ActionMain.OnLoadingOver += () =>
            {
                if (options.ExitOn == ExitOn.LoadingOver)
                {
                    reached = true;
                }
            };

            if (options.EmulatedHost)
            {
                var hostSettings = new DesktopHostSettings { InitFails = options.HostInitFails, ChannelId = options.ChannelId, HostLogPath = options.HostLogFile };
                if (!SetUp("--host-log", options.HostLogFile ?? "", () => mobileHost = new DesktopMobileHost(hostSettings, HostPrompts(options, windowed, world))))
                {
                    return ExitBadPath;
                }

                HostBridge.Attach(mobileHost!);
            }

            LaunchScene.Build(world);

            var deadline = options.TimeoutSeconds is { } t ? DateTime.UtcNow.AddSeconds(t) : (DateTime?)null;
            var timedOut = false;
            bool Stop()
            {
                if (reached || (options.Frames is { } frames && world.FrameCount >= frames))
                {
                    return true;
                }

                if (options.ExitOn != ExitOn.Never && deadline is { } d && DateTime.UtcNow >= d)
                {
                    timedOut = true;
                    return true;
                }

                return false;
            }

            if (windowed)
            {
                new WindowHost(world, new WindowSettings
                {
                    Title = LoadingScreen.GameTitle,
                    Width = options.Width,
                    Height = options.Height,
                    FontFile = options.FontFile,
                    ScreenshotPath = options.ScreenshotPath,
                    FramesPerSecond = options.Fps,
                }).Run(Stop);
            }
            else
            {
                new HeadlessHost(world, options.Fps).Run(Stop);
            }

            if (timedOut)
            {
                Console.Out.WriteLine("stuck at " + lastStep);
                return ExitStuck;
            }

            return 0;
        }
        finally
        {
            if (mobileHost != null)
            {
                HostBridge.Detach();
                mobileHost.Dispose();
            }

            if (fileSink != null)
            {
                Log.RemoveSink(fileSink);
                fileSink.Dispose();
            }
        }
    }

    // A path that cannot be used is a one-line reason naming the option and the path, not a crash.
    private static bool SetUp(string option, string path, Action work)
    {
        try
        {
            work();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"launcher: {option} '{path}': {ex.Message}");
            return false;
        }
    }
}
