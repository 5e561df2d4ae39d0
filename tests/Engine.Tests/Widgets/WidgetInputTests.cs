/*
 * Checks how pointer and key input reaches widgets, by laying out real buttons, sliders and
 * dialogs on a canvas and feeding them made-up input. Input goes into _input, _router.Update hands
 * it to the widgets of the world, and the world is then run before anything is asserted. Frame
 * feeds one sampled state of pointer and keys, while Events feeds an ordered list that all falls
 * within a single frame. Buttons made by AddButton write their names to _clicks, so a test
 * compares that list with the clicks it expects. The last test queries an InputState directly,
 * without the router.
 */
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
    /// <summary>
    /// Names in the order clicked. xUnit builds a new instance of the class for each test case, so
    /// the list starts empty each time.
    /// </summary>
    private readonly List<string> _clicks = [];
    private readonly SceneObject _root;

    public WidgetInputTests()
    {
        _root = new SceneObject(_t.World, "Canvas");
        _root.AddComponent<Canvas>();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The name serves as object name, caption and the text logged on a click, so names within one
    /// test should differ. With both anchors zero, x and y are the corner and w and h the size: the
    /// defaults at x = 200 cover 200 to 300 across.
    /// </summary>
    private Button AddButton(string name, float x, float y, float w = 100, float h = 50, SceneObject? parent = null)
    {
        var button = WidgetFactory.AddButton(parent ?? _root, name, name, Color.White, Color.Black);
        button.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        button.Clicked.AddListener(() => _clicks.Add(name));
        return button;
    }

    /// <summary>
    /// The keys are the full set held in this frame, not new presses. A key left out counts as
    /// released, so pressing the same key again needs a frame without it in between.
    /// </summary>
    private void Frame(float x, float y, bool down, params Key[] keys)
    {
        _input.Feed(new Vector2(x, y), down, keys);
        _router.Update(_t.World, _input);
        _t.Frames();
    }

    // One frame whose events arrived between two polls of the window, in this order.
    private void Events(params InputEvent[] events)
    {
        // Opens the new frame before events are added, so edges and typed text from the previous
        // one are not counted again.
        _input.BeginFrame();
        foreach (var e in events)
        {
            _input.Add(e);
        }

        _router.Update(_t.World, _input);
        _t.Frames();
    }

    private static InputEvent Down(float x, float y) => InputEvent.Down(new Vector2(x, y));

    private static InputEvent Up(float x, float y) => InputEvent.Up(new Vector2(x, y));

    private static InputEvent Move(float x, float y) => InputEvent.Move(new Vector2(x, y));

    /// <summary>
    /// Moves to the spot with the pointer up first, so the press is an edge at that spot and not a
    /// drag that began elsewhere.
    /// </summary>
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
        // "under" spans 0 to 100 and "over" spans 50 to 150, so x = 60 lies in both. The button
        // added later is the one expected to win.
        ClickAt(60, 10);
        Assert.Equal(["over"], _clicks);

        // One more frame with nothing changed: the button rests in its hover look and no further
        // click is due.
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
        // The release lands on "b", which never saw the press, so neither button clicks and "a"
        // must drop its pressed state.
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
        // Shown after the buttons are added, so that it lies over "covered", which is otherwise an
        // ordinary active button.
        var dialog = ModalDialog.Show(_t.World, "Title", "Message", new DialogButton("OK", () => _clicks.Add("ok")));

        ClickAt(10, 10);
        ClickAt(210, 10);
        ClickAt(410, 10);
        Assert.Empty(_clicks);
        Assert.Equal(ButtonState.Disabled, disabled.State);
        // Three clicks away from the dialog's own button must not dismiss it either.
        Assert.True(dialog.IsOpen);
    }

    [Fact]
    public void The_label_inside_a_button_does_not_swallow_its_click()
    {
        AddButton("labelled", 0, 0, 300, 100);
        // The centre of the 300 by 100 button, where the pointer meets the caption and not just
        // the background.
        ClickAt(150, 50);
        Assert.Equal(["labelled"], _clicks);
    }

    [Fact]
    public void Tab_moves_focus_and_enter_or_space_clicks_the_focused_button()
    {
        AddButton("first", 0, 0);
        AddButton("second", 200, 0);
        // The pointer stays at (-1, -1), outside both buttons, so focus is moved by the keys
        // alone.
        Frame(-1, -1, false);
        Frame(-1, -1, false, Key.Tab);
        Frame(-1, -1, false);
        Frame(-1, -1, false, Key.Tab);
        // Tab is still held from the frame before, so it is no new press and focus stays on
        // "second" while Enter clicks it. The sequence is Tab to "first", release, Tab to
        // "second", Enter, release, Space: two clicks on "second".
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
        // In a ring of two buttons the first and third presses land on the same one, which Enter
        // then shows to be Cancel. If "behind" were in the ring, it would take up one of the
        // steps.
        for (var i = 0; i < 3; i++)
        {
            Frame(-1, -1, false, Key.Tab);
            // Lets go of Tab, since a key held across frames gives no second press.
            Frame(-1, -1, false);
        }

        Frame(-1, -1, false, Key.Enter);
        Assert.Equal(["cancel"], _clicks);
    }

    [Fact]
    public void A_modal_dialog_button_closes_it_then_runs_its_action()
    {
        var dialog = ModalDialog.Show(_t.World, "Sign in", "Use the test account?", new DialogButton("Yes", () => _clicks.Add("yes")), new DialogButton("No", () => _clicks.Add("no")));
        // Runs the world before the rectangle is read, because the click below is aimed by it.
        // Five units in from the corner is inside the button.
        _t.Frames();
        var cancel = dialog.Cancel!.ScreenRect;
        ClickAt(cancel.X + 5, cancel.Y + 5);
        Assert.Equal(["no"], _clicks);
        Assert.False(dialog.IsOpen);
    }

    /// <summary>
    /// Each row holds a description for the failure message, the events of one frame and the clicks
    /// expected. Button "a" covers x from 0 to 100 and "b" from 200 to 300, so 150 falls in the gap
    /// between them. A click needs press and release on the same button, and two such pairs in one
    /// frame count twice.
    /// </summary>
    public static TheoryData<string, InputEvent[], string[]> WithinOneFrame => new()
    {
        { "a click", [Down(10, 10), Up(10, 10)], ["a"] },
        { "a double click", [Down(10, 10), Up(10, 10), Down(10, 10), Up(10, 10)], ["a", "a"] },
        { "clicks on two buttons", [Down(10, 10), Up(10, 10), Down(210, 10), Up(210, 10)], ["a", "b"] },
        { "pressed on one, released on the other", [Down(10, 10), Move(210, 10), Up(210, 10)], [] },
        { "pressed beside, released on one", [Down(150, 10), Up(10, 10)], [] },
    };

    [Theory]
    [MemberData(nameof(WithinOneFrame))]
    public void Presses_and_releases_between_two_frames_are_routed_in_order(string what, InputEvent[] events, string[] clicks)
    {
        AddButton("a", 0, 0);
        AddButton("b", 200, 0);
        Frame(-1, -1, false);
        Events(events);
        // Compares in order, so the two-button row also fails if "b" is reported before "a". The
        // description tells which row broke.
        Assert.True(clicks.SequenceEqual(_clicks), $"{what}: clicked [{string.Join(", ", _clicks)}]");
        Assert.False(_input.PointerDown);
    }

    [Fact]
    public void Keys_tapped_within_one_frame_count_with_the_modifiers_held_at_the_time()
    {
        AddButton("first", 0, 0);
        AddButton("second", 200, 0);
        Frame(-1, -1, false);
        // Two full taps in one frame have to move focus twice, to "first" and then "second".
        // Comparing only the key state at the frame's start and end would show no change at all.
        Events(InputEvent.KeyPress(Key.Tab), InputEvent.KeyRelease(Key.Tab), InputEvent.KeyPress(Key.Tab), InputEvent.KeyRelease(Key.Tab));
        Assert.Equal("second", _router.Focused?.Name);

        // Shift+Tab tapped as one chord within a frame goes back, though Shift is up again when the frame starts.
        Events(InputEvent.KeyPress(Key.LeftShift), InputEvent.KeyPress(Key.Tab), InputEvent.KeyRelease(Key.Tab), InputEvent.KeyRelease(Key.LeftShift));
        Assert.Equal("first", _router.Focused?.Name);
        // Edges and held state are separate: Tab was pressed during the frame, yet it is no longer
        // down at its end.
        Assert.True(_input.WasKeyPressed(Key.Tab) && !_input.IsKeyDown(Key.Tab) && _input.WasKeyReleased(Key.LeftShift));

        // Alt+Enter is the window's (full screen); Enter alone clicks.
        Events(InputEvent.KeyPress(Key.LeftAlt), InputEvent.KeyPress(Key.Enter), InputEvent.KeyRelease(Key.Enter), InputEvent.KeyRelease(Key.LeftAlt));
        Assert.Empty(_clicks);
        // Enter clicks "first", which got the focus back above, while the typed characters are
        // gathered in Text in the order they came.
        Events(InputEvent.KeyPress(Key.Enter), InputEvent.KeyRelease(Key.Enter), InputEvent.Typed('h'), InputEvent.Typed('é'));
        Assert.Equal(["first"], _clicks);
        Assert.Equal("hé", _input.Text);
    }

    [Fact]
    public void A_draggable_slider_follows_the_pointer_from_press_to_release_and_a_progress_bar_does_not()
    {
        var track = WidgetFactory.AddImage(_root, "Track", Color.White);
        // The track runs from x = 100 to 500, so the value is (x - 100) / 400, held within 0 to 1.
        track.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 20));
        // The fill lies on top of the track, and by not blocking the pointer it lets a press reach
        // the slider.
        WidgetFactory.AddImage(track.SceneObject, "Fill", Color.White).BlocksPointer = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.Draggable = true;
        var changes = 0;
        slider.Changed.AddListener(() => changes++);
        var bar = WidgetFactory.AddImage(_root, "Bar", Color.White);
        bar.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(400, 20));
        WidgetFactory.AddImage(bar.SceneObject, "Fill", Color.White);
        var progress = bar.SceneObject.AddComponent<Slider>();
        progress.Value = 0.25f;
        Frame(-1, -1, false);

        // (200 - 100) / 400 = 0.25. The press alone already sets the value, before any movement.
        Events(Down(200, 110));
        Assert.Equal(0.25f, slider.Value);
        // y = 300 is well below the track, but a drag once begun follows x wherever the pointer
        // goes: (400 - 100) / 400 = 0.75.
        Events(Move(400, 300));
        Assert.Equal(0.75f, slider.Value);
        // x = 700 would give 1.5 and is held at 1. The release in the same frame ends the drag, so
        // the later move to 300 changes nothing.
        Events(Move(700, 110), Up(700, 110));
        Assert.Equal(1f, slider.Value);
        Events(Move(300, 110));
        Assert.Equal(1f, slider.Value);
        // One change each for 0.25, 0.75 and 1. The release at an unchanged position adds none.
        Assert.Equal(3, changes);

        // On a draggable slider these would give 0.5 and then 0.875. Draggable is not set on this
        // one, so it keeps the 0.25 assigned above.
        Events(Down(300, 210), Move(450, 210), Up(450, 210));
        Assert.Equal(0.25f, progress.Value);
    }

    [Fact]
    public void Key_queries_report_held_keys_and_this_frames_edges()
    {
        var input = new InputState();
        input.Feed(new Vector2(3, 4), true, [Key.A]);
        Assert.True(input.WasKeyPressed(Key.A) && input.IsKeyDown(Key.A) && input.PointerPressed);
        // The same state again: the key is still held, but the press edge belongs to the first
        // frame alone.
        input.Feed(new Vector2(3, 4), true, [Key.A]);
        Assert.False(input.WasKeyPressed(Key.A));
        Assert.True(input.IsKeyDown(Key.A));
        input.Feed(new Vector2(5, 6), false, []);
        Assert.True(input.WasKeyReleased(Key.A) && input.PointerReleased);
        Assert.Equal(new Vector2(5, 6), input.PointerPosition);
    }
}
