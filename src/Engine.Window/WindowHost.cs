using Engine.Input;
using Engine.Logging;
using Engine.Runtime;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Runs a world's frame loop in a native window: gather the input events since the last frame, route them to the
/// widgets, step the world, draw. It is the headless host's loop with input and drawing added; ask
/// <see cref="DisplayProbe"/> first, as opening a window without a display cannot be survived.
/// </summary>
public sealed class WindowHost(World world, WindowSettings settings)
{
    private static readonly Dictionary<Key, KeyboardKey> _keys = BuildKeyMap();

    public World World { get; } = world;

    /// <summary>Told how long each frame took (input, step and drawing), pacing excluded.</summary>
    public Action<TimeSpan>? FrameTimed { get; set; }

    /// <summary>Runs until the window is closed, the world asks to quit, or <paramref name="stop"/> says so; then sends the quit callbacks.</summary>
    public void Run(Func<bool> stop)
    {
        var fonts = FontFinder.Find(settings.FontFile);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        Raylib.SetExitKey(KeyboardKey.Null);

        HonourDisplayScale();
        var text = new TextPainter(fonts);
        Log.Info("Window " + Raylib.GetScreenWidth() + "x" + Raylib.GetScreenHeight() + ", fonts: " + (text.FontFiles.Count > 0 ? string.Join(", ", text.FontFiles) : "built-in"));
        var painter = new WidgetPainter(text);
        var schedule = new DrawSchedule();
        using var context = World.MainThread.EnterContext();
        try
        {
            var (drawn, drewLast) = RunFrames(painter, schedule, stop);
            World.Quit();
            Log.Info($"Window: drew {schedule.Counts.Drawn} of {schedule.Counts.Frames} frames (a frame whose screen did not change is not drawn again)");
            if (settings.ScreenshotPath is { } path && drawn)
            {
                // The picture of the last frame, which may have gone undrawn.
                if (!drewLast)
                {
                    Draw(painter);
                }

                WriteScreenshot(path);
            }
        }
        finally
        {
            painter.Dispose();
            text.Dispose();
            Raylib.CloseWindow();
        }
    }

    // Whether any frame was drawn, and whether the last one was.
    private (bool Drawn, bool DrewLast) RunFrames(WidgetPainter painter, DrawSchedule schedule, Func<bool> stop)
    {
        var router = new WidgetInput();
        var windowInput = new WindowInput(_keys);
        var input = InputState.Current;
        var drawn = false;
        var drewLast = false;

        // The pacing is ours, not the library's, so that the rest of each frame goes to the hand-over between frames.
        var pacer = new FramePacer(World, settings.FramesPerSecond);
        var gathered = false;
        var closing = false;
        while (!closing && !Raylib.WindowShouldClose() && !World.QuitRequested && !stop())
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            if (!gathered)
            {
                windowInput.Gather(input);
            }

            ToggleFullScreenOnRequest(input);
            router.Update(World, input);
            World.Layout.SetViewSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            World.Step();

            drewLast = ShouldDraw(schedule);
            if (drewLast)
            {
                Draw(painter);
                drawn = true;
            }
            else
            {
                // Ending a drawing polls the window's events; an undrawn frame polls them itself.
                Raylib.PollInputEvents();
            }

            FrameTimed?.Invoke(System.Diagnostics.Stopwatch.GetElapsedTime(started));
            gathered = pacer.Paced;
            if (gathered)
            {
                closing = AwaitNextFrame(pacer, windowInput, input);
            }
        }

        return (drawn, drewLast);
    }

    private bool ShouldDraw(DrawSchedule schedule)
    {
        var hidden = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
        return schedule.ShouldDraw(
            System.Diagnostics.Stopwatch.GetElapsedTime(0).TotalSeconds,
            WidgetPainter.Fingerprint(World),
            Raylib.GetScreenWidth(),
            Raylib.GetScreenHeight(),
            Raylib.IsWindowFocused(),
            hidden);
    }

    private void Draw(WidgetPainter painter)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        painter.Draw(World);
        Raylib.EndDrawing();
    }

    // Ending the drawing polled the window's events; what comes during the wait is polled once more after it, so the
    // next frame sees input as fresh as when the library itself waited before its poll. Both polls' events are kept;
    // true when the window was asked to close, which a second poll would forget.
    private static bool AwaitNextFrame(FramePacer pacer, WindowInput windowInput, InputState input)
    {
        windowInput.Gather(input);
        if (Raylib.WindowShouldClose())
        {
            return true;
        }

        pacer.AwaitNextFrame();
        Raylib.PollInputEvents();
        windowInput.Take(input);
        return false;
    }

    // The layout is in pixels, so a window grown by the display's scale factor keeps its size on screen and draws its
    // text at the finer resolution instead of being magnified.
    private static void HonourDisplayScale()
    {
        var scale = Raylib.GetWindowScaleDPI().X;
        if (scale > 1.01f && float.IsFinite(scale))
        {
            var width = (int)MathF.Round(Raylib.GetScreenWidth() * scale);
            var height = (int)MathF.Round(Raylib.GetScreenHeight() * scale);
            Raylib.SetWindowSize(width, height);
            var monitor = Raylib.GetCurrentMonitor();
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2), (int)origin.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2));
            Log.Info($"Window scaled by {scale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} for the display");
        }
    }

    // F11, or Alt+Enter, switches between the window and borderless full screen on its monitor.
    private static void ToggleFullScreenOnRequest(InputState input)
    {
        foreach (var e in input.Events)
        {
            if (e.Kind == InputEventKind.KeyDown && (e.Key == Key.F11 || (e.Key == Key.Enter && e.Modifiers.HasFlag(KeyModifiers.Alt))))
            {
                Raylib.ToggleBorderlessWindowed();
                Log.Info(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Window: borderless full screen" : "Window: windowed");
            }
        }
    }

    private static unsafe void WriteScreenshot(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // The library's own screen capture multiplies the size by the display's scale factor, reading past the
        // framebuffer of a scaled window; read the framebuffer at its own size.
        var image = new Image
        {
            Data = Rlgl.ReadScreenPixels(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()),
            Width = Raylib.GetRenderWidth(),
            Height = Raylib.GetRenderHeight(),
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var written = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (written)
        {
            Log.Note("Screenshot written to " + path);
        }
        else
        {
            Log.Error($"Could not write the screenshot '{path}'.");
        }
    }

    private static Dictionary<Key, KeyboardKey> BuildKeyMap()
    {
        var map = new Dictionary<Key, KeyboardKey>();
        string[] digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];
        foreach (var key in Enum.GetValues<Key>())
        {
            var name = key.ToString();
            if (name.StartsWith("Digit", StringComparison.Ordinal))
            {
                name = digits[name[5] - '0'];
            }

            if (key != Key.None && Enum.TryParse<KeyboardKey>(name, out var native))
            {
                map[key] = native;
            }
        }

        return map;
    }
}
