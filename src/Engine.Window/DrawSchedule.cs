namespace Engine.Window;

/// <summary>
/// Whether a window frame draws. Every frame steps the world and reads input, but drawing is most of a frame's cost
/// under a software renderer (one rasteriser thread per core): a screen that did not change is drawn again only once
/// a second, one in a window without the focus at most ten times a second, and a hidden one once a second.
/// </summary>
internal sealed class DrawSchedule
{
    /// <summary>The longest a shown window goes without drawing, so a screen damaged by another window comes back.</summary>
    public const double IdleRedrawSeconds = 1;

    /// <summary>The shortest time between two draws of a changing screen in a window without the focus.</summary>
    public const double UnfocusedSeconds = 0.1;

    // A frame that comes a hair early on a paced clock still counts as on time.
    private const double Slack = 0.001;

    private double? _lastDrawn;
    private (int Scene, int Width, int Height) _drawn;

    /// <summary>Frames drawn and frames asked about, for the window's closing line.</summary>
    public (int Drawn, int Frames) Counts { get; private set; }

    /// <param name="now">seconds on any steady clock</param>
    /// <param name="scene">a fingerprint of what the frame would draw (<see cref="WidgetPainter.Fingerprint"/>)</param>
    public bool ShouldDraw(double now, int scene, int width, int height, bool focused, bool hidden)
    {
        var since = (_lastDrawn is { } last ? now - last : double.PositiveInfinity) + Slack;
        var changed = (scene, width, height) != _drawn;
        var draw = hidden ? since >= IdleRedrawSeconds
            : focused ? changed || since >= IdleRedrawSeconds
            : (changed && since >= UnfocusedSeconds) || since >= IdleRedrawSeconds;
        Counts = (Counts.Drawn + (draw ? 1 : 0), Counts.Frames + 1);
        if (draw)
        {
            _lastDrawn = now;
            _drawn = (scene, width, height);
        }

        return draw;
    }
}
