/*
 * Runs the launcher as a process and checks what a user or script sees: the exit code, the two
 * output streams and the files it was told to write. The tests expect 0 for a run that ends as
 * asked, 2 for arguments it cannot use, 3 for a launch still stuck when --timeout ends, and 5 for
 * a launch that failed. Most cases need no content server: they stop at the arguments, run with
 * --host none, or name an origin where nothing answers. One test works in-process instead, on the
 * watcher that picks the exit code and the last line.
 */
namespace Integration.Tests;

public sealed class LauncherCommandLineTests : IDisposable
{
    /// <summary>
    /// An empty DISPLAY keeps a run from opening a window on a machine that has a screen, so cases
    /// without --headless behave the same everywhere.
    /// </summary>
    private static readonly Dictionary<string, string> _noDisplay = new() { ["DISPLAY"] = "" };
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each has an empty folder and no
    /// case sees another's logs.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("launcher-cli").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// The first value of a row is the text to look for; the rest are gathered into args. NaN and
    /// 1e300 both parse as numbers, so they get past the parser and must be turned down by the
    /// range check, while "soon" fails in the parser itself. Both sides of a range are tried where
    /// there are two: 0 and 33 for 1 to 32, 0 and 257 for 1 to 256.
    /// </summary>
    [Theory]
    [InlineData("'--bogus'", "--bogus")]
    [InlineData("--fps must be 0 or more.", "--fps", "-1")]
    [InlineData("Cannot parse argument 'fast' for option '--fps' as a whole number.", "--fps", "fast")]
    [InlineData("Cannot parse argument 'soon' for option '--timeout' as a number.", "--timeout", "soon")]
    [InlineData("Argument 'never-ever' not recognized. Must be one of: 'gaming-loop', 'loading-over'", "--exit-on", "never-ever")]
    [InlineData("--server-origin 'ftp://x' is not an http:// or https:// URL.", "--server-origin", "ftp://x")]
    [InlineData("--trust-cert '/nonexistent/cert.pem': no such file.", "--trust-cert", "/nonexistent/cert.pem")]
    [InlineData("--trust-key '/nonexistent/release.key.pub': no such file.", "--trust-key", "/nonexistent/release.key.pub")]
    [InlineData("--trust-key '/dev/null': cannot be read (/dev/null is not a regular file).", "--trust-key", "/dev/null")]
    [InlineData("Must be one of: 'emulated', 'none'", "--host", "real")]
    [InlineData("--max-bundle-bytes must be 1 or more.", "--max-bundle-bytes", "0")]
    [InlineData("--download-connections must be a whole number from 1 to 32.", "--download-connections", "0")]
    [InlineData("--download-connections must be a whole number from 1 to 32.", "--download-connections", "33")]
    [InlineData("Cannot parse argument '2.5' for option '--download-connections' as a whole number.", "--download-connections", "2.5")]
    [InlineData("--download-streams must be a whole number from 1 to 256.", "--download-streams", "0")]
    [InlineData("--download-streams must be a whole number from 1 to 256.", "--download-streams", "257")]
    [InlineData("--timeout must be more than 0 seconds", "--timeout", "NaN")]
    [InlineData("--timeout must be more than 0 seconds", "--timeout", "1e300")]
    [InlineData("--idle-timeout must be more than 0 seconds", "--idle-timeout", "0")]
    [InlineData("--version option cannot be combined with other arguments.", "--version", "--headless")]
    [InlineData("--timeout needs --exit-on (gaming-loop or loading-over)", "--timeout", "3", "--host", "none", "--headless")]
    public void Bad_arguments_exit_2_with_one_line_naming_the_reason_and_help(string reason, params string[] args)
    {
        // A limit: were a lone --timeout taken, the launch would run on.
        var r = AppProcess.Run("launcher", args, TimeSpan.FromSeconds(20), _noDisplay);
        Assert.Equal(2, r.ExitCode);
        // Single fails on a second line too, so a stack trace or the full help text after the
        // reason would be caught.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("launcher: ", line);
        Assert.Contains(reason, line);
        Assert.EndsWith(". See 'launcher --help'.", line);
        // Nothing on standard output: a script that reads it must not take a usage error for an
        // answer.
        Assert.Equal("", r.Stdout);
    }

    /// <summary>
    /// The key is well formed and only its curve is unsuited, so this passes the missing and
    /// unreadable file checks above and reaches the check of the curve.
    /// </summary>
    [Theory]
    [InlineData("P-384")]
    [InlineData("P-521")]
    public void A_release_key_on_another_curve_is_a_usage_error_naming_the_curve(string curve)
    {
        using var key = System.Security.Cryptography.ECDsa.Create(curve == "P-384"
            ? System.Security.Cryptography.ECCurve.NamedCurves.nistP384
            : System.Security.Cryptography.ECCurve.NamedCurves.nistP521);
        var path = Path.Combine(_data, "release.key.pub");
        // Only the public half is written, in PEM, which is the form --trust-key is given here.
        File.WriteAllText(path, key.ExportSubjectPublicKeyInfoPem());

        var r = AppProcess.Run("launcher", ["--headless", "--frames", "1", "--trust-key", path], TimeSpan.FromSeconds(60), _noDisplay);

        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith($"launcher: --trust-key '{path}': holds an ECDSA key on the curve {curve}, not P-256", r.Stderr);
    }

    /// <summary>
    /// The patterns match the output from its very start. A dot does not match a line break, so the
    /// description must be a single line; a version such as "1.2.3-beta" passes, since \S* takes
    /// the suffix.
    /// </summary>
    [Theory]
    [InlineData(@"^Description:\n.*\n\nUsage:\n  launcher \[options\]\n", "--help")]
    [InlineData(@"^Description:\n.*\n\nUsage:\n  launcher \[options\]\n", "-h")]
    [InlineData(@"^\d+\.\d+\.\d+\S*\n$", "--version")]
    public void Help_and_version_print_their_answer_and_exit_0_without_a_launch(string answer, params string[] args)
    {
        // A launch would never end here: the limit fails the test instead.
        var r = AppProcess.Run("launcher", args, TimeSpan.FromSeconds(20), _noDisplay);
        Assert.Equal((0, ""), (r.ExitCode, r.Stderr));
        Assert.Matches(answer, r.Stdout);
    }

    /// <summary>
    /// The second value is put after the path of a plain file. Empty, it makes the option name the
    /// file itself where a folder is needed; "/run.log" asks for a path beneath a file, which
    /// cannot be made.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--log", "/run.log")]
    [InlineData("--host-log", "/host.jsonl")]
    public void A_path_that_cannot_be_made_exits_2_naming_the_option_and_the_path(string option, string below)
    {
        // A plain file where a folder is needed.
        var file = Path.Combine(_data, "file");
        File.WriteAllText(file, "");
        var path = file + below;
        // The other options get a data folder that works, so the option under test is the only one
        // that can fail.
        string[] args = option == "--data-dir" ? [option, path] : ["--data-dir", _data, option, path];
        var r = AppProcess.Run("launcher", ["--headless", "--frames", "1", .. args]);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith($"launcher: {option} '{path}': ", r.Stderr);
    }

    /// <summary>
    /// With --host none nothing begins the launch, so it stays at None until the half second is
    /// over. The exit code is then 3, not the 5 of a launch that began and failed.
    /// </summary>
    [Fact]
    public void A_launch_that_never_starts_exits_3_naming_the_step_and_writes_the_log_file()
    {
        var log = Path.Combine(_data, "run.log");
        var r = AppProcess.Run("launcher", ["--headless", "--host", "none", "--data-dir", _data, "--exit-on", "gaming-loop", "--timeout", "0.5", "--log", log]);
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("stuck at None", r.Stdout);
        Assert.True(File.Exists(log));
    }

    [Fact]
    public void The_frame_log_has_one_line_per_frame_with_the_step_and_its_time()
    {
        var frames = Path.Combine(_data, "frames.txt");
        // The run ends by its count of 4 frames, and without a host the step is None in each of
        // them.
        var r = AppProcess.Run("launcher", ["--headless", "--host", "none", "--data-dir", _data, "--frames", "4", "--fps", "0", "--frame-log", frames]);

        Assert.Equal(0, r.ExitCode);
        var lines = File.ReadAllLines(frames);
        Assert.Equal(4, lines.Length);
        // A line is the step, a space and a number with exactly three decimals, such as "None
        // 0.016".
        Assert.All(lines, l => Assert.Matches(@"^None \d+\.\d{3}$", l));
    }

    /// <summary>
    /// Report gets the failed step first and the retry step second. Whichever retry is passed, the
    /// farewell must name AppDomainInital; a watcher that read the retry would say None or
    /// CompareMd5Config.
    /// </summary>
    [Theory]
    [InlineData(Downloader.eGameStep.None)]
    [InlineData(Downloader.eGameStep.CompareMd5Config)]
    public void The_last_line_names_the_step_that_failed_not_the_one_a_retry_would_raise(Downloader.eGameStep retry)
    {
        // An entry point that throws has no retry (None); a logic missing from the server's list retries the comparison.
        // In a world of its own, whose hubs no scene of another test listens on.
        Engine.Runtime.World.Current = new Engine.Runtime.World();
        // Created once the new world is current and before the failure is reported, so that it
        // belongs to that world and is there to take the report.
        using var watch = new LauncherApp.ExitWatch(new LauncherApp.AppOptions { ExitOn = LauncherApp.ExitOn.GamingLoop }, _ => { }, _ => { });
        Downloader.LaunchFailure.Report(Downloader.eGameStep.AppDomainInital, retry, "the cause");
        Assert.Equal((LauncherApp.LauncherExit.LaunchFailed, "launch failed at AppDomainInital: the cause"), (watch.Exit, watch.Farewell));
    }

    /// <summary>
    /// The same failing launch with three consoles; null stands for neither option. What differs is
    /// how much is printed, while the exit code, the last line and the log file must stay the same.
    /// </summary>
    [Theory]
    [InlineData("--quiet")]
    [InlineData(null)]
    [InlineData("--verbose")]
    public void Each_console_says_the_failure_once_with_its_cause_and_the_log_file_keeps_every_line(string? console)
    {
        // No content server answers at the origin, so the launch fails at GetServerConfig.
        var log = Path.Combine(_data, "run.log");
        // A run without a display cannot take the screenshot, so asking for one brings out the
        // note that is checked below.
        var shot = Path.Combine(_data, "shot.png");
        // With --exit-on the failure ends the run at once; the --timeout only bounds a run it would not end, so it is
        // far longer than the slowest start on a loaded machine and shows as 3, not 5.
        string[] args = ["--screenshot", shot, "--data-dir", _data, "--server-origin", "http://127.0.0.1:9", "--exit-on", "gaming-loop", "--timeout", "60", "--log", log];
        var r = AppProcess.Run("launcher", console == null ? args : [console, .. args], TimeSpan.FromSeconds(90), _noDisplay);
        Assert.Equal(5, r.ExitCode);
        Assert.Contains("launch step: GetServerConfig", r.Stdout);
        // The last line is compared whole: step, address and cause, as a script would read it from
        // the end of the output.
        Assert.Equal("launch failed at GetServerConfig: http://127.0.0.1:9/online_0/ServerConfig.json: Connection refused (127.0.0.1:9) (Connection refused)", r.Stdout.TrimEnd().Split('\n')[^1]);

        // Notes for people unless quiet; the information lines and the errors the failure line repeats only verbose.
        var verbose = console == "--verbose";
        // True for the plain and the verbose console, so this checks both that the note is there
        // and that --quiet leaves it out.
        Assert.Equal(console != "--quiet", r.Stdout.Contains("No display", StringComparison.Ordinal));
        Assert.Equal(console != "--quiet", r.Stdout.Contains("--screenshot: a headless run draws nothing", StringComparison.Ordinal));
        Assert.Equal(console != "--quiet", r.Stdout.Contains("[info] No packaged files at ", StringComparison.Ordinal));
        Assert.Equal(verbose, r.Stdout.Contains("[info] ReadRemoteServerConfig + ", StringComparison.Ordinal));
        Assert.Equal(verbose, r.Stderr.Contains("[error] Get remote server error. http://127.0.0.1:9/online_0/ServerConfig.json", StringComparison.Ordinal));
        if (!verbose)
        {
            // Counts lines, not mentions, over both streams. They are joined by a line break so
            // that the end of one and the start of the other cannot merge into one line.
            Assert.Equal(1, (r.Stdout + "\n" + r.Stderr).Split('\n').Count(l => l.Contains("http://127.0.0.1:9/online_0/ServerConfig.json", StringComparison.Ordinal)));
        }

        // Read for all three consoles, so --quiet must not thin out the file.
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.StartsWith("[info] ", StringComparison.Ordinal));
        Assert.Contains("[error] Get remote server error. http://127.0.0.1:9/online_0/ServerConfig.json", lines);
        Assert.Contains(lines, l => l.StartsWith("[error] swiftgate_Motor3d_QX_SDK ：launch failed at GetServerConfig: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps the port and changes only the scheme, so the connection is accepted and it is the TLS
    /// handshake that fails. The message must tell this apart from a refused connection and name
    /// both ways out.
    /// </summary>
    [Fact]
    public async Task Https_to_a_server_that_speaks_cleartext_says_the_server_does_not_speak_tls()
    {
        await using var server = await TestSupport.LoopbackServer.StartAsync();
        var origin = server.Origin.Replace("http://", "https://", StringComparison.Ordinal);
        var r = AppProcess.Run("launcher", ["--headless", "--data-dir", _data, "--server-origin", origin, "--exit-on", "gaming-loop", "--timeout", "60"], TimeSpan.FromSeconds(90));
        Assert.Equal(5, r.ExitCode);
        Assert.Equal($"launch failed at GetServerConfig: {origin}/online_0/ServerConfig.json: the server at that address does not speak TLS (it answered the TLS handshake with something else, such as cleartext HTTP); use http:// for it, or the port where it speaks TLS", r.Stdout.TrimEnd().Split('\n')[^1]);
    }

    /// <summary>
    /// Standard error is compared whole, with its line break, so anything printed besides the one
    /// line fails the case. The value after the misspelt option must not bring a complaint of its
    /// own, and a name close to no option gets no suggestion.
    /// </summary>
    [Theory]
    [InlineData("launcher: --quiet and --verbose cannot be used together. See 'launcher --help'.", "--quiet", "--verbose")]
    [InlineData("launcher: Unrecognized command or argument '--server-orign'; did you mean '--server-origin'? See 'launcher --help'.", "--server-orign", "http://127.0.0.1:9")]
    [InlineData("launcher: Unrecognized command or argument '--frobnicate'. See 'launcher --help'.", "--frobnicate")]
    public void A_usage_slip_is_one_line_that_says_what_was_meant(string line, params string[] args)
    {
        var r = AppProcess.Run("launcher", args);
        Assert.Equal((2, line + "\n"), (r.ExitCode, r.Stderr));
    }

    [Fact]
    public void Every_launch_with_hot_logic_warns_that_the_digest_check_is_off()
    {
        var log = Path.Combine(_data, "run.log");
        // Puts the package in the data folder, which is also passed as --package-dir, so the path
        // in the warning can be built from _data.
        ContentSite.MinimalPackage(_data);
        var r = AppProcess.Run("launcher", ["--headless", "--host", "none", "--data-dir", _data, "--package-dir", _data, "--frames", "1", "--hot-logic", "--log", log]);
        var warning = "[warning] --hot-logic: the logic runs from " + _data + "/DLL/Logic.dll and its digest is not checked.";
        Assert.Equal(0, r.ExitCode);
        // Looked for on standard error as well as in the log, so the warning is seen even by
        // someone who keeps no log.
        Assert.Contains(warning, r.Stderr);
        Assert.Contains(warning, File.ReadAllText(log));
    }

    /// <summary>
    /// Reads the host log as a record of both directions: "call" lines go to the host, "callback"
    /// lines come back from it.
    /// </summary>
    [Fact]
    public void The_emulated_host_starts_the_launch_and_its_log_shows_what_crossed_the_bridge()
    {
        var hostLog = Path.Combine(_data, "host.jsonl");
        // Ended by the launch failing at GetServerConfig, after the bridge traffic the test reads, however slow the start.
        var r = AppProcess.Run("launcher", ["--headless", "--data-dir", _data, "--server-origin", "http://127.0.0.1:9", "--exit-on", "gaming-loop", "--timeout", "60", "--host-log", hostLog, "--channel-id", "77"], TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 5, r.Stdout + r.Stderr);
        Assert.Contains("launch step: CopyStreamFile", r.Stdout);
        var lines = File.ReadAllLines(hostLog);
        // Must be the very first line; the others are only looked for somewhere in the log, as
        // their order is not part of this test.
        Assert.Equal("""{"call":"InitAnd","args":["SDKMgr","OnJavaCB"]}""", lines[0]);
        Assert.Contains("""{"callback":"SDKMgr.OnJavaCB","message":"{\"code\":3,\"msg\":\"init ok\"}"}""", lines);
        Assert.Contains("""{"call":"GetTTChannel","args":[]}""", lines);
        // The 77 given with --channel-id has to come back in this message, which shows that the
        // option reaches the emulated host.
        Assert.Contains("""{"callback":"SDKMgr.OnJavaCB","message":"{\"code\":18,\"msg\":\"77\"}"}""", lines);
    }

    /// <summary>
    /// The counterpart of the test above: the init is answered with code 4 instead of 3, and the
    /// launch must not leave None. The short --timeout then ends the run with 3.
    /// </summary>
    [Fact]
    public void A_host_that_fails_its_init_leaves_the_launch_at_none()
    {
        var hostLog = Path.Combine(_data, "host.jsonl");
        var r = AppProcess.Run("launcher", ["--headless", "--data-dir", _data, "--exit-on", "gaming-loop", "--timeout", "0.5", "--host-log", hostLog, "--host-init-fail"]);
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("stuck at None", r.Stdout);
        // The message is JSON held in a JSON string, so its quotes carry backslashes in the log;
        // the raw string matches them as written.
        Assert.Contains(File.ReadAllLines(hostLog), l => l.Contains("""\"code\":4"""));
    }
}
