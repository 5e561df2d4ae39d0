using System.Numerics;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// Places a widget inside its parent's rectangle. The anchors pick a region of the parent as fractions (0,0 top left,
/// 1,1 bottom right); the offsets move that region's corners by reference-resolution units, which the canvas scales.
/// Equal anchors give a fixed-size rectangle; anchors 0,0 and 1,1 with zero offsets fill the parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;
    public Vector2 OffsetMin = Vector2.Zero;
    public Vector2 OffsetMax = Vector2.Zero;

    /// <summary>The point of the rectangle that <see cref="Place"/> positions, as fractions of its size.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Where the last arrangement put this rectangle on screen.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Fixes the size and puts the pivot at <paramref name="position"/> from the anchor point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        OffsetMin = position - (size * pivot);
        OffsetMax = position + (size * (Vector2.One - pivot));
        return this;
    }

    /// <summary>Stretches between the anchors, inset by the given margins (left, top, right, bottom).</summary>
    public RectTransform Stretch(Vector2 anchorMin, Vector2 anchorMax, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>This rectangle for a parent rectangle and the canvas scale.</summary>
    public ScreenRect Compute(ScreenRect parent, float scale)
    {
        var x0 = parent.X + (parent.Width * AnchorMin.X) + (OffsetMin.X * scale);
        var y0 = parent.Y + (parent.Height * AnchorMin.Y) + (OffsetMin.Y * scale);
        var x1 = parent.X + (parent.Width * AnchorMax.X) + (OffsetMax.X * scale);
        var y1 = parent.Y + (parent.Height * AnchorMax.Y) + (OffsetMax.Y * scale);
        return new ScreenRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The transform of a scene object, added when it has none.</summary>
    public static RectTransform Of(SceneObject sceneObject) =>
        sceneObject.GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();
}
