using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Widgets;

namespace Engine.Tests.Widgets;

public sealed class WidgetInputTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly WidgetInput _router = new();
    private readonly InputState _input = new();
    private readonly List<string> _clicks = [];
    private readonly SceneObject _root;

    public WidgetInputTests()
    {
        _root = new SceneObject(_t.World, "Canvas");
        _root.AddComponent<Canvas>();
    }

    public void Dispose() => _t.Dispose();

    private Button AddButton(string name, float x, float y, float w = 100, float h = 50, SceneObject? parent = null)
    {
        var button = WidgetFactory.AddButton(parent ?? _root, name, name, Color.White, Color.Black);
        button.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        button.Clicked.AddListener(() => _clicks.Add(name));
        return button;
    }

    private void Frame(float x, float y, bool down, params Key[] keys)
    {
        _input.Feed(new Vector2(x, y), down, keys);
        _router.Update(_t.World, _input);
        _t.Frames();
    }

    private void ClickAt(float x, float y)
    {
        Frame(x, y, false);
        Frame(x, y, true);
        Frame(x, y, false);
    }

    [Fact]
    public void A_press_and_release_over_a_button_clicks_the_topmost_one_once()
    {
        AddButton("under", 0, 0);
        var over = AddButton("over", 50, 0);
        ClickAt(60, 10);
        Assert.Equal(["over"], _clicks);

        Frame(60, 10, false);
        Assert.Equal(ButtonState.Hover, over.State);
        Assert.Equal(new Color(230, 230, 230), over.SceneObject.GetComponent<Image>()!.Tint);
    }

    [Fact]
    public void Pressing_on_one_button_and_releasing_elsewhere_clicks_nothing()
    {
        var a = AddButton("a", 0, 0);
        AddButton("b", 200, 0);
        Frame(10, 10, false);
        Frame(10, 10, true);
        Assert.Equal(ButtonState.Pressed, a.State);
        Frame(210, 10, false);
        Assert.Empty(_clicks);
        Assert.Equal(ButtonState.Normal, a.State);
    }

    [Fact]
    public void Disabled_hidden_and_covered_buttons_do_not_click()
    {
        var disabled = AddButton("disabled", 0, 0);
        disabled.Interactable = false;
        var hidden = AddButton("hidden", 200, 0);
        hidden.SceneObject.SetActive(false);
        AddButton("covered", 400, 0);
        var dialog = ModalDialog.Show(_t.World, "Title", "Message", new DialogButton("OK", () => _clicks.Add("ok")));

        ClickAt(10, 10);
        ClickAt(210, 10);
        ClickAt(410, 10);
        Assert.Empty(_clicks);
        Assert.Equal(ButtonState.Disabled, disabled.State);
        Assert.True(dialog.IsOpen);
    }

    [Fact]
    public void The_label_inside_a_button_does_not_swallow_its_click()
    {
        AddButton("labelled", 0, 0, 300, 100);
        ClickAt(150, 50);
        Assert.Equal(["labelled"], _clicks);
    }

    [Fact]
    public void Tab_moves_focus_and_enter_or_space_clicks_the_focused_button()
    {
        AddButton("first", 0, 0);
        AddButton("second", 200, 0);
        Frame(-1, -1, false);
        Frame(-1, -1, false, Key.Tab);
        Frame(-1, -1, false);
        Frame(-1, -1, false, Key.Tab);
        Frame(-1, -1, false, Key.Tab, Key.Enter);
        Frame(-1, -1, false);
        Frame(-1, -1, false, Key.Space);
        Assert.Equal(["second", "second"], _clicks);
    }

    [Fact]
    public void Under_a_dialog_tab_cycles_only_the_dialogs_buttons()
    {
        AddButton("behind", 0, 0);
        ModalDialog.Show(_t.World, "Buy", "Buy 60 gems?", new DialogButton("Buy", () => _clicks.Add("buy")), new DialogButton("Cancel", () => _clicks.Add("cancel")));
        Frame(-1, -1, false);
        for (var i = 0; i < 3; i++)
        {
            Frame(-1, -1, false, Key.Tab);
            Frame(-1, -1, false);
        }

        Frame(-1, -1, false, Key.Enter);
        Assert.Equal(["cancel"], _clicks);
    }

    [Fact]
    public void A_modal_dialog_button_closes_it_then_runs_its_action()
    {
        var dialog = ModalDialog.Show(_t.World, "Sign in", "Use the test account?", new DialogButton("Yes", () => _clicks.Add("yes")), new DialogButton("No", () => _clicks.Add("no")));
        _t.Frames();
        var cancel = dialog.Cancel!.ScreenRect;
        ClickAt(cancel.X + 5, cancel.Y + 5);
        Assert.Equal(["no"], _clicks);
        Assert.False(dialog.IsOpen);
    }

    [Fact]
    public void Key_queries_report_held_keys_and_this_frames_edges()
    {
        var input = new InputState();
        input.Feed(new Vector2(3, 4), true, [Key.A]);
        Assert.True(input.WasKeyPressed(Key.A) && input.IsKeyDown(Key.A) && input.PointerPressed);
        input.Feed(new Vector2(3, 4), true, [Key.A]);
        Assert.False(input.WasKeyPressed(Key.A));
        Assert.True(input.IsKeyDown(Key.A));
        input.Feed(new Vector2(5, 6), false, []);
        Assert.True(input.WasKeyReleased(Key.A) && input.PointerReleased);
        Assert.Equal(new Vector2(5, 6), input.PointerPosition);
    }
}
