using Engine.Scene;

namespace Engine.Widgets;

/// <summary>Base of the drawable widgets: each sits on a scene object with a <see cref="RectTransform"/>.</summary>
public abstract class Widget : Component
{
    private RectTransform? _transform;

    public RectTransform Transform => _transform ??= RectTransform.Of(SceneObject);

    /// <summary>Where the widget was last arranged.</summary>
    public ScreenRect ScreenRect => Transform.ScreenRect;

    /// <summary>True when the widget catches the pointer, so buttons beneath it do not get it.</summary>
    public virtual bool CatchesPointer => false;

    protected override void OnCreated() => _ = Transform;
}
