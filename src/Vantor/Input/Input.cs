using System.Numerics;

namespace Vantor;

/// <summary>
/// Keys and the pointer as this frame sees them. The window host reports what the window receives; headless runs
/// and tests report it themselves with the Press and Release calls, which take effect at the start of the next
/// frame.
/// </summary>
public static class Input
{
    /// <summary>Whether the key is held down this frame.</summary>
    public static bool GetKey(KeyCode key) => InputState.Current.IsHeld(key);

    /// <summary>Whether the key went down since the last frame.</summary>
    public static bool GetKeyDown(KeyCode key) => InputState.Current.WentDown(key);

    /// <summary>Whether the key came up since the last frame.</summary>
    public static bool GetKeyUp(KeyCode key) => InputState.Current.WentUp(key);

    /// <summary>The pointer in screen pixels, origin at the top-left.</summary>
    public static Vector2 PointerPosition => InputState.Current.PointerPosition;

    /// <summary>Whether the pointer's main button is held this frame.</summary>
    public static bool PointerHeld => InputState.Current.PointerHeld;

    /// <summary>The presses and releases of the pointer's main button since the last frame, in order.</summary>
    public static IReadOnlyList<PointerEvent> PointerEvents => InputState.Current.PointerEvents;

    public static void PressKey(KeyCode key) => InputState.Current.PressKey(key);

    public static void ReleaseKey(KeyCode key) => InputState.Current.ReleaseKey(key);

    /// <summary>A press and a release, both seen by the next frame.</summary>
    public static void TapKey(KeyCode key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public static void MovePointer(Vector2 position) => InputState.Current.MovePointer(position);

    public static void PressPointer(Vector2 position) => InputState.Current.PressPointer(position);

    public static void ReleasePointer(Vector2 position) => InputState.Current.ReleasePointer(position);
}
