namespace LauncherApp;

/// <summary>The launcher's exit codes.</summary>
public enum LauncherExit
{
    /// <summary>The run ended as asked: the --exit-on point was reached, the --frames were run or the window was closed.</summary>
    Done = 0,

    /// <summary>A bad argument or settings file, or a file or folder an option names that cannot be made.</summary>
    Usage = 2,

    /// <summary>The --timeout passed before the launch reached the --exit-on point, between frames or inside one.</summary>
    Stuck = 3,

    /// <summary>--window was asked for where there is no display.</summary>
    NoDisplay = 4,

    /// <summary>With --exit-on, a stage of the launch failed; the last line printed names the step and the cause.</summary>
    LaunchFailed = 5,

    /// <summary>Another launcher holds the data folder; the line printed names the folder and that process.</summary>
    DataFolderInUse = 6,

    /// <summary>SIGINT ended the run after the quit callbacks (a second one ends it at once).</summary>
    Interrupted = 130,

    /// <summary>SIGTERM ended the run after the quit callbacks (a second one ends it at once).</summary>
    Terminated = 143,
}
