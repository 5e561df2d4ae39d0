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

    public string? TrustCertificate { get; init; }

    public bool AllowInsecureHttp { get; init; }

    /// <summary>Open a window even if none would be chosen; fails when there is no display.</summary>
    public bool Window { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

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

    public const int MaxTimeoutSeconds = 1_000_000_000;

    /// <summary>Parses the command line; on failure returns null and a one-line reason.</summary>
    public static (AppOptions? Options, string? Error, bool HelpShown) Parse(string[] args, TextWriter output)
    {
        var parsed = Parse(args, output, out var taken);
        return parsed.Error != null && taken != null ? parsed with { Error = taken.Blame(parsed.Error) } : parsed;
    }

    private static (AppOptions? Options, string? Error, bool HelpShown) Parse(string[] args, TextWriter output, out SettingsFile.Taken? taken)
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
        var trustCert = new Option<string?>("--trust-cert") { Description = "Trust this one certificate (PEM or DER) besides the system's store, for test and staging servers.", HelpName = "FILE" };
        var allowInsecureHttp = new Option<bool>("--allow-insecure-http") { Description = "Allow cleartext http:// to hosts other than loopback." };

        var window = new Option<bool>("--window") { Description = "Open a window; fails when there is no display (a window is the default where there is one)." };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280, HelpName = "PIXELS" };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720, HelpName = "PIXELS" };
        var font = new Option<string?>("--font") { Description = "A .ttf or .otf font tried before the system's fonts.", HelpName = "FILE" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window when the app exits (a headless run writes none).", HelpName = "FILE" };
        var frames = new Option<int?>("--frames") { Description = "Exit after this many frames.", HelpName = "N" };
        var settings = new Option<string?>("--settings") { Description = "Settings file to read instead of launcher.settings.json beside the app.", HelpName = "FILE" };


        var host = new Option<string>("--host") { Description = "The mobile host: the desktop stand-in, or none (the launch then never starts).", DefaultValueFactory = _ => "emulated", HelpName = "emulated|none" };
        host.AcceptOnlyFromAmong("emulated", "none");
        var hostLog = new Option<string?>("--host-log") { Description = "Write one JSON line per host call and per host callback to this file.", HelpName = "FILE" };
        var autoLogin = new Option<bool>("--auto-login") { Description = "The desktop host logs a guest in without asking." };
        var channelId = new Option<string?>("--channel-id") { Description = "The channel id the desktop host reports.", HelpName = "ID" };
        var hostInitFail = new Option<bool>("--host-init-fail") { Description = "The desktop host reports a failed SDK initialisation." };


        var hotLogic = new Option<bool>("--hot-logic") { Description = "Development: run the logic from DLL/Logic.dll of the packaged folder instead of the bundle \"dll\" (no digest check)." };


        var root = new RootCommand("Brings the game's resources up to date and starts its logic.")
        {
            dataDir, packageDir, serverOrigin, headless, fps, exitOn, timeout, log, trustCert, allowInsecureHttp,
            window, width, height, font, screenshot, frames, settings, host, hostLog, autoLogin, channelId, hostInitFail, hotLogic,
        };

        var (merged, settingsError) = SettingsFile.Merge(args, root.Options.Select(o => o.Name).ToHashSet(), null, out taken);
        if (merged == null)
        {
            return (null, settingsError, false);
        }

        var result = root.Parse(merged);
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

        // NaN and values beyond any deadline parse as numbers too; the deadline is computed from the value.
        var timeoutValue = result.GetValue(timeout);
        if (timeoutValue is { } seconds && !(seconds > 0 && seconds <= MaxTimeoutSeconds))
        {
            return (null, $"--timeout must be more than 0 seconds and at most {MaxTimeoutSeconds}.", false);
        }

        if (result.GetValue(headless) && result.GetValue(window))
        {
            return (null, "--headless and --window cannot be used together.", false);
        }

        if (result.GetValue(width) is < 64 or > 16384 || result.GetValue(height) is < 64 or > 16384)
        {
            return (null, "--width and --height must be from 64 to 16384 pixels.", false);
        }

        if (result.GetValue(frames) is <= 0)
        {
            return (null, "--frames must be 1 or more.", false);
        }

        var fontValue = result.GetValue(font);
        if (fontValue != null && !File.Exists(fontValue))
        {
            return (null, $"--font '{fontValue}' does not exist.", false);
        }

        var origin = result.GetValue(serverOrigin);
        if (origin != null && !(Uri.TryCreate(origin, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)))
        {
            return (null, $"--server-origin '{origin}' is not an http:// or https:// URL.", false);
        }

        var certificate = result.GetValue(trustCert);
        if (certificate != null && CertificateProblem(certificate) is { } problem)
        {
            return (null, $"--trust-cert '{certificate}': {problem}", false);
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
            TrustCertificate = certificate,
            AllowInsecureHttp = result.GetValue(allowInsecureHttp),
            Window = result.GetValue(window),
            Width = result.GetValue(width),
            Height = result.GetValue(height),
            FontFile = fontValue,
            ScreenshotPath = result.GetValue(screenshot),
            Frames = result.GetValue(frames),
            EmulatedHost = result.GetValue(host) != "none",
            HostLogFile = result.GetValue(hostLog),
            AutoLogin = result.GetValue(autoLogin),
            ChannelId = result.GetValue(channelId) ?? "",
            HostInitFails = result.GetValue(hostInitFail),
            HotLogic = result.GetValue(hotLogic),
        }, null, false);
    }

    /// <summary>Null when the file holds a certificate; otherwise why it cannot be trusted.</summary>
    private static string? CertificateProblem(string path)
    {
        if (!File.Exists(path))
        {
            return "no such file.";
        }

        try
        {
            using var certificate = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(path);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            return $"holds no PEM or DER certificate ({ex.Message.Split('\n')[0].Trim().TrimEnd('.')}).";
        }
    }

    public const string Usage = "usage: launcher [--data-dir DIR] [--package-dir DIR] [--server-origin URL] [--headless] [--fps N] [--exit-on gaming-loop|loading-over] [--timeout SECONDS] [--log FILE] [--trust-cert FILE] [--allow-insecure-http] [--window] [--width PIXELS] [--height PIXELS] [--font FILE] [--screenshot FILE] [--frames N] [--settings FILE] [--host emulated|none] [--host-log FILE] [--auto-login] [--channel-id ID] [--host-init-fail] [--hot-logic]  (launcher --help for more)";
}
