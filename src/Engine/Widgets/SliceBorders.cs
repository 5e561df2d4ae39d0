namespace Engine.Widgets;

/// <summary>Insets, in image pixels, that stay unscaled when an image is stretched (nine-slice).</summary>
public struct SliceBorders(int left, int top, int right, int bottom)
{
    public int Left = left;
    public int Top = top;
    public int Right = right;
    public int Bottom = bottom;

    public readonly bool IsEmpty => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}
