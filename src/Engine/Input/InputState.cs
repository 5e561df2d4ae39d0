using System.Numerics;
using System.Text;
using Engine.Runtime;

namespace Engine.Input;

/// <summary>
/// The frame's input: every event the window received since the last frame, in order, and the state they leave. A press
/// and release within one frame both count, so a fast click or key tap is never lost. The window backend (or a test)
/// starts each frame with <see cref="BeginFrame"/> and adds the events; game logic queries the result.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly List<InputEvent> _events = [];
    private readonly StringBuilder _text = new();

    /// <summary>The state the running host feeds in the current world; headless it stays empty.</summary>
    public static InputState Current
    {
        get => World.Current.State.Get<Fed>().State;
        set => World.Current.State.Get<Fed>().State = value;
    }

    /// <summary>This frame's events in the order received.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; } = new(-1, -1);

    /// <summary>The primary button is held at the end of the frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary button went down this frame (it may be up again already).</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The primary button went up this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>The characters typed this frame.</summary>
    public string Text => _text.ToString();

    public KeyModifiers Modifiers =>
        (IsKeyDown(Key.LeftShift) || IsKeyDown(Key.RightShift) ? KeyModifiers.Shift : 0)
        | (IsKeyDown(Key.LeftControl) || IsKeyDown(Key.RightControl) ? KeyModifiers.Control : 0)
        | (IsKeyDown(Key.LeftAlt) || IsKeyDown(Key.RightAlt) ? KeyModifiers.Alt : 0);

    public bool IsKeyDown(Key key) => _down.Contains(key);

    /// <summary>The key went down this frame (it may be up again already).</summary>
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);

    public bool WasKeyReleased(Key key) => _released.Contains(key);

    /// <summary>Forgets the last frame's events; what is held stays held.</summary>
    public void BeginFrame()
    {
        _events.Clear();
        _pressed.Clear();
        _released.Clear();
        _text.Clear();
        PointerPressed = false;
        PointerReleased = false;
    }

    /// <summary>Applies one event and records it; a key event is stamped with the modifiers held just before it.</summary>
    public void Add(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                PointerDown = true;
                PointerPressed = true;
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position;
                PointerDown = false;
                PointerReleased = true;
                break;
            case InputEventKind.KeyDown:
                e = e with { Modifiers = Modifiers };
                _down.Add(e.Key);
                _pressed.Add(e.Key);
                break;
            case InputEventKind.KeyUp:
                e = e with { Modifiers = Modifiers };
                _down.Remove(e.Key);
                _released.Add(e.Key);
                break;
            case InputEventKind.Text:
                _text.Append(char.ConvertFromUtf32(e.Codepoint));
                break;
        }

        _events.Add(e);
    }

    /// <summary>
    /// One frame from a sample of the state: the pointer and the held keys now. The changes against the last sample
    /// become this frame's events, so what went down and up between two samples is not seen.
    /// </summary>
    public void Feed(Vector2 pointer, bool pointerDown, IEnumerable<Key> keysDown)
    {
        BeginFrame();
        var held = keysDown.ToHashSet();
        // Modifiers first, so a key sampled with Shift held counts as pressed with Shift.
        foreach (var key in held.Where(k => !_down.Contains(k)).OrderBy(k => IsModifier(k) ? 0 : 1).ToArray())
        {
            Add(InputEvent.KeyPress(key));
        }

        foreach (var key in _down.Where(k => !held.Contains(k)).ToArray())
        {
            Add(InputEvent.KeyRelease(key));
        }

        Add(pointerDown == PointerDown ? InputEvent.Move(pointer) : pointerDown ? InputEvent.Down(pointer) : InputEvent.Up(pointer));
    }

    /// <summary>The input state one world's host feeds.</summary>
    private sealed class Fed
    {
        public InputState State = new();
    }

    private static bool IsModifier(Key key) => key is Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt;
}
