using Engine.Bundles;

namespace Engine.Widgets;

/// <summary>A rectangle filled with a colour, or an image tinted by that colour, optionally nine-sliced.</summary>
public sealed class Image : Widget
{
    public Color Color = Color.White;

    /// <summary>Drawn stretched to the rectangle when set; otherwise the rectangle is filled with <see cref="Color"/>.</summary>
    public ImageAsset? Source;

    /// <summary>An image asset by name, for scene-object templates; looked up through the canvas's <see cref="Canvas.ImageResolver"/> when first drawn.</summary>
    public string? SourceName;

    public SliceBorders Slice;

    /// <summary>With alpha above 0 (and no <see cref="Source"/>), the fill fades from <see cref="Color"/> at the top to this at the bottom.</summary>
    public Color GradientColor = Color.Transparent;

    /// <summary>Corner radius in reference units for a plain colour fill; 0 draws square corners.</summary>
    public float CornerRadius;

    /// <summary>Whether the image catches the pointer (a dialog's backdrop keeps clicks from the screen behind it).</summary>
    public bool BlocksPointer = true;

    /// <summary>Set by a button on the same object to show its state.</summary>
    public Color Tint { get; set; } = Color.White;

    public Color DrawColor => Color.Times(Tint);

    public Color DrawGradientColor => GradientColor.Times(Tint);

    public override bool CatchesPointer => BlocksPointer;

    /// <summary><see cref="Source"/>, or the asset <see cref="SourceName"/> names once the resolver of the nearest canvas above knows it.</summary>
    public ImageAsset? ResolveSource()
    {
        if (Source == null && SourceName != null && OwningCanvas()?.ImageResolver?.Invoke(SourceName) is { } found)
        {
            Source = found;
        }

        return Source;
    }

    private Canvas? OwningCanvas()
    {
        for (var node = SceneObject; node != null; node = node.Parent)
        {
            if (node.GetComponent<Canvas>() is { } canvas)
            {
                return canvas;
            }
        }

        return null;
    }
}
