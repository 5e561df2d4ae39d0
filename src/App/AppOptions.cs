using System.CommandLine;
using Downloader;

namespace LauncherApp;

/// <summary>What the launch should wait for before the app exits by itself.</summary>
public enum ExitOn
{
    Never,
    GamingLoop,
    LoadingOver,

    /// <summary>Once the game runs and every after-start bundle group is installed.</summary>
    Downloaded,
}

/// <summary>The launcher's settings as given on the command line and in the settings file (see <see cref="AppOptionTable"/>).</summary>
public sealed record AppOptions
{
    public const int DefaultFps = 60;

    public const int DefaultWidth = 1280;

    public const int DefaultHeight = 720;

    public string? DataDir { get; init; }

    public string? PackageDir { get; init; }

    public string? ServerOrigin { get; init; }

    public bool Headless { get; init; }

    public int Fps { get; init; } = DefaultFps;

    public ExitOn ExitOn { get; init; }

    public double? TimeoutSeconds { get; init; }

    /// <summary>The HTTP time-outs that bound a stalled peer; null keeps the defaults.</summary>
    public double? AnswerTimeoutSeconds { get; init; }

    public double? IdleTimeoutSeconds { get; init; }

    public string? LogFile { get; init; }

    /// <summary>Headless: one line per frame, the launch step and the frame's time in milliseconds.</summary>
    public string? FrameLog { get; init; }

    /// <summary>Information lines of the log stay off the console, notes too.</summary>
    public bool Quiet { get; init; }

    /// <summary>Every line of the log goes to the console, as to the --log file.</summary>
    public bool Verbose { get; init; }

    public string? TrustCertificate { get; init; }

    /// <summary>The public-key files one of which the live configuration and the digest list must be signed for; none checks no signature.</summary>
    public PathList TrustKeys { get; init; } = PathList.Empty;

    public bool AllowInsecureHttp { get; init; }

    public long MaxBundleBytes { get; init; } = LauncherOptions.DefaultMaxBundleBytes;

    /// <summary>Open a window even if none would be chosen; fails when there is no display.</summary>
    public bool Window { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public string? FontFile { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Exit after this many frames; null runs on.</summary>
    public int? Frames { get; init; }

    /// <summary>Attach the desktop stand-in for the mobile host (the default); without a host the launch never starts.</summary>
    public bool EmulatedHost { get; init; } = true;

    public string? HostLogFile { get; init; }

    public bool AutoLogin { get; init; }

    public string ChannelId { get; init; } = "";

    public bool HostInitFails { get; init; }

    public bool HotLogic { get; init; }

    public bool VerifyInstalled { get; init; }

    /// <summary>Start from the installed content without asking when the content server cannot be read.</summary>
    public bool OfflineStart { get; init; }

    /// <summary>Ask before an update larger than this many megabytes; null never asks.</summary>
    public long? ConfirmDownloadOverMB { get; init; }

    /// <summary>Requests a bundle download keeps in flight at once.</summary>
    public int DownloadConnections { get; init; } = LauncherOptions.DefaultDownloadConnections;

    /// <summary>Requests a bundle download keeps in flight at once over HTTP/2.</summary>
    public int DownloadStreams { get; init; } = LauncherOptions.DefaultDownloadStreams;

    /// <summary>The most megabits per second the background's downloads of later bundle groups may take; null for no cap.</summary>
    public double? BackgroundRateMbit { get; init; }

    /// <summary>The loading screen's texts; null leaves the content's or the default.</summary>
    public string? Title { get; init; }

    public string? Subtitle { get; init; }

    public string? StatusText { get; init; }

    /// <summary>The parser, with every option of the table.</summary>
    public static RootCommand Command(IEnumerable<OptionRow> rows)
    {
        var root = new RootCommand("Brings the game's resources up to date and starts its logic.");
        foreach (var row in rows)
        {
            root.Options.Add(row.Option);
        }

        return root;
    }

    /// <summary>Writes the parser's usage text.</summary>
    public static void WriteUsage(TextWriter output) =>
        Command(AppOptionTable.Rows()).Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });

    /// <summary>The one line a usage error prints: the reason, and where the whole usage is, as the content tool says it.</summary>
    public static string UsageError(string reason) =>
        "launcher: " + reason + (reason.EndsWith('.') || reason.EndsWith('?') ? "" : ".") + " See 'launcher --help'.";

    /// <summary>Parses the command line; on failure returns null and a one-line reason; with --help or --version prints the answer.</summary>
    public static (AppOptions? Options, string? Error, bool Answered) Parse(string[] args, TextWriter output)
    {
        var parsed = Parse(args, output, out var taken);
        return parsed.Error != null && taken != null ? parsed with { Error = taken.Blame(parsed.Error) } : parsed;
    }

    private static (AppOptions? Options, string? Error, bool Answered) Parse(string[] args, TextWriter output, out SettingsFile.Taken? taken)
    {
        var rows = AppOptionTable.Rows();
        var root = Command(rows);

        var (merged, settingsError) = SettingsFile.Merge(args, rows, null, out taken);
        if (merged == null)
        {
            return (null, settingsError, false);
        }

        // No "@FILE" response files: a settings value is a value, and a file named by one could give any option,
        // even those only the command line may give. The command line takes "@..." as it is too.
        var result = root.Parse(merged, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            // A mistyped option also leaves its value unmatched: the option is the slip worth naming.
            return result.UnmatchedTokens.FirstOrDefault(t => t.StartsWith('-')) is { } unknown
                ? (null, Engine.Runtime.NearestName.Unrecognized(unknown, rows.Select(r => r.Option.Name)), false)
                : (null, OneLine(result.Errors[0].Message), false);
        }

        // The root command has no action of its own: one here is the parser's help or version.
        if (result.Action != null || result.Tokens.Any(t => t.Value is "--help" or "-h" or "-?"))
        {
            result.Invoke(new InvocationConfiguration { Output = output });
            return (null, null, true);
        }

        foreach (var row in rows)
        {
            if (row.Check(result) is { } problem)
            {
                return (null, problem, false);
            }
        }

        var options = rows.Aggregate(new AppOptions(), (options, row) => row.Apply(options, result));

        // A deadline with nothing to wait for would be dropped without a word and the run would never end.
        return options.TimeoutSeconds != null && options.ExitOn == ExitOn.Never
            ? (null, "--timeout needs --exit-on (gaming-loop or loading-over); alone it would never end the run.", false)
            : (options, null, false);
    }

    // The parser lists allowed values on lines of their own; they belong to the reason. Its type names do not.
    private static string OneLine(string message)
    {
        message = System.Text.RegularExpressions.Regex.Replace(message, @"as expected type '(System\.Nullable`1\[)?System\.(?<type>\w+)\]?'", m =>
            m.Groups["type"].Value == "Int32" ? "as a whole number" : m.Groups["type"].Value == "Double" ? "as a number" : m.Value);
        var lines = message.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? message : lines[0] + (lines.Length > 1 ? " " + string.Join(", ", lines[1..]) : "");
    }
}
