using Downloader;
using Path = System.IO.Path;
using Engine.Runtime;
using Engine.Widgets;
using TestSupport;

namespace Integration.Tests;

/// <summary>The real launcher in a window on a virtual display: its screenshot shows the loading screen.</summary>
public sealed class LoadingWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("launcher-window").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Shot => Path.Combine(_dir, "shot.png");


    private string[] Args(params string[] more) =>
        ["--window", "--width", "1280", "--height", "720", "--screenshot", Shot, "--data-dir", Path.Combine(_dir, "data"), "--package-dir", ContentSite.MinimalPackage(Path.Combine(_dir, "package")), .. more];

    /// <summary>Where the loading screen puts a widget in a 1280x720 window, from the same layout code the app runs.</summary>
    private static ScreenRect RectOf(string path)
    {
        var world = new World(new ManualClock());
        var previous = World.Current;
        World.Current = world;
        try
        {
            var screen = LoadingScreen.Build(world).SceneObject;
            world.Step();
            return RectTransform.Of(screen.Find(path)!).ScreenRect;
        }
        finally
        {
            World.Current = previous;
        }
    }

    private static bool Near((byte R, byte G, byte B) pixel, Color colour, int tolerance) =>
        Math.Abs(pixel.R - colour.R) <= tolerance && Math.Abs(pixel.G - colour.G) <= tolerance && Math.Abs(pixel.B - colour.B) <= tolerance;

    private static int Count(PngPixels png, ScreenRect rect, Func<(byte R, byte G, byte B), bool> match)
    {
        var count = 0;
        for (var y = (int)rect.Y; y < (int)rect.Bottom; y++)
        {
            for (var x = (int)rect.X; x < (int)rect.Right; x++)
            {
                count += match(png[x, y]) ? 1 : 0;
            }
        }

        return count;
    }

    [XvfbFact]
    public void The_first_screen_shows_the_title_the_texts_and_an_empty_bar()
    {
        var r = WindowRun.Run(Args("--host", "none", "--frames", "90", "--verbose"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stdout}\n{r.Stderr}");
        Assert.Contains("Screenshot written", r.Stdout);

        // Only the cycling dots move, twice a second: most frames go undrawn, and the screenshot is drawn for itself.
        var drew = System.Text.RegularExpressions.Regex.Match(r.Stdout, @"Window: drew (\d+) of 90 frames");
        Assert.True(drew.Success && int.Parse(drew.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) < 45, r.Stdout);

        var png = PngPixels.Read(Shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        var fillArea = RectOf("ImageBg/ImageDown/SliderLoading/FillArea");
        var middle = (int)(fillArea.Y + (fillArea.Height / 2));
        Assert.True(Near(png[(int)fillArea.X + 10, middle], LoadingScreen.BarTrack, 12), $"bar start {png[(int)fillArea.X + 10, middle]}");
        Assert.True(Near(png[(int)fillArea.Right - 10, middle], LoadingScreen.BarTrack, 12), $"bar end {png[(int)fillArea.Right - 10, middle]}");

        Assert.True(Count(png, RectOf("ImageBg/TextTitle"), p => Near(p, new Color(250, 236, 206), 40)) > 500, "the title was not drawn");
        Assert.True(Count(png, RectOf("ImageBg/ImageDown/TextSlider"), p => Near(p, LoadingScreen.BarFill, 60)) > 15, "the percentage was not drawn");
        Assert.True(Count(png, RectOf("ImageBg/ImageDown/TextExplain"), p => p.R > 180 && p.G > 180 && p.B > 180) > 40, "the loading text was not drawn");
    }

    [XvfbFact]
    public async Task A_forced_update_shows_the_dialog_over_a_bar_filled_to_twenty_percent()
    {
        await using var server = await LoopbackServer.StartAsync();
        server.Text("/online_0/ServerConfig.json", "{\"version\":\"1\",\"resurl\":\"" + server.Origin + "\",\"updateList\":\"1,2\",\"updateUrl\":\"" + server.Origin + "/apk/game_\",\"updateExplain\":\"发现新版本，请更新后继续游戏。\"}");

        // Ended once the dialog is up, however long the frames take to get there: the frame that showed it is drawn
        // before the loop looks at the signal, and the copy stage alone (eight frames at the least) has moved the bar past 5%.
        using var display = VirtualDisplay.Start();
        using var app = AppProcess.Start("launcher", Args("--server-origin", server.Origin), new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["LP_NUM_THREADS"] = WindowRun.RendererThreads });
        Assert.True(app.WaitForLine("forced update: this build must be replaced by a new application package; the launch goes no further", TimeSpan.FromSeconds(120)), app.Stdout);
        app.Signal(15);
        var r = app.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(r.ExitCode == 143, $"exit {r.ExitCode}: {r.Stdout}\n{r.Stderr}");
        var png = PngPixels.Read(Shot);

        // Behind the dialog's backdrop the bar is dimmed, but its fill stays warm and the rest of the track stays blue.
        var fillArea = RectOf("ImageBg/ImageDown/SliderLoading/FillArea");
        var middle = (int)(fillArea.Y + (fillArea.Height / 2));
        var filled = png[(int)(fillArea.X + (fillArea.Width * 0.05f)), middle];
        var empty = png[(int)(fillArea.X + (fillArea.Width * 0.5f)), middle];
        Assert.True(filled.R > filled.B + 30, $"fill {filled}");
        Assert.True(empty.B > empty.R, $"track {empty}");

        Assert.True(Count(png, RectOf("ForcedUpdatingGB/FUImg/TextFUExplain"), p => p.R > 180 && p.G > 180 && p.B > 180) > 100, "the dialog text was not drawn");
    }
}
