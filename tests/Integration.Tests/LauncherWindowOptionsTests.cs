/*
 * Runs the launcher as a child process to check how it chooses between a window and a headless
 * run, and how a settings file and the command line combine. The display is hidden by an empty
 * DISPLAY where the outcome depends on it. Settings files are written to a temporary folder for
 * each test, and the checks read the exit code and the output: 2 for bad settings or arguments, 3
 * for a timeout, 4 for a window that cannot open.
 */
namespace Integration.Tests;

public sealed class LauncherWindowOptionsTests : IDisposable
{
    private static readonly Dictionary<string, string> _noDisplay = new() { ["DISPLAY"] = "" };
    private readonly string _dir = Directory.CreateTempSubdirectory("launcher-options").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Only a path: the folder is not created here, so the launcher is given one that does not
    /// exist yet.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    private string Settings(string json)
    {
        var path = Path.Combine(_dir, "launcher.settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Without_a_display_a_window_is_refused_and_the_default_runs_headless_saying_so()
    {
        var refused = AppProcess.Run("launcher", ["--window", "--data-dir", Data], env: _noDisplay);
        Assert.Equal(4, refused.ExitCode);
        Assert.Contains("--window: cannot open a window: DISPLAY is not set", refused.Stderr);

        var shot = Path.Combine(_dir, "shot.png");
        // Without --window the missing display is no error. The screenshot is asked for to show
        // that it is reported as not written while the run still exits with 0.
        var headless = AppProcess.Run("launcher", ["--frames", "3", "--fps", "0", "--screenshot", shot, "--data-dir", Data], env: _noDisplay);
        Assert.Equal(0, headless.ExitCode);
        Assert.Contains("No display (DISPLAY is not set): running headless.", headless.Stdout);
        Assert.Contains("is not written", headless.Stdout);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void The_command_line_wins_over_the_settings_file()
    {
        // Were the file's timeout or its window taken, the run would last 30 s or fail for want of a display.
        var settings = Settings("{ \"window\": true, \"exit-on\": \"gaming-loop\", \"timeout\": 30, \"fps\": 0 }");
        // The settings are merged one by one: --headless and 0.3 replace the file's values, while
        // exit-on still comes from the file. Exit code 3 needs both, since a timeout is refused
        // without --exit-on.
        var r = AppProcess.Run("launcher", ["--settings", settings, "--headless", "--host", "none", "--timeout", "0.3", "--data-dir", Data], TimeSpan.FromSeconds(20), _noDisplay);
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("stuck at None", r.Stdout);
    }

    [Fact]
    public void A_settings_value_naming_a_response_file_is_a_value_and_so_is_one_on_the_command_line()
    {
        // Expanded, the file's words would switch on what only the command line may give.
        var words = Path.Combine(_dir, "words");
        // If expanded, these words would add --hot-logic, whose warning would show in the output.
        File.WriteAllText(words, "Title --hot-logic\n");
        var settings = Settings("{ \"title\": \"@" + words + "\", \"fps\": 0 }");

        var r = AppProcess.Run("launcher", ["--settings", settings, "--headless", "--host", "none", "--frames", "2", "--data-dir", Data], TimeSpan.FromSeconds(20), _noDisplay);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain("--hot-logic", r.Stdout + r.Stderr);

        // On the command line the same text is a plain argument that no option takes, so it is
        // refused by name instead of being opened.
        var given = AppProcess.Run("launcher", ["@" + words, "--headless", "--host", "none", "--frames", "2", "--data-dir", Data], TimeSpan.FromSeconds(20), _noDisplay);
        Assert.Equal(2, given.ExitCode);
        Assert.Contains("@" + words, given.Stderr);
        Assert.DoesNotContain("--hot-logic:", given.Stdout + given.Stderr);
    }

    /// <summary>
    /// The rows fail at different stages: an unknown key, a value of the wrong JSON type, text cut
    /// short, a number out of range, a word for a number, and a key given twice.
    /// </summary>
    [Theory]
    [InlineData("{ \"colour\": \"red\" }", "unknown setting 'colour'")]
    [InlineData("{ \"width\": [1] }", "setting 'width' must be")]
    [InlineData("{ \"width\": ", "cannot be read")]
    [InlineData("{ \"width\": 10 }", "--width and --height")]
    [InlineData("{ \"fps\": \"fast\" }", "'--fps'")]
    [InlineData("{ \"fps\": 1, \"fps\": 2 }", "Duplicate property 'fps'")]
    public void A_bad_settings_file_exits_2_naming_the_file_and_the_cause(string json, string reason)
    {
        var settings = Settings(json);
        var r = AppProcess.Run("launcher", ["--settings", settings, "--headless"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(reason, r.Stderr);
        Assert.Contains(settings, r.Stderr);
    }

    [Fact]
    public void A_bad_value_on_the_command_line_does_not_blame_the_settings_file()
    {
        var settings = Settings("{ \"host\": \"emulated\" }");
        // --host-log lacks its value, so the fault is on the command line. The file is valid and
        // sets a neighbouring option, and its path must stay out of the message.
        var r = AppProcess.Run("launcher", ["--settings", settings, "--headless", "--host-log"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--host-log", r.Stderr);
        Assert.DoesNotContain(settings, r.Stderr);
    }
}
