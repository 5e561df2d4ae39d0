/*
 * Runs the launcher as a child process and checks how it ends: by exit code, by the last line it
 * prints and, where a download was cut short, by the state of the install. Site starts a loopback
 * server, builds the sample content for its origin and hands the server to the caller, who
 * disposes it. The site, data and package folders of a test lie under one temporary root, reached
 * through Sub. Tests that only need the result call AppProcess.Run; those that signal the launcher
 * use Start and wait for an output line first, so the signal lands in a known state.
 */
using TestSupport;

namespace Integration.Tests;

/// <summary>The launcher process ends when it should: past its --timeout, on a launch failure, on a signal, on a bad packaged folder.</summary>
public sealed class ProcessEndTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so theory rows do not share an install.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("process-end").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Sub(string name) => Path.Combine(_root, name);

    /// <summary>Serves the sample content, whose logic is replaced with one whose entry point never returns when <paramref name="endless"/>.</summary>
    private async Task<LoopbackServer> Site(bool endless = false)
    {
        // The server comes first because the content is built with its origin.
        var server = await LoopbackServer.StartAsync();
        server.Folder = Sub("site");
        // The callback overwrites the sample's dll/Logic.dll in the source folder; null keeps the
        // sample logic.
        SampleSite.Build(_root, Sub("site"), server.Origin, "1", endless ? source => File.WriteAllBytes(Path.Combine(source, "dll", "Logic.dll"), SampleSite.EndlessLogic()) : null, Sub("package"));
        return server;
    }

    /// <summary>
    /// Trailing newlines go first, or the last piece would be empty: "a\nb\n" gives "b". Empty
    /// output gives an empty string, not an exception.
    /// </summary>
    private static string LastLine(string output) => output.TrimEnd('\n').Split('\n')[^1];

    [Fact]
    public async Task The_timeout_ends_a_frame_that_never_returns_naming_the_step_and_how_long_the_frame_ran()
    {
        await using var server = await Site(endless: true);
        // Long enough for a loaded machine to reach the logic before the deadline.
        var r = AppProcess.Run("launcher", SampleSite.Launch(Sub("data"), Sub("package"), server.Origin, 8), TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 3, r.Stdout + r.Stderr);
        // The step may be reported with or without "Wait", and the time as whole seconds or with
        // one decimal, such as 8 s or 7.9 s.
        Assert.Matches(@"^stuck at AppDomainInital(Wait)? \(frame running for \d+(\.\d)? s\)$", LastLine(r.Stdout));
    }

    [Theory]
    [InlineData("/online_0/ServerConfig.json", "GetServerConfig", "answered HTTP 404")]
    [InlineData("/1/MD5/MD5Diff.json", "CompareMd5Config", "answered HTTP 404")]
    public async Task With_exit_on_a_launch_failure_exits_5_at_once_naming_the_step_and_the_cause(string missing, string step, string cause)
    {
        await using var server = await Site();
        // Set after the site is built, so the content is complete and just this one path fails.
        server.Status(missing, 404);
        var started = DateTime.UtcNow;
        // The launch gets a limit of 600 seconds but the process only 60, so an exit in time comes
        // from the failure and not from the launcher's own timeout.
        var r = AppProcess.Run("launcher", SampleSite.Launch(Sub("data"), Sub("package"), server.Origin, 600), TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 5, r.Stdout + r.Stderr);
        Assert.StartsWith($"launch failed at {step}: ", LastLine(r.Stdout));
        Assert.Contains(server.Origin + missing, LastLine(r.Stdout));
        Assert.Contains(cause, LastLine(r.Stdout));
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// The codes follow the shell convention of 128 plus the signal number: 128 + 2 = 130 and 128 +
    /// 15 = 143.
    /// </summary>
    [Theory]
    [InlineData(2, 130)]
    [InlineData(15, 143)]
    public async Task A_signal_runs_the_quit_path_and_exits_with_its_code(int signal, int code)
    {
        await using var server = await Site();
        // With neither --exit-on nor --timeout here, the signal is what ends the run.
        string[] args = ["--headless", "--verbose", "--data-dir", Sub("data"), "--package-dir", Sub("package"), "--server-origin", server.Origin];
        using var app = AppProcess.Start("launcher", args);
        Assert.True(app.WaitForLine("launch step: GamingLoop", TimeSpan.FromSeconds(60)), app.Stdout);
        app.Signal(signal);
        var r = app.WaitForExit(TimeSpan.FromSeconds(20));
        Assert.Equal(code, r.ExitCode);
        // The code alone could also stand for a process killed outright; this line shows the logic
        // got its quit call.
        Assert.Contains("Logic: quit", r.Stdout);
    }

    [Fact]
    public async Task A_headless_launch_that_cannot_reach_the_server_over_a_complete_install_names_the_offline_start()
    {
        var server = await Site();
        var installed = AppProcess.Run("launcher", SampleSite.Launch(Sub("data"), Sub("package"), server.Origin, 60), TimeSpan.FromSeconds(90));
        Assert.True(installed.ExitCode == 0, installed.Stdout + installed.Stderr);
        // Disposed by hand in mid-test: the install above needs the server, the launch below needs
        // the same origin unreachable.
        await server.DisposeAsync();

        var r = AppProcess.Run("launcher", ["--headless", "--data-dir", Sub("data"), "--package-dir", Sub("package"), "--server-origin", server.Origin, "--exit-on", "gaming-loop", "--timeout", "60"], TimeSpan.FromSeconds(90));
        Assert.Equal(5, r.ExitCode);
        Assert.StartsWith($"launch failed at GetServerConfig: {server.Origin}/online_0/ServerConfig.json: ", LastLine(r.Stdout));
        Assert.EndsWith(" The installed version is complete: --offline-start (or the window's Play offline) starts it without the server.", LastLine(r.Stdout));
        Assert.Equal("", r.Stderr);
    }

    [Fact]
    public async Task Ctrl_c_during_a_download_says_it_stopped_and_the_next_launch_finishes_it()
    {
        await using var server = await LoopbackServer.StartAsync();
        server.Folder = Sub("site");
        SampleSite.Build(_root, Sub("site"), server.Origin, "1");
        var held = new TaskCompletionSource();
        server.Stall("/1/AssetBundles/ui", held.Task);

        // No packaged files: the first launch fetches every bundle, and one of them does not come.
        string[] args = ["--headless", "--data-dir", Sub("data"), "--server-origin", server.Origin];
        using (var app = AppProcess.Start("launcher", args))
        {
            Assert.True(app.WaitForLine("launch step: DownLoadAssetBundle", TimeSpan.FromSeconds(60)), app.Stdout);
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // The step line only says that downloading began. Waiting for the request itself puts
            // the signal in the middle of a transfer that cannot finish.
            while (!server.Requests.Any(r => r.Path == "/1/AssetBundles/ui") && DateTime.UtcNow < until)
            {
                Thread.Sleep(20);
            }

            app.Signal(2);
            var r = app.WaitForExit(TimeSpan.FromSeconds(20));
            Assert.Equal((130, "the download stopped; the next launch continues it, keeping what was fetched"), (r.ExitCode, LastLine(r.Stdout)));
        }

        server.Remove("/1/AssetBundles/ui");
        // Releases the request held since the first launch, after the path's stall has been
        // removed for the next one.
        held.SetResult();
        // Reuses args, and with them the data folder, so this launch continues the interrupted
        // install.
        var next = AppProcess.Run("launcher", ["--fps", SampleSite.QuickFps, "--exit-on", "gaming-loop", "--timeout", "60", .. args], TimeSpan.FromSeconds(90));
        Assert.True(next.ExitCode == 0, next.Stdout + next.Stderr);
        Assert.Empty(SampleSite.InstallProblems(Sub("data")));
    }

    [Fact]
    public async Task A_second_signal_exits_at_once_when_a_frame_never_returns()
    {
        await using var server = await Site(endless: true);
        string[] args = ["--headless", "--data-dir", Sub("data"), "--package-dir", Sub("package"), "--server-origin", server.Origin];
        using var app = AppProcess.Start("launcher", args);
        // Once the entry point runs, the first signal waits for a frame end that never comes.
        Assert.True(app.WaitForLine(SampleSite.EndlessLine, TimeSpan.FromSeconds(60)), app.Stdout);
        app.Signal(15);
        // One second without an exit shows that the first signal was left waiting, so the exit
        // below is owed to the second.
        Assert.False(app.WaitForExitOrNot(TimeSpan.FromSeconds(1)), "the first signal ended a stuck frame");
        app.Signal(15);
        Assert.Equal(143, app.WaitForExit(TimeSpan.FromSeconds(10)).ExitCode);
    }

    [Theory]
    [InlineData("absent", "does not exist.")]
    [InlineData("", "lacks ServerConfig.json and MD5/MD5Diff.json.")]
    [InlineData("ServerConfig.json", "lacks MD5/MD5Diff.json.")]
    [InlineData("MD5/MD5Diff.json", "lacks ServerConfig.json.")]
    public void A_packaged_folder_without_what_the_first_run_copies_exits_2_naming_what_is_missing(string present, string reason)
    {
        var package = Sub("package");
        if (present != "absent")
        {
            // Made even for the empty case, since WriteAllText does not create parent folders.
            // With "MD5/MD5Diff.json" present, only ServerConfig.json is reported.
            Directory.CreateDirectory(Path.Combine(package, "MD5"));
            if (present != "")
            {
                File.WriteAllText(Path.Combine(package, present), "{}");
            }
        }

        var r = AppProcess.Run("launcher", ["--headless", "--frames", "1", "--data-dir", Sub("data"), "--package-dir", package]);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"launcher: --package-dir '{package}': {reason}", r.Stderr.Trim());
        // No step line means the folder was rejected before the launch began.
        Assert.DoesNotContain("launch step", r.Stdout);
    }
}
