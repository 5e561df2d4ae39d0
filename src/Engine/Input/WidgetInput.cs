using Engine.Runtime;
using Engine.Widgets;

namespace Engine.Input;

/// <summary>
/// Routes pointer and keyboard input to buttons. The pointer goes to the topmost widget under it that catches the
/// pointer (the last drawn); a press and release over the same button clicks it. Tab moves the keyboard focus over the
/// interactable buttons of the topmost canvas that has any, and Enter or Space clicks the focused one.
/// </summary>
public sealed class WidgetInput
{
    private Button? _hovered;
    private Button? _pressed;
    private Button? _focused;

    public Button? Hovered => _hovered;

    public Button? Focused => _focused;

    /// <summary>Routes this frame's input over the widgets where the last frame laid them out (what the player sees).</summary>
    public void Update(World world, InputState input)
    {
        var canvases = world.Layout.Canvases.Where(c => c.SceneObject.ActiveInHierarchy).ToList();
        var widgets = canvases.SelectMany(c => c.DrawOrder()).ToList();
        var target = HitTest(widgets, input);

        if (_hovered != null && _hovered != target)
        {
            _hovered.State = ButtonState.Normal;
        }

        _hovered = target;
        if (input.PointerPressed)
        {
            _pressed = target is { Interactable: true } ? target : null;
        }

        if (input.PointerReleased)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null && pressed == target)
            {
                _focused = pressed;
                pressed.Click();
            }
        }

        // The keyboard stays on the topmost canvas that has buttons, so a dialog's buttons are not left by Tab.
        var keyboardButtons = canvases.Select(c => c.DrawOrder().OfType<Button>().Where(b => b.Interactable).ToList()).LastOrDefault(l => l.Count > 0) ?? [];
        RouteKeys(keyboardButtons, input);

        foreach (var button in widgets.OfType<Button>())
        {
            button.State = button == _pressed && button == _hovered ? ButtonState.Pressed
                : button == _hovered || (button == _focused && _pressed == null) ? ButtonState.Hover
                : ButtonState.Normal;
        }
    }

    private static Button? HitTest(List<Widget> widgets, InputState input)
    {
        for (var i = widgets.Count - 1; i >= 0; i--)
        {
            var widget = widgets[i];
            if (!widget.CatchesPointer || !widget.ScreenRect.Contains(input.PointerPosition))
            {
                continue;
            }

            // The topmost catcher decides: a button, something inside one (its label or icon), or a blocker.
            for (var node = widget.SceneObject; node != null; node = node.Parent)
            {
                if (node.GetComponent<Button>() is { } button)
                {
                    return button;
                }
            }

            return null;
        }

        return null;
    }

    private void RouteKeys(List<Button> buttons, InputState input)
    {
        if (_focused != null && !buttons.Contains(_focused))
        {
            _focused = null;
        }

        if (input.WasKeyPressed(Key.Tab) && buttons.Count > 0)
        {
            var back = input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);
            var index = _focused == null ? (back ? 0 : -1) : buttons.IndexOf(_focused);
            _focused = buttons[(index + (back ? -1 : 1) + buttons.Count) % buttons.Count];
        }

        if ((input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space)) && _focused != null)
        {
            _focused.Click();
        }
    }
}
