namespace Engine.Widgets;

/// <summary>
/// A bar showing a value from 0 to 1. The fill is the child object at <see cref="FillPath"/>: its right anchor follows the
/// value, so it grows from the left edge of its parent.
/// </summary>
public sealed class Slider : Widget
{
    private float _value;

    /// <summary>Path of the fill object, relative to the slider.</summary>
    public string FillPath = "Fill";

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
