/*
 * Builds the launcher's option rows, each pairing a System.CommandLine option with a function that
 * returns a changed copy of AppOptions and, where needed, a check that returns an error text or
 * null for an accepted value. Rows() joins the six groups below in order, and the table itself
 * keeps no state between calls. The helpers Row, Text, Seconds, Switch, Number and Choice make
 * most rows; a row is constructed directly where InSettingsFile has to be turned off. Checks judge
 * a value but store nothing, so files they open for a certificate or key are closed again.
 * ReadTrustKey is public so that other code can load a key by the same rules the check uses.
 */
using System.CommandLine;
using Downloader;

namespace LauncherApp;

/// <summary>
/// Every option of the launcher in one place: the parser's declarations, the usage it prints, the checks, the
/// settings-file keys and the fields of <see cref="AppOptions"/> all come from these rows.
/// </summary>
public static class AppOptionTable
{
    /// <summary>
    /// Upper bound shared by --timeout, --answer-timeout and --idle-timeout, and printed in their
    /// error texts. A billion seconds is about 31 years, or 10^16 ticks, which still fits a
    /// TimeSpan; a much larger double would not.
    /// </summary>
    public const int MaxTimeoutSeconds = 1_000_000_000;

    /// <summary>
    /// One text for both options, so either one out of range names the pair. The limits are written
    /// again in the two checks in WindowRows, where 64 and 16384 themselves pass; change all three
    /// places together.
    /// </summary>
    private const string SizeRange = "--width and --height must be from 64 to 16384 pixels.";

    /// <summary>Fresh rows in the order the usage lists them (a parser's options belong to one command).</summary>
    public static IReadOnlyList<OptionRow> Rows() =>
        [.. LaunchRows(), .. LogRows(), .. DownloadRows(), .. WindowRows(), .. HostRows(), .. ScreenTextRows()];

    // Where the content comes from and goes, and how long a run lasts.
    private static OptionRow[] LaunchRows() =>
    [
        Text("--data-dir", "DIR", Defaulted("The data folder itself (written by the launcher).", Engine.Runtime.AppPaths.DefaultDataFolder), (o, v) => o with { DataDir = v }),
        Text(
            "--package-dir",
            "DIR",
            Defaulted("The packaged-files folder itself (read only); when the default one is missing, everything comes from the server.", Engine.Runtime.AppPaths.DefaultPackagedFolder),
            (o, v) => o with { PackageDir = v }),
        Text(
            "--server-origin",
            "URL",
            Defaulted("Origin of the content server; the server configuration lies under URL/online_0.", LauncherOptions.DefaultServerOrigin),
            (o, v) => o with { ServerOrigin = v?.TrimEnd('/') },
            OriginProblem),
        Switch("--headless", "Run without a window.", (o, v) => o with { Headless = v }, excludes: "window"),
        Number("--fps", "N", "Frame pacing in frames per second; 0 runs unpaced.", AppOptions.DefaultFps, (o, v) => o with { Fps = v }, v => v < 0 ? "--fps must be 0 or more." : null),
        Choice(
            "--exit-on",
            "Exit with code 0 once the launch reaches this point (downloaded: the game runs and every after-start bundle group is installed).",
            [("gaming-loop", ExitOn.GamingLoop), ("loading-over", ExitOn.LoadingOver), ("downloaded", ExitOn.Downloaded)],
            null,
            ExitOn.Never,
            (o, v) => o with { ExitOn = v }),
        Row(
            new Option<double?>("--timeout") { Description = "With --exit-on: give up after this many seconds, exit 3 printing the step it is stuck at.", HelpName = "SECONDS" },
            (o, v) => o with { TimeoutSeconds = v },
            // NaN and values beyond any deadline parse as numbers too; the deadline is computed from the value.
            v => v is { } seconds && !(seconds > 0 && seconds <= MaxTimeoutSeconds) ? $"--timeout must be more than 0 seconds and at most {MaxTimeoutSeconds}." : null),
        Seconds(
            "--answer-timeout",
            Defaulted("The longest wait, in seconds, for the answer to a request to start.", Engine.Net.HttpLimits.DefaultAnswer.TotalSeconds),
            (o, v) => o with { AnswerTimeoutSeconds = v }),
        Seconds(
            "--idle-timeout",
            Defaulted("The longest pause, in seconds, within a body being received.", Engine.Net.HttpLimits.DefaultBodyIdle.TotalSeconds),
            (o, v) => o with { IdleTimeoutSeconds = v }),
    ];

    /// <summary>
    /// Where log lines go and how many reach the console. The two switches name each other in
    /// Excludes, so renaming one means changing the other's row too. The file options have no check
    /// beyond the blank-path test in Text: whether the file can be written is not tested here.
    /// </summary>
    private static OptionRow[] LogRows() =>
    [
        Text("--log", "FILE", "Also write every log line to this file.", (o, v) => o with { LogFile = v }),
        Text("--frame-log", "FILE", "Write one line per frame to this file, the launch step and the frame's time in milliseconds.", (o, v) => o with { FrameLog = v }),
        Switch(
            "--quiet",
            "Keep the console to launch steps, warnings, errors and the download's progress, without notes (the --log file still gets every line).",
            (o, v) => o with { Quiet = v },
            excludes: "verbose"),
        Switch(
            "--verbose",
            "Also write every information line of the log to the console (the steps, the progress, notes, warnings and errors are there without it).",
            (o, v) => o with { Verbose = v },
            excludes: "quiet"),
    ];

    // What the launcher trusts, and how much it downloads and how fast.
    private static OptionRow[] DownloadRows() =>
    [
        Text("--trust-cert", "FILE", "Trust this one certificate (PEM or DER) besides the system's store, for test and staging servers.", (o, v) => o with { TrustCertificate = v },
            v => v != null && CertificateProblem(v) is { } problem ? $"--trust-cert '{v}': {problem}" : null),
        Row(
            new Option<string[]>("--trust-key")
            {
                Description = "Refuse a live server configuration or digest list not signed by this public key's private key (KEYFILE.pub of content keygen); "
                    + "may be given more than once, one key suffices.",
                HelpName = "PUBFILE",
            },
            (o, v) => o with { TrustKeys = v is { Length: > 0 } ? new PathList(v) : PathList.Empty }, v => (v ?? []).Select(TrustKeyProblem).FirstOrDefault(p => p != null)),
        Switch("--offline-start", "When the content server cannot be read and the installed content is complete, start from it without asking.", (o, v) => o with { OfflineStart = v }),
        Row(
            new Option<long>("--max-bundle-bytes")
            {
                Description = "The most bytes a downloaded bundle without an announced length may bring.",
                HelpName = "N",
                DefaultValueFactory = _ => LauncherOptions.DefaultMaxBundleBytes,
            },
            (o, v) => o with { MaxBundleBytes = v }, v => v <= 0 ? "--max-bundle-bytes must be 1 or more." : null),
        Row(
            new Option<long?>("--confirm-download-over")
            {
                Description = "Ask in a dialog before downloading an update larger than this many megabytes (needs the server's sizes file).",
                HelpName = "MB",
            },
            (o, v) => o with { ConfirmDownloadOverMB = v }, v => v is < 0 ? "--confirm-download-over must be 0 or more megabytes." : null),
        Number("--download-connections", "N", $"Requests kept in flight at once while bundles download, each on a kept-alive connection (1 to {LauncherOptions.MaxDownloadConnections}).",
            LauncherOptions.DefaultDownloadConnections, (o, v) => o with { DownloadConnections = v },
            v => v is < 1 or > LauncherOptions.MaxDownloadConnections ? $"--download-connections must be a whole number from 1 to {LauncherOptions.MaxDownloadConnections}." : null),
        Number("--download-streams", "N", $"Requests kept in flight at once while bundles download over HTTP/2, each a stream of one connection (1 to {LauncherOptions.MaxDownloadStreams}).",
            LauncherOptions.DefaultDownloadStreams, (o, v) => o with { DownloadStreams = v },
            v => v is < 1 or > LauncherOptions.MaxDownloadStreams ? $"--download-streams must be a whole number from 1 to {LauncherOptions.MaxDownloadStreams}." : null),
        Row(
            new Option<double?>("--background-rate")
            {
                Description = "The most megabits per second the background's downloads of later bundle groups take while the game runs (the game may change it); no cap by default.",
                HelpName = "MBIT",
            },
            (o, v) => o with { BackgroundRateMbit = v },
            v => v is { } rate && !(rate > 0 && rate <= 1_000_000) ? "--background-rate must be more than 0 and at most 1000000 megabits per second." : null),
        Switch("--allow-insecure-http", "Allow cleartext http:// to hosts other than loopback.", (o, v) => o with { AllowInsecureHttp = v }),
    ];

    /// <summary>
    /// The window, its size and what is drawn or saved from it. The counterpart of --window,
    /// --headless, sits in LaunchRows and excludes it in turn. The --font check only asks whether
    /// the file exists, not whether it is a usable font. --frames stays null when absent, meaning
    /// no number was asked for, so 0 is refused rather than read as no limit.
    /// </summary>
    private static OptionRow[] WindowRows() =>
    [
        Switch("--window", "Open a window; fails when there is no display (a window is the default where there is one).", (o, v) => o with { Window = v }, excludes: "headless"),
        Number("--width", "PIXELS", "Window width in pixels.", AppOptions.DefaultWidth, (o, v) => o with { Width = v }, v => v is < 64 or > 16384 ? SizeRange : null),
        Number("--height", "PIXELS", "Window height in pixels.", AppOptions.DefaultHeight, (o, v) => o with { Height = v }, v => v is < 64 or > 16384 ? SizeRange : null),
        Text("--font", "FILE", "A .ttf or .otf font tried before the system's fonts.", (o, v) => o with { FontFile = v }, v => v != null && !File.Exists(v) ? $"--font '{v}' does not exist." : null),
        Text("--screenshot", "FILE", "Write a PNG of the window when the app exits (a headless run writes none).", (o, v) => o with { ScreenshotPath = v }),
        Row(new Option<int?>("--frames") { Description = "Exit after this many frames.", HelpName = "N" }, (o, v) => o with { Frames = v }, v => v is <= 0 ? "--frames must be 1 or more." : null),
    ];

    // The settings file, and the desktop stand-in for the mobile host.
    private static OptionRow[] HostRows() =>
    [
        new OptionRow<string?>(new Option<string?>("--settings") { Description = "Settings file to read instead of " + SettingsFile.FileName + " beside the app.", HelpName = "FILE" }, (o, _) => o)
        {
            // The apply function above returns the options unchanged, so this path never reaches
            // AppOptions; whoever needs it must take it from the parsed option. Keeping the key
            // out of the settings file means such a file cannot point to another one.
            InSettingsFile = false,
        },
        Choice(
            "--host",
            "The mobile host: the desktop stand-in, or none (the launch then never starts).",
            [("emulated", true), ("none", false)],
            "emulated",
            true,
            (o, v) => o with { EmulatedHost = v }),
        Text("--host-log", "FILE", "Write one JSON line per host call and per host callback to this file.", (o, v) => o with { HostLogFile = v }),
        Switch("--auto-login", "The desktop host logs a guest in without asking.", (o, v) => o with { AutoLogin = v }),
        Text("--channel-id", "ID", "The channel id the desktop host reports.", (o, v) => o with { ChannelId = v ?? "" }),
        Switch("--host-init-fail", "The desktop host reports a failed SDK initialisation.", (o, v) => o with { HostInitFails = v }),
    ];

    // The loading screen's texts, and what only a command line may ask for.
    private static OptionRow[] ScreenTextRows() =>
    [
        Text("--title", "TEXT", "The loading screen's title, instead of the content's or the default.", (o, v) => o with { Title = v }),
        Text("--subtitle", "TEXT", "The loading screen's subtitle, instead of the content's or the default.", (o, v) => o with { Subtitle = v }),
        Text("--status-text", "TEXT", "The loading screen's status line while loading, instead of the content's or the default.", (o, v) => o with { StatusText = v }),
        // Unverified code is a choice made for one run, never one a settings file can leave switched on.
        new OptionRow<bool>(
            new Option<bool>("--verify-installed")
            {
                Description = "Repair: hash every installed bundle against the local digest list before the comparison, print what differs and fetch it (command line only).",
            },
            (o, v) => o with { VerifyInstalled = v })
        {
            // As a settings key this would hash every installed bundle again at each launch that
            // reads the file, though a repair is asked for once.
            InSettingsFile = false,
        },
        new OptionRow<bool>(
            new Option<bool>("--hot-logic")
            {
                Description = "Development: run the logic from DLL/Logic.dll of the packaged folder instead of the bundle \"dll\" (no digest check; command line only).",
            },
            (o, v) => o with { HotLogic = v })
        {
            InSettingsFile = false,
        },
    ];

    // The same form the parser gives the defaults it knows, for those that are worked out at run time instead.
    private static string Defaulted(string description, object value) =>
        description + " [default: " + Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) + "]";

    /// <summary>
    /// Lets the compiler infer T from the option, so the lambdas in the rows need no types. It
    /// returns a finished row, so a row that must set InSettingsFile uses new with an initialiser
    /// instead.
    /// </summary>
    private static OptionRow<T> Row<T>(Option<T> option, Func<AppOptions, T, AppOptions> apply, Func<T, string?>? check = null) => new(option, apply, check);

    /// <summary>
    /// The help name does more than fill the usage: DIR, FILE and PUBFILE mark the value as a path,
    /// and a blank one is refused before the row's own check runs. So --log with two spaces is an
    /// error, while --title with the same value passes. Changing a row's help name from FILE to
    /// another word drops that test. An absent option arrives as null and goes on to the row's own
    /// check, which therefore has to accept null.
    /// </summary>
    private static OptionRow<string?> Text(string name, string helpName, string description, Func<AppOptions, string?, AppOptions> apply, Func<string?, string?>? check = null) =>
        Row(new Option<string?>(name) { Description = description, HelpName = helpName }, apply,
            // An empty path is no file at all, and the runtime refuses it with an exception of its own, not an I/O error.
            v => helpName is "DIR" or "FILE" or "PUBFILE" && v is { } path && path.Trim().Length == 0 ? $"{name} '{path}' names no file or folder." : check?.Invoke(v));

    /// <summary>
    /// An optional length of time; null means the option was not given and passes. The range is
    /// written as a negated "inside" test because comparisons with NaN are false: NaN fails it and
    /// is refused, whereas "seconds &lt;= 0 or seconds &gt; max" would let it through. 0.5 passes,
    /// 0 does not.
    /// </summary>
    private static OptionRow<double?> Seconds(string name, string description, Func<AppOptions, double?, AppOptions> apply) =>
        Row(new Option<double?>(name) { Description = description, HelpName = "SECONDS" }, apply,
            v => v is { } seconds && !(seconds > 0 && seconds <= MaxTimeoutSeconds) ? $"{name} must be more than 0 seconds and at most {MaxTimeoutSeconds}." : null);

    /// <summary>
    /// The excluded switch is named without its dashes, as in "window" for --window. An exclusion
    /// is declared on one row only, so both rows of a pair carry one.
    /// </summary>
    private static OptionRow<bool> Switch(string name, string description, Func<AppOptions, bool, AppOptions> apply, string? excludes = null) =>
        new(new Option<bool>(name) { Description = description }, apply) { Excludes = excludes };

    /// <summary>
    /// The factory supplies the default when the option is absent, so apply and check get a plain
    /// int and need no null case. The default also shows in the usage, which is why these
    /// descriptions do not go through Defaulted.
    /// </summary>
    private static OptionRow<int> Number(string name, string helpName, string description, int defaultValue, Func<AppOptions, int, AppOptions> apply, Func<int, string?> check) =>
        Row(new Option<int>(name) { Description = description, HelpName = helpName, DefaultValueFactory = _ => defaultValue }, apply, check);

    /// <summary>One of a few named values; <paramref name="defaultName"/> is what the usage shows, <paramref name="absent"/> what no value means.</summary>
    private static OptionRow<string?> Choice<TValue>(
        string name, string description, (string Name, TValue Value)[] choices, string? defaultName, TValue absent, Func<AppOptions, TValue, AppOptions> apply)
    {
        // The option stays a string and is turned into TValue only in the apply function at the
        // end. The usage shows the names joined, for example gaming-loop|loading-over|downloaded.
        var option = new Option<string?>(name) { Description = description, HelpName = string.Join('|', choices.Select(c => c.Name)) };
        // Without a default name the usage shows none and an absent option arrives as null, which
        // the lookup below turns into the absent value. That is how --exit-on comes to mean
        // ExitOn.Never.
        if (defaultName != null)
        {
            // The name must be one of the choices, with the same meaning as the absent value:
            // --host pairs "emulated" with true in both places.
            option.DefaultValueFactory = _ => defaultName;
        }

        // The parser itself refuses any other word, so the row is made without a check.
        option.AcceptOnlyFromAmong([.. choices.Select(c => c.Name)]);
        // Names must be unique within one option, as ToDictionary throws on a duplicate, and they
        // are matched with their exact case.
        var values = choices.ToDictionary(c => c.Name, c => c.Value);
        // For --host, "none" gives false, "emulated" gives true, and null or an unknown name falls
        // back to the absent value, true.
        return Row(option, (o, v) => apply(o, v != null && values.TryGetValue(v, out var value) ? value : absent));
    }

    /// <summary>
    /// Null passes, since the option is optional. A bare "example.com" fails as it is not absolute,
    /// and "localhost:8080" fails because it parses with "localhost" as its scheme. Plain http
    /// passes here whatever the host; --allow-insecure-http is a separate option that this check
    /// does not look at.
    /// </summary>
    private static string? OriginProblem(string? origin) =>
        origin != null && !(Uri.TryCreate(origin, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            ? $"--server-origin '{origin}' is not an http:// or https:// URL."
            : null;

    /// <summary>The release key of a public-key PEM file; null with <paramref name="problem"/> saying why the file holds none.</summary>
    public static System.Security.Cryptography.ECDsa? ReadTrustKey(string path, out string? problem)
    {
        // Stays null when the key is read; each catch below sets it before null is returned.
        problem = null;
        // The order of the catches matters. The two not-found exceptions derive from IOException,
        // and because the clauses use filters the compiler would not object to a swap; a missing
        // file would then be reported as unreadable. Exception types not listed here pass through
        // to the caller.
        try
        {
            // The caller owns the returned key and has to dispose it, as TrustKeyProblem does.
            return Engine.Bundles.ReleaseSignature.ReadPublicKey(Engine.Storage.SmallFile.ReadAllText(path, Engine.Bundles.ReleaseSignature.MaxKeyFileBytes));
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "no such file.";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The system's message usually ends in a full stop, which is cut so that the sentence
            // closes after the bracket: "cannot be read (Access to the path is denied)."
            problem = "cannot be read (" + ex.Message.TrimEnd('.') + ").";
        }
        catch (FormatException ex)
        {
            problem = ex.Message + ".";
        }

        return null;
    }

    /// <summary>
    /// Check for one --trust-key file. The row runs it over the given paths lazily and stops at the
    /// first problem, so with two bad files only the first is reported.
    /// </summary>
    private static string? TrustKeyProblem(string path)
    {
        // The key is read only to learn whether it can be, and is released on return; using
        // accepts the null of a failed read.
        using var key = ReadTrustKey(path, out var problem);
        return key == null ? $"--trust-key '{path}': {problem}" : null;
    }

    /// <summary>Null when the file holds a certificate; otherwise why it cannot be trusted.</summary>
    private static string? CertificateProblem(string path)
    {
        // File.Exists is also false for a folder, so a directory given here is reported as no such
        // file.
        if (!File.Exists(path))
        {
            return "no such file.";
        }

        try
        {
            // Loaded only to prove that it parses, then disposed; the option keeps the path, not
            // the certificate.
            using var certificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            // Only the first line of the message is kept, so the report stays on one line. Trim
            // removes a carriage return left by the split before the full stop is cut: "Bad
            // data.\r\nMore" becomes "Bad data".
            return $"holds no PEM or DER certificate ({ex.Message.Split('\n')[0].Trim().TrimEnd('.')}).";
        }
    }
}
