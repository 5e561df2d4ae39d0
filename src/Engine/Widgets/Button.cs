namespace Engine.Widgets;

public enum ButtonState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>
/// A clickable rectangle. Its look is a tint applied to the <see cref="Image"/> on the same object, one per state;
/// input routing sets the state and calls <see cref="Click"/>.
/// </summary>
public sealed class Button : Widget
{
    public bool Interactable = true;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(230, 230, 230);
    public Color PressedTint = new(190, 190, 190);
    public Color DisabledTint = new(160, 160, 160, 200);

    /// <summary>Runs on every click, in the order added.</summary>
    public readonly ListenerList Clicked = new();

    private ButtonState _state;

    public ButtonState State
    {
        get => Interactable ? _state : ButtonState.Disabled;
        internal set => _state = value;
    }

    public override bool CatchesPointer => true;

    /// <summary>Runs the click listeners if the button is interactable and its object active.</summary>
    public void Click()
    {
        if (Interactable && SceneObject.ActiveInHierarchy)
        {
            Clicked.Invoke();
        }
    }

    protected override void OnFrame()
    {
        if (SceneObject.GetComponent<Image>() is { } image)
        {
            image.Tint = State switch
            {
                ButtonState.Hover => HoverTint,
                ButtonState.Pressed => PressedTint,
                ButtonState.Disabled => DisabledTint,
                _ => NormalTint,
            };
        }
    }
}
