namespace Engine.Window;

/// <summary>How the window host opens its window.</summary>
public sealed class WindowSettings
{
    public string Title { get; init; } = "Launcher";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>A font tried before the system's; null uses fontconfig's choice.</summary>
    public string? FontFile { get; init; }

    /// <summary>Where to write a PNG of the last frame when the window closes; null writes none.</summary>
    public string? ScreenshotPath { get; init; }

    public int FramesPerSecond { get; init; } = 60;
}
