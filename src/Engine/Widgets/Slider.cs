using System.Numerics;

namespace Engine.Widgets;

/// <summary>
/// A bar showing a value from 0 to 1. The fill is the child object at <see cref="FillPath"/>: its right anchor follows the
/// value, so it grows from the left edge of its parent. A <see cref="Draggable"/> slider takes its value from the pointer.
/// </summary>
public sealed class Slider : Widget
{
    private float _value;

    /// <summary>Path of the fill object, relative to the slider.</summary>
    public string FillPath = "Fill";

    /// <summary>Whether the player can drag the value; a progress bar cannot.</summary>
    public bool Draggable;

    /// <summary>Runs when a drag gives the slider a new value.</summary>
    public readonly ListenerList Changed = new("slider");

    public float Value
    {
        get => _value;
        set
        {
            _value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            ApplyFill();
        }
    }

    public RectTransform? Fill => SceneObject.Find(FillPath) is { } fill ? RectTransform.Of(fill) : null;

    public override bool CatchesPointer => Draggable;

    /// <summary>Sets the value from a pointer position across the fill's track (its parent's rectangle), as a drag does.</summary>
    public void DragTo(Vector2 pointer)
    {
        var track = Fill?.SceneObject.Parent is { } parent ? RectTransform.Of(parent).ScreenRect : ScreenRect;
        if (track.Width <= 0)
        {
            return;
        }

        var before = _value;
        Value = (pointer.X - track.X) / track.Width;
        if (_value != before)
        {
            Changed.Invoke();
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        ApplyFill();
    }

    protected override void OnFirstFrame() => ApplyFill();

    private void ApplyFill()
    {
        if (Fill is { } fill)
        {
            fill.AnchorMin = fill.AnchorMin with { X = 0 };
            fill.AnchorMax = fill.AnchorMax with { X = _value };
        }
    }
}
