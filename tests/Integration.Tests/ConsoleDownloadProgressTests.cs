/*
 * Checks the text a download leaves on the console, mostly with exact strings. The polling cases
 * feed states through ConsoleDownloadProgress and a StatusLine into a StringWriter, on a clock set
 * by hand, so no real time passes. Other cases call Describe and Summary directly, or write a log
 * line through StatusLine. The last test runs the real launcher against a loopback server that
 * holds one file back, and reads the count from its output.
 */
using Engine.Logging;
using Engine.Runtime;
using LauncherApp;
using TestSupport;
using State = LauncherApp.ConsoleDownloadProgress.State;

namespace Integration.Tests;

public sealed class ConsoleDownloadProgressTests : IDisposable
{
    /// <summary>
    /// Only the launcher test writes here. xunit builds a new instance for each test case, so the
    /// folder is never shared between cases.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("console-progress").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static readonly State Running = new(true, 1, 4, 3 * 1024 * 1024, 4 * 1024 * 1024, 1024 * 1024, 2);
    private static readonly State Done = new(false, 4, 4, 6 * 1024 * 1024, 6 * 1024 * 1024, 1024 * 1024, 2);
    /// <summary>
    /// Same numbers as Running but no longer active: ending with 1 of 4 files done is what makes it
    /// a failure, where Done ends with 4 of 4.
    /// </summary>
    private static readonly State Failed = new(false, 1, 4, 3 * 1024 * 1024, 4 * 1024 * 1024, 1024 * 1024, 2);

    /// <summary>Polls at the given times (seconds) with the given states and returns what reached the console.</summary>
    private static string Console(bool terminal, params (double At, State State)[] polls)
    {
        var output = new StringWriter();
        // One clock serves both objects, so the spacing of plain lines and the seconds in the
        // summary both follow the poll times.
        var clock = new ManualClock();
        var progress = new ConsoleDownloadProgress(new StatusLine(output, terminal, clock, ConsoleDownloadProgress.PlainInterval), clock);
        foreach (var (at, state) in polls)
        {
            // Set before the poll, which reads the time as it runs.
            clock.NowSeconds = at;
            progress.Poll(state);
        }

        return output.ToString();
    }

    /// <summary>
    /// What Running must print. The missing 1 MB at 1 MB/s would take only 1 s; the estimate is 5 s
    /// because three files are still to finish and the state does not say its total is known.
    /// </summary>
    private const string Line = "downloading 1/4 files · 3.0 MB / 4.0 MB · 1.0 MB/s · about 5 s left";

    public static TheoryData<string, bool, (double, State)[], string> Cases => new()
    {
        { "a pipe gets a plain line every 2 s and the summary", false, [(0, Running), (1, Running), (1.9, Running), (2, Running), (3, Running), (4.5, Done)],
            $"{Line}\n{Line}\ndownloaded 2 bundles, 6.0 MB in 4.5 s\n" },
        { "a terminal gets the line redrawn in place, then the summary", true, [(0, Running), (1, Running), (1.5, Done)],
            $"\r{Line}\u001b[K\r{Line}\u001b[K\r\u001b[Kdownloaded 2 bundles, 6.0 MB in 1.5 s\n" },
        { "a failed walk leaves no summary", false, [(0, Running), (1, Failed)], $"{Line}\n" },
        { "no download, no line", false, [(0, Done with { Active = false }), (5, Done)], "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_download_shows_one_progress_line_and_one_summary(string what, bool terminal, (double, State)[] polls, string expected)
    {
        // The case's description is compared along with the text so that a failure names the case.
        Assert.Equal((what, expected), (what, Console(terminal, polls)));
    }

    [Theory]
    [InlineData(0, 2, 0, 0, 0, false, "downloading 0/2 files · 0 B")]
    [InlineData(1, 2, 1048576, 2097152, 10485.76, false, "downloading 1/2 files · 1.0 MB / 2.0 MB · 10.2 KB/s · about 1 min 40 s left")]
    [InlineData(1, 4, 312, 7577, 2048, true, "downloading 1/4 files · 312 B / 7.4 KB · 2.0 KB/s · about 4 s left")]
    [InlineData(2, 2, 2097152, 2097152, 1048576, false, "downloading 2/2 files · 2.0 MB / 2.0 MB · 1.0 MB/s · about 0 s left")]
    [InlineData(0, 4, 1048576, 4194304, 1048576, true, "downloading 0/4 files · 1.0 MB / 4.0 MB · 1.0 MB/s · about 3 s left")]
    public void The_line_says_files_bytes_rate_and_time_left(int done, int total, long received, long expected, double rate, bool totalKnown, string line)
    {
        // With the total known, only the missing bytes count: (7577 - 312) / 2048 is 3.5 s, shown
        // as 4.
        Assert.Equal(line, ConsoleDownloadProgress.Describe(new State(true, done, total, received, expected, rate, 1, totalKnown)));
    }

    [Theory]
    [InlineData(0, 0, 0, "downloaded 1 bundle, 0 B in 0.5 s")]
    [InlineData(787, 0, 0, "downloaded 1 bundle, 787 B in 0.5 s")]
    [InlineData(1023 * 1024 + 1000, 0, 0, "downloaded 1 bundle, 1.0 MB in 0.5 s")]
    [InlineData(4_471_803, 3_924_577, 0, "downloaded 1 bundle, 4.3 MB in 0.5 s, 3.7 MB reused")]
    [InlineData(2_097_152, 0, 6_291_456, "downloaded 1 bundle, 2.0 MB in 0.5 s, 6.0 MB resumed")]
    [InlineData(3L << 30, 512, 100, "downloaded 1 bundle, 3.0 GB in 0.5 s, 512 B reused, 100 B resumed")]
    public void The_summary_counts_the_bytes_fetched_in_a_unit_that_fits_and_names_the_rest_apart(long fetched, long reused, long resumed, string line)
    {
        // 1023 * 1024 + 1000 is 24 bytes short of 1 MB; in KB it would round to 1024.0, so the
        // larger unit is expected.
        Assert.Equal(line, ConsoleDownloadProgress.Summary(1, fetched, 0.5, reused, resumed));
    }

    [Fact]
    public void A_log_line_on_a_terminal_goes_above_the_progress_line()
    {
        var output = new StringWriter();
        var status = new StatusLine(output, true, new ManualClock(), 2);
        status.Update("50%");
        // The clock has not moved, yet the status must be erased, the log line written and the
        // status drawn again below it.
        status.WriteLine(output, "launch step: LoadAssetBundle");
        Assert.Equal("\r50%\u001b[K\r\u001b[Klaunch step: LoadAssetBundle\n\r50%\u001b[K", output.ToString());
    }

    [Fact]
    public async Task The_file_count_moves_while_the_first_file_of_the_list_is_still_coming()
    {
        await using var server = await LoopbackServer.StartAsync();
        var site = Path.Combine(_root, "site");
        server.Folder = site;
        SampleSite.Build(_root, site, server.Origin, "1");
        var first = File.ReadAllBytes(Path.Combine(site, "1", "AssetBundles", "dll"));
        var held = new TaskCompletionSource();
        server.Handler("/1/AssetBundles/dll", async ctx =>
        {
            // Keeps the list's first file unfinished until the test releases it; the limit stops a
            // failed test from holding the request forever.
            await held.Task.WaitAsync(TimeSpan.FromSeconds(60));
            await ctx.Response.Body.WriteAsync(first);
        });

        // Nothing packaged: every file comes from the server, the list's first one last.
        using var app = AppProcess.Start("launcher", ["--headless", "--fps", SampleSite.QuickFps, "--data-dir", Path.Combine(_root, "data"), "--server-origin", server.Origin, "--exit-on", "gaming-loop", "--timeout", "90"]);
        // The count must start with 1 to 9, so a line saying 0 files done does not match.
        var moved = new System.Text.RegularExpressions.Regex(@"^downloading ([1-9]\d*)/(\d+) files", System.Text.RegularExpressions.RegexOptions.Multiline);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // Gives up after 60 s, so a count that never moves ends in a failed assertion showing the
        // output.
        while (!moved.IsMatch(app.Stdout) && DateTime.UtcNow < until)
        {
            Thread.Sleep(50);
        }

        // Must come before the wait for exit, as the launcher cannot finish without the held file.
        held.SetResult();
        var r = app.WaitForExit(TimeSpan.FromSeconds(60));
        var count = moved.Match(r.Stdout);
        Assert.True(count.Success, r.Stdout);
        Assert.True(int.Parse(count.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) < int.Parse(count.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), r.Stdout);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
    }
}
