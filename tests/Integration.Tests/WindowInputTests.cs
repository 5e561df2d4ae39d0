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
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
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

    private string Shot => Path.Combine(_dir, "shot.png");

    private string[] Args(params string[] more) =>
        ["--window", "--width", "1280", "--height", "720", "--data-dir", Path.Combine(_dir, "data"), "--log", Log, .. more];

    [XdotoolFact]
    public void Fast_clicks_key_taps_a_double_click_and_a_drag_reach_the_demo_and_closing_quits_once()
    {
        var (server, origin, package) = ContentSite.BuildAndServeDemo(_dir);
        using var display = VirtualDisplay.Start();
        using var app = display.StartApp("launcher", Args("--package-dir", package, "--server-origin", origin, "--auto-login"), _output);
        try
        {
            WaitForLine("Logic: loading over");
            var window = display.WindowOf(app);
            Assert.Contains("Window input: mouse buttons as events", ReadLog());

            // xdotool's click sends the press and the release at once: both reach the window between two frames.
            var (x, y) = Centre("Side/BtnLogin");
            display.Run("mousemove", "--window", window, x, y, "click", "1");
            WaitForLine("Logic: sdk callback CODE_Login_Win");

            display.Run("key", "r");
            WaitFor(() => Count("Logic: round started") == 2, "a second round after R");

            (x, y) = Centre("Side/BtnBuy");
            display.Run("mousemove", "--window", window, x, y, "click", "--repeat", "2", "--delay", "30", "1");
            WaitForLine("Logic: note Bought: Star pack (2 so far)");

            var track = RectOf("Side/StarTimeSlider");
            var row = Text(track.Y + (track.Height / 2));
            display.Run("mousemove", "--window", window, Text(track.X + (track.Width / 4)), row, "mousedown", "1",
                "mousemove", "--window", window, Text(track.Right + 40), row, "mouseup", "1");
            WaitForLine("Logic: star time 3.6 s");
            Assert.Contains("Logic: star time 1.8 s", ReadLog());

            display.RequestClose(window);
            Assert.True(app.WaitForExit(Patience), "the window did not close: " + Output());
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
    public void F11_and_alt_enter_toggle_borderless_full_screen()
    {
        using var display = VirtualDisplay.Start();
        using var app = display.StartApp("launcher", Args("--host", "none", "--package-dir", ContentSite.MinimalPackage(Path.Combine(_dir, "package")), "--screenshot", Shot), _output);
        try
        {
            WaitForLine("Window input:");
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
                WaitFor(() => Count(line) == times && display.Run("getwindowgeometry", window).Contains("Geometry: " + size, StringComparison.Ordinal), $"{keys} to give {size}");
            }

            display.RequestClose(window);
            Assert.True(app.WaitForExit(Patience), "the window did not close: " + Output());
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
            Assert.True(app.WaitForExit(Patience), "the launcher did not exit: " + Output());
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

    private string ReadLog()
    {
        if (!File.Exists(Log))
        {
            return "";
        }

        using var stream = new FileStream(Log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    private int Count(string line) => ReadLog().Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));

    private void WaitForLine(string line) => WaitFor(() => Count(line) > 0, $"the line \"{line}\"");

    // The app runs on its own clock in another process: wait for what it writes, up to a generous limit.
    private void WaitFor(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience)
            {
                Assert.Fail($"no sign of {what} after {Patience.TotalSeconds} s; output: {Output()}\nlog: {ReadLog()}");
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
