using System.CommandLine;

namespace LauncherApp;

/// <summary>What the launch should wait for before the app exits by itself.</summary>
public enum ExitOn
{
    Never,
    GamingLoop,
    LoadingOver,
}

/// <summary>The launcher's settings as given on the command line.</summary>
public sealed class AppOptions
{
    public string? DataDir { get; init; }

    public string? PackageDir { get; init; }

    public string? ServerOrigin { get; init; }

    public bool Headless { get; init; }

    public int Fps { get; init; } = 60;

    public ExitOn ExitOn { get; init; }

    public double? TimeoutSeconds { get; init; }

    public string? LogFile { get; init; }

    public bool HotLogic { get; init; }

    /// <summary>Parses the command line; on failure returns null and a one-line reason.</summary>
    public static (AppOptions? Options, string? Error, bool HelpShown) Parse(string[] args, TextWriter output)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "The data folder itself (written by the launcher).", HelpName = "DIR" };
        var packageDir = new Option<string?>("--package-dir") { Description = "The packaged-files folder itself (read only).", HelpName = "DIR" };
        var serverOrigin = new Option<string?>("--server-origin") { Description = "Origin of the content server; the server configuration lies under URL/online_0.", HelpName = "URL" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var fps = new Option<int>("--fps") { Description = "Frame pacing in frames per second; 0 runs unpaced.", DefaultValueFactory = _ => 60, HelpName = "N" };
        var exitOn = new Option<string?>("--exit-on") { Description = "Exit with code 0 once the launch reaches this point.", HelpName = "gaming-loop|loading-over" };
        exitOn.AcceptOnlyFromAmong("gaming-loop", "loading-over");
        var timeout = new Option<double?>("--timeout") { Description = "With --exit-on: give up after this many seconds, exit 3 printing the step it is stuck at.", HelpName = "SECONDS" };
        var log = new Option<string?>("--log") { Description = "Also write every log line to this file.", HelpName = "FILE" };
        var hotLogic = new Option<bool>("--hot-logic") { Description = "Development: run the logic from DLL/Logic.dll of the packaged folder instead of the bundle \"dll\" (no digest check)." };

        var root = new RootCommand("Brings the game's resources up to date and starts its logic.")
        {
            dataDir, packageDir, serverOrigin, headless, fps, exitOn, timeout, log, hotLogic,
        };

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            return (null, result.Errors[0].Message.Split('\n')[0].Trim(), false);
        }

        if (result.Action is System.CommandLine.Help.HelpAction || result.Tokens.Any(t => t.Value is "--help" or "-h" or "-?"))
        {
            result.Invoke(new InvocationConfiguration { Output = output });
            return (null, null, true);
        }

        var fpsValue = result.GetValue(fps);
        if (fpsValue < 0)
        {
            return (null, "--fps must be 0 or more.", false);
        }

        var timeoutValue = result.GetValue(timeout);
        if (timeoutValue is <= 0)
        {
            return (null, "--timeout must be more than 0 seconds.", false);
        }

        var origin = result.GetValue(serverOrigin);
        if (origin != null && !(Uri.TryCreate(origin, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)))
        {
            return (null, $"--server-origin '{origin}' is not an http:// or https:// URL.", false);
        }

        return (new AppOptions
        {
            DataDir = result.GetValue(dataDir),
            PackageDir = result.GetValue(packageDir),
            ServerOrigin = origin?.TrimEnd('/'),
            Headless = result.GetValue(headless),
            Fps = fpsValue,
            ExitOn = result.GetValue(exitOn) switch
            {
                "gaming-loop" => ExitOn.GamingLoop,
                "loading-over" => ExitOn.LoadingOver,
                _ => ExitOn.Never,
            },
            TimeoutSeconds = timeoutValue,
            LogFile = result.GetValue(log),
            HotLogic = result.GetValue(hotLogic),
        }, null, false);
    }

    public const string Usage = "usage: launcher [--data-dir DIR] [--package-dir DIR] [--server-origin URL] [--headless] [--fps N] [--exit-on gaming-loop|loading-over] [--timeout SECONDS] [--log FILE] [--hot-logic]  (launcher --help for more)";
}
