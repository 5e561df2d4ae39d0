using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Bundles;
using Engine.Json;
using Engine.Runtime;
using Engine.Widgets;

namespace Integration.Tests;

/// <summary>
/// The launcher in a real window on its own display, driven with xdotool as a person would: presses and releases that
/// reach the window within one frame are not lost, and the window behaves like a desktop game window.
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    /// <summary>
    /// How long a wait lasts, in the window's own frames: a loaded machine slows the window and its frames alike, so a
    /// wait fails only once the window has drawn this many frames (20 s at full speed) with nothing new in its log.
    /// </summary>
    private const int QuietFrames = 1200;

    /// <summary>A window that draws no frame and logs nothing for this long has hung, which no load explains.</summary>
    private static readonly TimeSpan Frozen = TimeSpan.FromMinutes(5);

    private readonly string _dir = Directory.CreateTempSubdirectory("window-input").FullName;
    private readonly StringBuilder _output = new();

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Log => Path.Combine(_dir, "launcher.log");

    private string FrameLog => Path.Combine(_dir, "frames.log");

    private string Shot => Path.Combine(_dir, "shot.png");

    private string[] Args(params string[] more) =>
        ["--window", "--width", "1280", "--height", "720", "--data-dir", Path.Combine(_dir, "data"), "--log", Log, "--frame-log", FrameLog, .. more];

    [XdotoolFact]
    public void Fast_clicks_key_taps_a_double_click_and_a_drag_reach_the_demo_and_closing_quits_once()
    {
        var (server, origin, package) = ContentSite.BuildAndServeDemo(_dir);
        using var display = VirtualDisplay.Start();
        using var app = display.StartApp("launcher", Args("--package-dir", package, "--server-origin", origin, "--auto-login"), _output);
        try
        {
            WaitForLine(app, "Logic: loading over");
            // The game screen comes in the frame after, and its buttons listen from their first frame, which starts the
            // round: a click before that reaches a button nobody listens to yet.
            WaitForLine(app, "Logic: round started");
            var window = display.WindowOf(app);
            Assert.Contains("Window input: mouse buttons as events", ReadLog());

            // xdotool's click sends the press and the release at once: both reach the window between two frames.
            var (x, y) = Centre("Side/BtnLogin");
            display.Run("mousemove", "--window", window, x, y, "click", "1");
            WaitForLine(app, "Logic: sdk callback CODE_Login_Win");

            display.Run("key", "r");
            WaitFor(app, () => Count("Logic: round started") == 2, "a second round after R");

            (x, y) = Centre("Side/BtnBuy");
            display.Run("mousemove", "--window", window, x, y, "click", "--repeat", "2", "--delay", "30", "1");
            WaitForLine(app, "Logic: note Bought: Star pack (2 so far)");

            var track = RectOf("Side/StarTimeSlider");
            var row = Text(track.Y + (track.Height / 2));
            display.Run("mousemove", "--window", window, Text(track.X + (track.Width / 4)), row, "mousedown", "1",
                "mousemove", "--window", window, Text(track.Right + 40), row, "mouseup", "1");
            WaitForLine(app, "Logic: star time 3.6 s");
            Assert.Contains("Logic: star time 1.8 s", ReadLog());

            display.RequestClose(window);
            WaitFor(app, () => app.HasExited, "the window closing");
            Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}: {Output()}");
            Assert.Equal(1, Count("Logic: quit"));
            Assert.DoesNotContain("(3 so far)", ReadLog());
            Assert.DoesNotContain("[error]", ReadLog());
        }
        finally
        {
            Stop(app);
            Stop(server);
        }
    }

    [XdotoolFact]
    public void The_demo_shows_each_background_as_it_arrives_after_start_and_fetches_the_gold_stars_only_when_asked()
    {
        var (server, origin, package) = ContentSite.BuildAndServeDemo(_dir);
        SampleSite.Build(_dir, Path.Combine(_dir, "site"), origin, "2", source => Assert.Equal(0, AppProcess.Run("LaterContent", [source]).ExitCode));
        using var display = VirtualDisplay.Start();
        using var app = display.StartApp("launcher", Args("--package-dir", package, "--server-origin", origin, "--screenshot", Shot), _output);
        var gold = Path.Combine(_dir, "data", "AssetBundles", "gold");
        try
        {
            WaitForLine(app, "Logic: background 10 shown");
            Assert.True(ReadLog().IndexOf("launch step: GamingLoop", StringComparison.Ordinal) < ReadLog().IndexOf("Logic: background 01 shown", StringComparison.Ordinal));
            Assert.False(File.Exists(gold));

            var window = display.WindowOf(app);
            var (x, y) = Centre("BtnGold");
            display.Run("mousemove", "--window", window, x, y, "click", "1");
            WaitForLine(app, "Logic: gold stars on");
            Assert.True(File.Exists(gold));

            display.RequestClose(window);
            WaitFor(app, () => app.HasExited, "the window closing");
            Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}: {Output()}");
            Assert.DoesNotContain("[error]", ReadLog());

            // A background fills the screen behind the field: at the left margin, half-way down, its sky is lighter
            // than the template's dark blue there.
            var png = PngPixels.Read(Shot);
            var (r, g, b) = png[20, 360];
            Assert.True(r + g + b > 3 * 60, $"the top of the screen is ({r}, {g}, {b})");
        }
        finally
        {
            Stop(app);
            Stop(server);
        }
    }

    [XdotoolFact]
    public void F11_and_alt_enter_toggle_borderless_full_screen()
    {
        using var display = VirtualDisplay.Start();
        using var app = display.StartApp("launcher", Args("--host", "none", "--package-dir", ContentSite.MinimalPackage(Path.Combine(_dir, "package")), "--screenshot", Shot), _output);
        try
        {
            WaitForLine(app, "Window input:");
            var window = display.WindowOf(app);

            // Without a window manager the keyboard follows the pointer.
            display.Run("mousemove", "--window", window, "100", "100");
            foreach (var (keys, size, line, times) in new[]
            {
                ("F11", "1280x1024", "Window: borderless full screen", 1),
                ("alt+Return", "1280x720", "Window: windowed", 1),
                ("F11", "1280x1024", "Window: borderless full screen", 2),
            })
            {
                display.Run("key", keys);
                WaitFor(app, () => Count(line) == times && display.Run("getwindowgeometry", window).Contains("Geometry: " + size, StringComparison.Ordinal), $"{keys} to give {size}");
            }

            display.RequestClose(window);
            WaitFor(app, () => app.HasExited, "the window closing");
            Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}: {Output()}");
            var png = PngPixels.Read(Shot);
            Assert.Equal((1280, 1024), (png.Width, png.Height));
        }
        finally
        {
            Stop(app);
        }
    }

    [XdotoolFact]
    public void On_a_display_scaled_by_two_the_window_opens_twice_as_large_and_lays_out_at_that_size()
    {
        using var display = VirtualDisplay.Start("2600x1600x24");
        display.SetResources("Xft.dpi:\t192\n");
        using var app = display.StartApp("launcher", Args("--host", "none", "--package-dir", ContentSite.MinimalPackage(Path.Combine(_dir, "package")), "--frames", "30", "--screenshot", Shot), _output);
        try
        {
            WaitFor(app, () => app.HasExited, "the launcher exiting after its 30 frames");
            Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}: {Output()}");
            Assert.Contains("Window scaled by 2 for the display", ReadLog());
            var png = PngPixels.Read(Shot);
            Assert.Equal((2560, 1440), (png.Width, png.Height));
        }
        finally
        {
            Stop(app);
        }
    }

    /// <summary>Where the demo's game screen puts a widget in a 1280x720 window, from the same layout code the app runs.</summary>
    private static ScreenRect RectOf(string path)
    {
        // The logic's own components are not needed for the layout; the engine's widgets are.
        var json = JsonText.ParseObject(File.ReadAllText(Path.Combine(ContentSite.RepoRoot(), "samples", "content", "ui", "GameScreen.template.json")));
        KeepEngineComponents(json);
        var world = new World(new ManualClock());
        var screen = SceneTemplate.Parse("GameScreen", Encoding.UTF8.GetBytes(json.ToJsonString()), "ui").Instantiate(world);
        world.Step();
        return RectTransform.Of(screen.Find(path)!).ScreenRect;
    }

    private static void KeepEngineComponents(JsonObject node)
    {
        if (node["components"] is JsonArray components)
        {
            foreach (var c in components.Where(c => c!["type"]!.GetValue<string>().StartsWith("Logic.", StringComparison.Ordinal)).ToList())
            {
                components.Remove(c);
            }
        }

        foreach (var child in (node["children"] as JsonArray ?? []).OfType<JsonObject>())
        {
            KeepEngineComponents(child);
        }
    }

    private static (string X, string Y) Centre(string path)
    {
        var r = RectOf(path);
        return (Text(r.X + (r.Width / 2)), Text(r.Y + (r.Height / 2)));
    }

    private static string Text(float pixels) => ((int)pixels).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private string ReadLog() => ReadShared(Log);

    private static string ReadShared(string path)
    {
        if (!File.Exists(path))
        {
            return "";
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Frames the window has drawn so far, as far as its frame log has reached the disk.</summary>
    private int Frames() => ReadShared(FrameLog).Count(c => c == '\n');

    private int Count(string line) => ReadLog().Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));

    private void WaitForLine(Process app, string line) => WaitFor(app, () => Count(line) > 0, $"the line \"{line}\"");

    // The app runs on its own clock in another process: wait on what it does, never on the time it takes, so that a
    // machine busy with other work only makes the wait longer. Each new log line shows the launch or the game moving on.
    private void WaitFor(Process app, Func<bool> done, string what)
    {
        var (logged, framesAtNews) = (ReadLog().Length, Frames());
        var (lastLog, lastFrames) = (logged, framesAtNews);
        var still = Stopwatch.StartNew();
        while (!done())
        {
            // Looked at again once it has exited: what it did last may be what was waited for.
            if (app.HasExited && !done())
            {
                Assert.Fail($"the launcher exited ({app.ExitCode}) with no sign of {what}; output: {Output()}\nlog: {ReadLog()}");
            }

            var (log, frames) = (ReadLog().Length, Frames());
            if (log != logged)
            {
                (logged, framesAtNews) = (log, frames);
            }
            else if (frames - framesAtNews > QuietFrames)
            {
                Assert.Fail($"no sign of {what} in {QuietFrames} frames of the window with nothing new in its log; output: {Output()}\nlog: {ReadLog()}");
            }

            if (log != lastLog || frames != lastFrames)
            {
                (lastLog, lastFrames) = (log, frames);
                still.Restart();
            }
            else if (still.Elapsed > Frozen)
            {
                Assert.Fail($"the window drew no frame and logged nothing for {Frozen.TotalMinutes} minutes while waiting for {what}; output: {Output()}");
            }

            Thread.Sleep(50);
        }
    }

    private string Output()
    {
        lock (_output)
        {
            return _output.ToString();
        }
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
