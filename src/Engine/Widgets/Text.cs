namespace Engine.Widgets;

public enum TextAlign
{
    Start,
    Center,
    End,
}

/// <summary>A text in the widget's rectangle: size in reference units, colour, alignment on both axes, optional wrapping.</summary>
public sealed class Text : Widget
{
    public string Content = "";
    public float Size = 24;
    public Color Color = Color.White;
    public TextAlign Horizontal = TextAlign.Start;
    public TextAlign Vertical = TextAlign.Center;

    /// <summary>Breaks lines at spaces (or between CJK characters) to fit the rectangle's width.</summary>
    public bool Wrap;

    /// <summary>Line height as a multiple of <see cref="Size"/>.</summary>
    public float LineSpacing = 1.25f;
}
