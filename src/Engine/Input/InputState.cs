using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Pointer and keyboard state of the current frame, with edges against the previous one. The window backend (or a
/// test) feeds it once per frame with <see cref="Feed"/>; game logic queries it.
/// </summary>
public sealed class InputState
{
    private HashSet<Key> _down = [];
    private HashSet<Key> _previous = [];
    private bool _pointerWasDown;

    /// <summary>The state the running host feeds; headless it stays empty.</summary>
    public static InputState Current { get; set; } = new();

    internal static void ResetForTests() => Current = new InputState();

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; } = new(-1, -1);

    public bool PointerDown { get; private set; }

    /// <summary>The primary button went down this frame.</summary>
    public bool PointerPressed => PointerDown && !_pointerWasDown;

    /// <summary>The primary button went up this frame.</summary>
    public bool PointerReleased => !PointerDown && _pointerWasDown;

    public bool IsKeyDown(Key key) => _down.Contains(key);

    /// <summary>The key went down this frame.</summary>
    public bool WasKeyPressed(Key key) => _down.Contains(key) && !_previous.Contains(key);

    public bool WasKeyReleased(Key key) => !_down.Contains(key) && _previous.Contains(key);

    /// <summary>Records this frame's pointer and held keys; edges are measured against the last call.</summary>
    public void Feed(Vector2 pointer, bool pointerDown, IEnumerable<Key> keysDown)
    {
        _previous = _down;
        _down = [.. keysDown];
        _pointerWasDown = PointerDown;
        PointerDown = pointerDown;
        PointerPosition = pointer;
    }
}
