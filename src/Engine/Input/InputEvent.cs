using System.Numerics;

namespace Engine.Input;

public enum InputEventKind
{
    /// <summary>The pointer is now at <see cref="InputEvent.Position"/>.</summary>
    PointerMove,

    /// <summary>The primary button went down at <see cref="InputEvent.Position"/>.</summary>
    PointerDown,

    /// <summary>The primary button went up at <see cref="InputEvent.Position"/>.</summary>
    PointerUp,

    KeyDown,
    KeyUp,

    /// <summary>A character was typed (<see cref="InputEvent.Codepoint"/>), after the keyboard layout applied.</summary>
    Text,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>One thing the player did, in the order the window received it; a key event carries the modifiers held at that moment.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, int Codepoint = 0, KeyModifiers Modifiers = KeyModifiers.None)
{
    public static InputEvent Move(Vector2 position) => new(InputEventKind.PointerMove, position);

    public static InputEvent Down(Vector2 position) => new(InputEventKind.PointerDown, position);

    public static InputEvent Up(Vector2 position) => new(InputEventKind.PointerUp, position);

    public static InputEvent KeyPress(Key key) => new(InputEventKind.KeyDown, Key: key);

    public static InputEvent KeyRelease(Key key) => new(InputEventKind.KeyUp, Key: key);

    public static InputEvent Typed(int codepoint) => new(InputEventKind.Text, Codepoint: codepoint);
}
