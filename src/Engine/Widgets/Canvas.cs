using Engine.Bundles;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Root of a widget tree. Layout is authored for a reference resolution and scaled uniformly to fit the window, so a
/// screen keeps its proportions; canvases draw in ascending <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1280;
    public float ReferenceHeight = 720;
    public int SortOrder;

    /// <summary>Finds an image asset by name (in the loaded bundles, say) for the images under this canvas that name theirs; null while unknown.</summary>
    public Func<string, ImageAsset?>? ImageResolver { get; set; }

    /// <summary>Reference units to pixels, from the last arrangement.</summary>
    public float Scale { get; private set; } = 1;

    /// <summary>Computes the screen rectangle of every transform under the canvas for a window of the given size.</summary>
    public void Arrange(float width, float height)
    {
        Scale = ReferenceWidth > 0 && ReferenceHeight > 0 ? Math.Min(width / ReferenceWidth, height / ReferenceHeight) : 1;
        var full = new ScreenRect(0, 0, width, height);
        if (SceneObject.GetComponent<RectTransform>() is { } own)
        {
            own.ScreenRect = full;
        }

        foreach (var child in SceneObject.Children)
        {
            ArrangeNode(child, full);
        }
    }

    /// <summary>The widgets under the canvas in drawing order (parents before children), active ones only.</summary>
    public IEnumerable<Widget> DrawOrder() => SceneObject.GetComponentsInChildren<Widget>();

    private void ArrangeNode(SceneObject node, ScreenRect parent)
    {
        var rect = parent;
        if (node.GetComponent<RectTransform>() is { } transform)
        {
            rect = transform.Compute(parent, Scale);
            transform.ScreenRect = rect;
        }

        foreach (var child in node.Children)
        {
            ArrangeNode(child, rect);
        }
    }
}
