/*
 * Builds a dialog as its own scene object with a canvas, and destroys that object to close it.
 * Show lays out the backdrop, panel and texts, then gets each button from AddDialogButton, whose
 * listener calls Close before the choice's action. No open flag is kept: IsOpen reads whether the
 * object still exists.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Widgets;

/// <summary>
/// A dialog above everything else: a backdrop that keeps clicks from the screen behind, a panel with a title, a
/// message, an optional smaller detail line, and one or two buttons. A click closes the dialog, then runs the button's action.
/// </summary>
public sealed class ModalDialog : Component
{
    public static readonly Color PanelColor = new(24, 32, 48, 245);
    public static readonly Color AccentColor = new(245, 185, 66);
    public static readonly Color TitleColor = new(250, 236, 206);
    public static readonly Color MessageColor = new(226, 230, 238);
    public static readonly Color DetailColor = new(150, 160, 178);

    public Text? Title { get; private set; }

    public Text? Message { get; private set; }

    public Text? Detail { get; private set; }

    public Button? Confirm { get; private set; }

    public Button? Cancel { get; private set; }

    public bool IsOpen => !SceneObject.IsDestroyed;

    public static ModalDialog Show(World world, string title, string message, DialogButton confirm, DialogButton? cancel = null, string? detail = null)
    {
        var root = new SceneObject(world, "ModalDialog");
        var canvas = root.AddComponent<Canvas>();
        // Canvases draw in ascending order, so this one lands over those left at the default 0.
        canvas.SortOrder = 100;
        WidgetFactory.AddImage(root, "Backdrop", new Color(0, 0, 0, 170));
        var panel = WidgetFactory.AddImage(root, "Panel", PanelColor, 16);
        panel.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 380));

        var dialog = root.AddComponent<ModalDialog>();
        var box = panel.SceneObject;
        dialog.Title = WidgetFactory.AddText(box, "Title", title, 36, TitleColor);
        // Both anchors lie on the panel's top edge, so the margins alone set the height: from 28
        // to 84 units down, as the negative bottom margin points below that edge.
        dialog.Title.Transform.Stretch(new Vector2(0, 0), new Vector2(1, 0), 32, 28, 32, -84);

        dialog.Message = WidgetFactory.AddText(box, "Message", message, 26, MessageColor);
        dialog.Message.Wrap = true;
        // In the 380-unit panel the message ends at 270, or at 215 when a detail line needs the
        // space.
        dialog.Message.Transform.Stretch(new Vector2(0, 0), new Vector2(1, 1), 48, 96, 48, detail == null ? 110 : 165);

        if (detail != null)
        {
            dialog.Detail = WidgetFactory.AddText(box, "Detail", detail, 17, DetailColor);
            dialog.Detail.Wrap = true;
            // Measured up from the bottom edge, this spans 218 to 276, between the message's end
            // at 215 and the buttons' top at 288.
            dialog.Detail.Transform.Stretch(new Vector2(0, 1), new Vector2(1, 1), 48, -162, 48, 104);
        }

        var buttonSize = new Vector2(220, 64);
        if (cancel is { } second)
        {
            dialog.Cancel = dialog.AddDialogButton(box, "BtnCancel", second, new Color(70, 82, 104), MessageColor);
            dialog.Cancel.Transform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-130, -28), buttonSize);
        }

        dialog.Confirm = dialog.AddDialogButton(box, "BtnConfirm", confirm, AccentColor, new Color(40, 28, 8));
        // A lone button is centred; a pair sits at -130 and 130, which leaves 40 units between the
        // 220-wide buttons.
        dialog.Confirm.Transform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(cancel == null ? 0 : 130, -28), buttonSize);
        return dialog;
    }

    public void Close() => SceneObject.Destroy();

    private Button AddDialogButton(SceneObject box, string name, DialogButton choice, Color color, Color labelColor)
    {
        var button = WidgetFactory.AddButton(box, name, choice.Label, color, labelColor);
        button.Clicked.AddListener(() =>
        {
            // Closing first means an action that throws still leaves the dialog closed.
            Close();
            choice.OnClick?.Invoke();
        });
        return button;
    }
}
