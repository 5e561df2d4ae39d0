namespace LauncherApp;

/// <summary>The launcher's exit codes.</summary>
public enum LauncherExit
{
    /// <summary>The run ended as asked: the --exit-on point was reached, the --frames were run or the window was closed.</summary>
    Done = 0,

    /// <summary>A bad argument or settings file, or a file or folder an option names that cannot be made.</summary>
    Usage = 2,

    /// <summary>The --timeout passed before the launch reached the --exit-on point.</summary>
    Stuck = 3,

    /// <summary>--window was asked for where there is no display.</summary>
    NoDisplay = 4,
}
