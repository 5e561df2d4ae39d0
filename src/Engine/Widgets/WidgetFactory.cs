using Engine.Scene;

namespace Engine.Widgets;

/// <summary>Short hands for building widget trees in code; each new object fills its parent until placed.</summary>
public static class WidgetFactory
{
    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(parent.World, name);
        child.SetParent(parent);
        RectTransform.Of(child);
        return child;
    }

    public static Image AddImage(SceneObject parent, string name, Color color, float cornerRadius = 0)
    {
        var image = Child(parent, name).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text AddText(SceneObject parent, string name, string content, float size, Color color, TextAlign horizontal = TextAlign.Center)
    {
        var text = Child(parent, name).AddComponent<Text>();
        text.Content = content;
        text.Size = size;
        text.Color = color;
        text.Horizontal = horizontal;
        return text;
    }

    /// <summary>A button with a coloured, rounded image and a centred label in its child "Text".</summary>
    public static Button AddButton(SceneObject parent, string name, string label, Color color, Color labelColor, float labelSize = 28)
    {
        var image = AddImage(parent, name, color, 10);
        var button = image.SceneObject.AddComponent<Button>();
        AddText(image.SceneObject, "Text", label, labelSize, labelColor);
        return button;
    }
}
