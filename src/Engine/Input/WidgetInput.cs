using System.Numerics;
using Engine.Runtime;
using Engine.Widgets;

namespace Engine.Input;

/// <summary>
/// Routes the frame's input events, in order, to buttons and draggable sliders. The pointer goes to the topmost widget
/// under it that catches the pointer (the last drawn); a press and release over the same button clicks it, and a press
/// on a draggable slider drags its value until the release. Tab moves the keyboard focus over the interactable buttons
/// of the topmost canvas that has any, and Enter or Space clicks the focused one.
/// </summary>
public sealed class WidgetInput
{
    private Button? _hovered;
    private Button? _pressed;
    private Button? _focused;
    private Slider? _dragged;

    public Button? Hovered => _hovered;

    public Button? Focused => _focused;

    /// <summary>Routes this frame's events over the widgets where the last frame laid them out (what the player sees).</summary>
    public void Update(World world, InputState input)
    {
        foreach (var e in input.Events)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    PointerDown(world, e.Position);
                    break;
                case InputEventKind.PointerUp:
                    PointerUp(world, e.Position);
                    break;
                case InputEventKind.PointerMove:
                    _dragged?.DragTo(e.Position);
                    break;
                case InputEventKind.KeyDown:
                    RouteKey(world, e);
                    break;
            }
        }

        var widgets = Widgets(world);
        var target = HitTest(widgets, input.PointerPosition) as Button;
        if (_hovered != null && _hovered != target)
        {
            _hovered.State = ButtonState.Normal;
        }

        _hovered = target;
        if (_focused != null && !KeyboardButtons(world).Contains(_focused))
        {
            _focused = null;
        }

        foreach (var button in widgets.OfType<Button>())
        {
            button.State = button == _pressed && button == _hovered ? ButtonState.Pressed
                : button == _hovered || (button == _focused && _pressed == null) ? ButtonState.Hover
                : ButtonState.Normal;
        }
    }

    private void PointerDown(World world, Vector2 position)
    {
        var target = HitTest(Widgets(world), position);
        _pressed = target is Button { Interactable: true } button ? button : null;
        _dragged = target as Slider;
        _dragged?.DragTo(position);
    }

    private void PointerUp(World world, Vector2 position)
    {
        if (_dragged is { } slider)
        {
            _dragged = null;
            slider.DragTo(position);
        }

        var pressed = _pressed;
        _pressed = null;
        if (pressed != null && pressed == HitTest(Widgets(world), position))
        {
            _focused = pressed;
            pressed.Click();
        }
    }

    private static List<Widget> Widgets(World world) => ActiveCanvases(world).SelectMany(c => c.DrawOrder()).ToList();

    private static IEnumerable<Canvas> ActiveCanvases(World world) => world.Layout.Canvases.Where(c => c.SceneObject.ActiveInHierarchy);

    // The keyboard stays on the topmost canvas that has buttons, so a dialog's buttons are not left by Tab.
    private static List<Button> KeyboardButtons(World world) =>
        ActiveCanvases(world).Select(c => c.DrawOrder().OfType<Button>().Where(b => b.Interactable).ToList()).LastOrDefault(l => l.Count > 0) ?? [];

    private static Widget? HitTest(List<Widget> widgets, Vector2 position)
    {
        for (var i = widgets.Count - 1; i >= 0; i--)
        {
            var widget = widgets[i];
            if (!widget.CatchesPointer || !widget.ScreenRect.Contains(position))
            {
                continue;
            }

            // The topmost catcher decides: a button or slider, something inside one (its label or icon), or a blocker.
            for (var node = widget.SceneObject; node != null; node = node.Parent)
            {
                if (node.GetComponent<Button>() is { } button)
                {
                    return button;
                }

                if (node.GetComponent<Slider>() is { Draggable: true } slider)
                {
                    return slider;
                }
            }

            return null;
        }

        return null;
    }

    private void RouteKey(World world, InputEvent e)
    {
        var buttons = KeyboardButtons(world);
        if (_focused != null && !buttons.Contains(_focused))
        {
            _focused = null;
        }

        if (e.Key == Key.Tab && buttons.Count > 0)
        {
            var back = e.Modifiers.HasFlag(KeyModifiers.Shift);
            var index = _focused == null ? (back ? 0 : -1) : buttons.IndexOf(_focused);
            _focused = buttons[(index + (back ? -1 : 1) + buttons.Count) % buttons.Count];
        }

        // Alt+Enter belongs to the window (full screen), not to the focused button.
        if (e.Key is Key.Enter or Key.Space && !e.Modifiers.HasFlag(KeyModifiers.Alt) && _focused != null)
        {
            _focused.Click();
        }
    }
}
