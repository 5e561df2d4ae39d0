using DesktopHost;
using Downloader;
using Engine.HostBridge;
using Engine.Logging;
using Engine.Net;
using Engine.Runtime;
using Engine.Storage;
using Engine.Window;

namespace LauncherApp;

/// <summary>Sets the engine up from the options, builds the launch scene and runs the frame loop.</summary>
public static class LauncherRun
{
    public static LauncherExit Run(AppOptions options)
    {
        if (ChooseDisplay(options) is not { } windowed)
        {
            return LauncherExit.NoDisplay;
        }

        // First, so the log, the folders, the launcher's options and singletons and every other setting below are this world's.
        var world = new World();
        World.Current = world;

        // Every console line goes past the progress line, so none is written into the middle of it.
        var status = new StatusLine(Console.Out, !Console.IsOutputRedirected, new SystemClock(), ConsoleDownloadProgress.PlainInterval);
        void Say(string line) => status.WriteLine(Console.Out, line);
        Log.SetSinks(new ConsoleSink { ErrorsOnly = options.Quiet, Verbose = options.Verbose, Status = status });
        if (!OpenLog(options, out var fileSink))
        {
            return LauncherExit.Usage;
        }

        DesktopMobileHost? mobileHost = null;
        ExitWatch? watch = null;
        DataFolderLock? folderLock = null;
        try
        {
            if (!ApplyOptions(options))
            {
                return LauncherExit.Usage;
            }

            if (TakeDataFolder(out folderLock) is { } refused)
            {
                return refused;
            }

            watch = new ExitWatch(options, Say, line => status.WriteLine(Console.Error, line));
            if (options.EmulatedHost && (mobileHost = AttachHost(options, windowed, world)) == null)
            {
                return LauncherExit.Usage;
            }

            var (machine, title) = BuildScene(options, windowed, world);
            watch.Start(() => machine.CurrentStep);
            RunLoop(options, windowed, world, watch, title, new ConsoleDownloadProgress(status, new SystemClock()));
            status.Finish(null);
        }
        finally
        {
            EndRun(watch, mobileHost, fileSink, folderLock);
        }

        // Last, after everything the quit path and the clean-up logged, so a script can read the outcome off the end.
        if (watch.Farewell is { } farewell)
        {
            Say(farewell);
        }

        return watch.Exit;
    }

    /// <summary>The launch scene, and the loading screen's title for the window.</summary>
    private static (Main Machine, string Title) BuildScene(AppOptions options, bool windowed, World world)
    {
        // The settings win over the game's content, which wins over the defaults; read once the folders are known.
        var texts = LoadingTexts.FromContent().With(options.Title, options.Subtitle, options.StatusText);
        var machine = LaunchScene.Build(world, texts);
        if (!windowed && options.ConfirmDownloadOverMB != null)
        {
            // Nobody can answer a dialog that is never drawn: a large update is put off rather than waited on for ever.
            DownloadQuestion.OnAsk = (bytes, _) => DownloadSizeDialog.PutOff(bytes, "is over --confirm-download-over, and a headless run cannot ask");
        }

        return (machine, texts.Title);
    }

    // What the run set up, undone whether it ended well or not; the exit watch first, the data folder's lock last.
    private static void EndRun(ExitWatch? watch, DesktopMobileHost? mobileHost, FileSink? fileSink, DataFolderLock? folderLock)
    {
        watch?.Dispose();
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

        folderLock?.Dispose();
    }

    /// <summary>Whether the run opens a window; null when --window asks for one where there is no display.</summary>
    private static bool? ChooseDisplay(AppOptions options)
    {
        // Decided before anything touches the window library: opening a window without a display kills the process.
        var noDisplay = options.Headless ? null : DisplayProbe.WhyNoDisplay();
        if (options.Window && noDisplay != null)
        {
            Console.Error.WriteLine($"launcher: --window: cannot open a window: {noDisplay}.");
            return null;
        }

        // Notes, not errors: a quiet console keeps to the launch steps, the errors and the progress.
        var windowed = !options.Headless && noDisplay == null;
        if (!options.Headless && !windowed && !options.Quiet)
        {
            Console.Out.WriteLine($"No display ({noDisplay}): running headless.");
        }

        if (!windowed && options.ScreenshotPath != null && !options.Quiet)
        {
            Console.Out.WriteLine($"--screenshot: a headless run draws nothing; '{options.ScreenshotPath}' is not written.");
        }

        return windowed;
    }

    /// <summary>Adds the --log file to the log; false when it cannot be made.</summary>
    private static bool OpenLog(AppOptions options, out FileSink? fileSink)
    {
        FileSink? sink = null;
        fileSink = null;
        if (options.LogFile == null)
        {
            return true;
        }

        if (!SetUp("--log", options.LogFile, () => sink = new FileSink(options.LogFile)))
        {
            return false;
        }

        sink!.Failed = cause => Console.Error.WriteLine(
            $"launcher: --log '{options.LogFile}': cannot be written ({cause.Split(" : '")[0].TrimEnd('.')}); the launch goes on, logging to the console only.");
        Log.AddSink(sink);
        fileSink = sink;
        return true;
    }

    /// <summary>Hands the folders, the content server and the network rules to the launcher; false when the data folder cannot be made or the packaged folder is incomplete.</summary>
    private static bool ApplyOptions(AppOptions options)
    {
        if (options.DataDir != null)
        {
            AppPaths.DataFolder = options.DataDir;
        }

        if (options.PackageDir != null)
        {
            if (PackageProblem(options.PackageDir) is { } problem)
            {
                Console.Error.WriteLine($"launcher: --package-dir '{options.PackageDir}': {problem}");
                return false;
            }

            AppPaths.PackagedFolder = options.PackageDir;
        }

        AppDomainMgr.Instance.UseHotLogicAssembly = options.HotLogic;
        if (options.HotLogic)
        {
            Log.Warning("--hot-logic: the logic runs from " + AppPaths.PackagedFolder + "/DLL/Logic.dll and its digest is not checked.");
        }

        if (ReadTrustKeys(options) is not { } trusted)
        {
            return false;
        }

        LauncherOptions.Use(new LauncherOptions
        {
            ServerOrigin = options.ServerOrigin ?? LauncherOptions.DefaultServerOrigin,
            MaxBundleBytes = options.MaxBundleBytes,
            TrustedReleaseKeys = trusted,
            VerifyInstalled = options.VerifyInstalled,
            OfflineStart = options.OfflineStart,
            ConfirmDownloadOverMB = options.ConfirmDownloadOverMB,
            DownloadConnections = options.DownloadConnections,
            DownloadStreams = options.DownloadStreams,
            BackgroundRateMbit = options.BackgroundRateMbit,
            Net = new NetOptions
            {
                Answer = options.AnswerTimeoutSeconds is { } answer ? TimeSpan.FromSeconds(answer) : HttpLimits.DefaultAnswer,
                BodyIdle = options.IdleTimeoutSeconds is { } idle ? TimeSpan.FromSeconds(idle) : HttpLimits.DefaultBodyIdle,
                TrustedCertificatePath = options.TrustCertificate,
                AllowInsecureHttp = options.AllowInsecureHttp,
            },
        });

        // A soft limit below the hard one only ends the launch early; what is left of it bounds a download's requests.
        FileDescriptors.RaiseSoftLimit();
        return SetUp("--data-dir", AppPaths.DataFolder, () => Directory.CreateDirectory(AppPaths.DataFolder));
    }

    /// <summary>The --trust-key keys; null, said on the console, when one cannot be read.</summary>
    private static List<System.Security.Cryptography.ECDsa>? ReadTrustKeys(AppOptions options)
    {
        var trusted = new List<System.Security.Cryptography.ECDsa>();
        foreach (var keyFile in options.TrustKeys.Paths)
        {
            // Checked when parsed; read again here, where a file changed since then is still a usage error.
            if (AppOptionTable.ReadTrustKey(keyFile, out var problem) is not { } key)
            {
                Console.Error.WriteLine($"launcher: --trust-key '{keyFile}': {problem}");
                return null;
            }

            trusted.Add(key);
        }

        return trusted;
    }

    /// <summary>Holds the data folder for this process; the exit code when another launcher holds it or its lock file cannot be made.</summary>
    private static LauncherExit? TakeDataFolder(out DataFolderLock? folderLock)
    {
        var folder = AppPaths.DataFolder;
        string holder = "";
        DataFolderLock? taken = null;
        folderLock = null;
        if (!SetUp("--data-dir", folder, () => taken = DataFolderLock.TryTake(folder, out holder)))
        {
            return LauncherExit.Usage;
        }

        if (taken != null && !SetUp("--data-dir", folder, () => CheckOwnFolders(folder)))
        {
            taken.Dispose();
            return LauncherExit.Usage;
        }

        if (taken == null)
        {
            Console.Error.WriteLine($"launcher: --data-dir '{folder}' is in use by another launcher ({holder}); one data folder takes one launcher at a time.");
            return LauncherExit.DataFolderInUse;
        }

        folderLock = taken;
        return null;
    }

    /// <summary>
    /// Refuses a data folder where a folder the launcher keeps is something else (a file, a pipe): every stage would
    /// fail on it, each in its own words.
    /// </summary>
    /// <exception cref="IOException">one of them is not a folder, naming it and what it is</exception>
    private static void CheckOwnFolders(string data)
    {
        foreach (var name in new[] { "MD5", "AssetBundles", KeptChunkIndexes.FolderName })
        {
            var path = System.IO.Path.Combine(data, name);
            if (FileNode.OtherThan(path, followLinks: true, FileNodeKind.Folder) is { } node)
            {
                throw new IOException($"{path} is {node.Described}, not a folder; the launcher keeps its files there: remove it.");
            }
        }
    }

    /// <summary>What a first-run copy cannot do without, or null; copying from a folder that lacks them would mark the copy done with nothing copied.</summary>
    private static string? PackageProblem(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return "does not exist.";
        }

        string[] missing = [.. new[] { "ServerConfig.json", Engine.Bundles.DigestList.FilePath }.Where(f => !File.Exists(System.IO.Path.Combine(folder, f)))];
        return missing.Length == 0 ? null : "lacks " + string.Join(" and ", missing) + ".";
    }

    /// <summary>The desktop stand-in for the mobile host, attached to the bridge; null when its --host-log cannot be made.</summary>
    private static DesktopMobileHost? AttachHost(AppOptions options, bool windowed, World world)
    {
        var hostSettings = new DesktopHostSettings { InitFails = options.HostInitFails, ChannelId = options.ChannelId, HostLogPath = options.HostLogFile };

        // Headless or with --auto-login a guest logs in at once; in a window the person at the machine is asked.
        IHostPrompts prompts = !windowed || options.AutoLogin ? new AutoPrompts() : new WindowPrompts(world);
        DesktopMobileHost? mobileHost = null;
        if (!SetUp("--host-log", options.HostLogFile ?? "", () => mobileHost = new DesktopMobileHost(hostSettings, prompts)))
        {
            return null;
        }

        HostBridge.Attach(mobileHost!);
        return mobileHost;
    }

    private static void RunLoop(AppOptions options, bool windowed, World world, ExitWatch watch, string title, ConsoleDownloadProgress progress)
    {
        bool Stop()
        {
            progress.Poll(ConsoleDownloadProgress.State.FromMeter());
            return watch.ShouldStop(world);
        }

        using var frameLog = options.FrameLog == null ? null : new StreamWriter(options.FrameLog);

        // Each frame is put under the step raised last, so a stage's frames are the ones between its step and the next.
        var raised = eGameStep.None;
        void Follow(eGameStep step) => raised = step;
        Action<TimeSpan>? frameTimed = null;
        if (frameLog != null)
        {
            ActionMain.OnChangeGameStep += Follow;
            frameTimed = time => frameLog.WriteLine(raised + " " + time.TotalMilliseconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        }

        try
        {
            if (windowed)
            {
                new WindowHost(world, new WindowSettings
                {
                    Title = title,
                    Width = options.Width,
                    Height = options.Height,
                    FontFile = options.FontFile,
                    ScreenshotPath = options.ScreenshotPath,
                    FramesPerSecond = options.Fps,
                }) { FrameTimed = frameTimed }.Run(Stop);
            }
            else
            {
                new HeadlessHost(world, options.Fps) { FrameTimed = frameTimed }.Run(Stop);
            }
        }
        finally
        {
            ActionMain.OnChangeGameStep -= Follow;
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
