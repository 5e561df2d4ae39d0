using Engine.Runtime;

namespace Engine.Widgets;

/// <summary>
/// The world's widget layout: at the end of every frame each active canvas is arranged for the view size, so input
/// routing and drawing read the same rectangles, and a headless run lays out what a window would show.
/// </summary>
public sealed class WidgetLayout
{
    private List<Canvas> _canvases = [];

    /// <summary>View width in pixels; the window sets its own each frame, headless keeps the reference 1280 x 720.</summary>
    public float Width { get; private set; } = 1280;

    public float Height { get; private set; } = 720;

    /// <summary>The canvases arranged at the end of the last frame, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The size the next frame's layout uses.</summary>
    public void SetViewSize(float width, float height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>The world's active canvases in drawing order: ascending sort order, then creation order.</summary>
    private static List<Canvas> ActiveCanvases(World world) =>
        world.FindComponents<Canvas>().Where(c => c.SceneObject.ActiveInHierarchy).OrderBy(c => c.SortOrder).ToList();

    internal void Arrange(World world)
    {
        _canvases = ActiveCanvases(world);
        foreach (var canvas in _canvases)
        {
            canvas.Arrange(Width, Height);
        }
    }
}
