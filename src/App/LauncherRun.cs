using Downloader;
using Engine.Logging;
using Engine.Runtime;

namespace LauncherApp;

/// <summary>Sets the engine up from the options, builds the launch scene and runs the frame loop.</summary>
public static class LauncherRun
{
    public const int ExitStuck = 3;

    public static int Run(AppOptions options)
    {
        FileSink? fileSink = null;
        if (options.LogFile != null)
        {
            fileSink = new FileSink(options.LogFile);
            Log.AddSink(fileSink);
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

            AppDomainMgr.UseHotLogicAssembly = options.HotLogic;
            if (options.ServerOrigin != null)
            {
                LauncherSettings.ServerOrigin = options.ServerOrigin;
            }

            Directory.CreateDirectory(AppPaths.DataFolder);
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

            LaunchScene.Build(world);

            var deadline = options.TimeoutSeconds is { } t ? DateTime.UtcNow.AddSeconds(t) : (DateTime?)null;
            var timedOut = false;
            var host = new HeadlessHost(world, options.Fps);
            host.Run(() =>
            {
                if (reached)
                {
                    return true;
                }

                if (options.ExitOn != ExitOn.Never && deadline is { } d && DateTime.UtcNow >= d)
                {
                    timedOut = true;
                    return true;
                }

                return false;
            });

            if (timedOut)
            {
                Console.Out.WriteLine("stuck at " + lastStep);
                return ExitStuck;
            }

            return 0;
        }
        finally
        {
            if (fileSink != null)
            {
                Log.RemoveSink(fileSink);
                fileSink.Dispose();
            }
        }
    }
}
