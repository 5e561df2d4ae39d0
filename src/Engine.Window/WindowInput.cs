using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Input;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Turns what the window received since the last frame into the frame's input events. Keys and typed text come from
/// the window library's own queues. Mouse buttons come from its button callback, with ours chained in front: the
/// library keeps only the button state of its last poll, so a press and release between two polls (a fast click, a
/// touchpad tap) would leave no trace. Where the callback cannot be reached the buttons are sampled once per frame.
/// </summary>
internal sealed unsafe class WindowInput
{
    private static readonly List<(bool Down, Vector2 Position)> _buttons = [];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _libraryCallback;
    private readonly Dictionary<Key, KeyboardKey> _keys;
    private readonly Dictionary<int, Key> _fromNative;

    public WindowInput(Dictionary<Key, KeyboardKey> keys)
    {
        _keys = keys;
        _fromNative = keys.ToDictionary(p => (int)p.Value, p => p.Key);
        _buttons.Clear();
        ButtonEvents = InstallButtonCallback(out var reason);
        Log.Info(ButtonEvents ? "Window input: mouse buttons as events, keys and text from the window's queues"
            : $"Window input: mouse buttons sampled once per frame ({reason}); a click shorter than a frame can be lost");
    }

    /// <summary>True when every mouse press and release reaches the frame; false when buttons are sampled once per frame.</summary>
    public bool ButtonEvents { get; }

    /// <summary>Starts the frame in <paramref name="input"/> with the events received since the last call.</summary>
    public void Gather(InputState input)
    {
        input.BeginFrame();
        Take(input);
    }

    /// <summary>
    /// Adds to the frame in <paramref name="input"/> what the window's last event poll received; call before the next
    /// poll, which empties the library's queues.
    /// </summary>
    public void Take(InputState input)
    {
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (_fromNative.TryGetValue(code, out var key))
            {
                input.Add(InputEvent.KeyPress(key));
            }
        }

        foreach (var (key, native) in _keys)
        {
            var down = Raylib.IsKeyDown(native);
            if (down != input.IsKeyDown(key))
            {
                input.Add(down ? InputEvent.KeyPress(key) : InputEvent.KeyRelease(key));
            }
        }

        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            input.Add(InputEvent.Typed(codepoint));
        }

        if (ButtonEvents)
        {
            foreach (var (down, position) in _buttons)
            {
                input.Add(down ? InputEvent.Down(position) : InputEvent.Up(position));
            }

            _buttons.Clear();
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left) is var held && held != input.PointerDown)
        {
            input.Add(held ? InputEvent.Down(Raylib.GetMousePosition()) : InputEvent.Up(Raylib.GetMousePosition()));
        }

        input.Add(InputEvent.Move(Raylib.GetMousePosition()));
    }

    // The library is linked with its window toolkit but does not export it; on Linux the window handle it hands out is
    // the toolkit's window, and the toolkit's functions are found in the library's symbol table.
    private static bool InstallButtonCallback(out string reason)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
        {
            reason = "the window library could not be opened by name";
            return false;
        }

        const string setter = "glfwSetMouseButtonCallback";
        var found = LinkedSymbols.Find(NativeLibrary.GetExport(library, "InitWindow"), NativeLibrary.GetExport(library, "PollInputEvents"), "InitWindow", "PollInputEvents", [setter], out reason);
        if (found == null)
        {
            return false;
        }

        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)found[setter];
        _libraryCallback = set((nint)Raylib.GetWindowHandle(), &OnButton);
        if (_libraryCallback == null)
        {
            // Without the library's own callback its button state would stop; put nothing of ours in its place.
            set((nint)Raylib.GetWindowHandle(), null);
            reason = "the window had no button callback to chain";
            return false;
        }

        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        _libraryCallback(window, button, action, mods);

        // Runs inside the library's event poll, after its cursor callback for any earlier motion, so the position is the click's.
        if (button == (int)MouseButton.Left && action is 0 or 1)
        {
            _buttons.Add((action == 1, Raylib.GetMousePosition()));
        }
    }
}
