using Raylib_cs;

namespace Vantor.Hosting;

/// <summary>
/// Reports what the window's input layer saw to the engine's input, after each poll of the window's events. The
/// host polls about once a millisecond while it waits for the next frame, so a press and release between two
/// frames (a quick click, a tap) arrive as a press and a release rather than as nothing. The window layer keeps
/// only whether a button is down, so a press and release that one poll reads together (the process was held off
/// the processor between them) still leave no trace; keys are queued there and do not have that limit.
/// </summary>
internal sealed class WindowInput
{
    private static readonly (KeyboardKey Window, KeyCode Engine)[] s_keys =
    [
        (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.KpEnter, KeyCode.Return),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Up, KeyCode.UpArrow),
        (KeyboardKey.Down, KeyCode.DownArrow),
        (KeyboardKey.Left, KeyCode.LeftArrow),
        (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.Home, KeyCode.Home),
        (KeyboardKey.End, KeyCode.End),
        (KeyboardKey.PageUp, KeyCode.PageUp),
        (KeyboardKey.PageDown, KeyCode.PageDown),
        (KeyboardKey.F1, KeyCode.F1),
        (KeyboardKey.F2, KeyCode.F2),
        (KeyboardKey.F3, KeyCode.F3),
        (KeyboardKey.F4, KeyCode.F4),
        (KeyboardKey.F5, KeyCode.F5),
        (KeyboardKey.F6, KeyCode.F6),
        (KeyboardKey.F7, KeyCode.F7),
        (KeyboardKey.F8, KeyCode.F8),
        (KeyboardKey.F9, KeyCode.F9),
        (KeyboardKey.F10, KeyCode.F10),
        (KeyboardKey.F11, KeyCode.F11),
        (KeyboardKey.F12, KeyCode.F12),
        (KeyboardKey.A, KeyCode.A),
        (KeyboardKey.B, KeyCode.B),
        (KeyboardKey.C, KeyCode.C),
        (KeyboardKey.D, KeyCode.D),
        (KeyboardKey.E, KeyCode.E),
        (KeyboardKey.F, KeyCode.F),
        (KeyboardKey.G, KeyCode.G),
        (KeyboardKey.H, KeyCode.H),
        (KeyboardKey.I, KeyCode.I),
        (KeyboardKey.J, KeyCode.J),
        (KeyboardKey.K, KeyCode.K),
        (KeyboardKey.L, KeyCode.L),
        (KeyboardKey.M, KeyCode.M),
        (KeyboardKey.N, KeyCode.N),
        (KeyboardKey.O, KeyCode.O),
        (KeyboardKey.P, KeyCode.P),
        (KeyboardKey.Q, KeyCode.Q),
        (KeyboardKey.R, KeyCode.R),
        (KeyboardKey.S, KeyCode.S),
        (KeyboardKey.T, KeyCode.T),
        (KeyboardKey.U, KeyCode.U),
        (KeyboardKey.V, KeyCode.V),
        (KeyboardKey.W, KeyCode.W),
        (KeyboardKey.X, KeyCode.X),
        (KeyboardKey.Y, KeyCode.Y),
        (KeyboardKey.Z, KeyCode.Z),
        (KeyboardKey.Grave, KeyCode.BackQuote),
        (KeyboardKey.LeftShift, KeyCode.LeftShift),
        (KeyboardKey.LeftControl, KeyCode.LeftControl),
        (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
    ];

    private readonly bool[] _keyHeld = new bool[s_keys.Length];
    private readonly bool[] _keyQueued = new bool[s_keys.Length];
    private bool _pointerHeld;

    /// <summary>Reports the changes since the last report; call after every poll of the window's events.</summary>
    public void Report(InputState input)
    {
        // The window layer queues every key press of the poll, so a key pressed and let go within one poll is
        // seen there though it is no longer down.
        Array.Clear(_keyQueued);
        for (int pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            for (int i = 0; i < s_keys.Length; i++)
            {
                if ((int)s_keys[i].Window == pressed)
                {
                    _keyQueued[i] = true;
                }
            }
        }

        for (int i = 0; i < s_keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(s_keys[i].Window);
            bool wasHeld = _keyHeld[i];
            if (!wasHeld && (down || _keyQueued[i]))
            {
                input.PressKey(s_keys[i].Engine);
            }

            if (!down && (wasHeld || _keyQueued[i]))
            {
                input.ReleaseKey(s_keys[i].Engine);
            }

            _keyHeld[i] = down;
        }

        var position = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (held && !_pointerHeld)
        {
            input.PressPointer(position);
        }
        else if (!held && _pointerHeld)
        {
            input.ReleasePointer(position);
        }
        else
        {
            input.MovePointer(position);
        }

        _pointerHeld = held;
    }
}
