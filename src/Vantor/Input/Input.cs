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

    /// <summary>
    /// Whether the virtual button is held: "Fire1" (left Control or the pointer's main button), "Fire2" (left Alt),
    /// "Fire3" (left Shift), "Jump" (Space), "Submit" (Return), "Cancel" (Escape).
    /// </summary>
    /// <exception cref="ArgumentException">No button has that name.</exception>
    public static bool GetButton(string buttonName) =>
        GetKey(ButtonKey(buttonName)) || (IsFire1(buttonName) && InputState.Current.PointerHeld);

    /// <summary>Whether the virtual button went down since the last frame.</summary>
    public static bool GetButtonDown(string buttonName) =>
        GetKeyDown(ButtonKey(buttonName)) || (IsFire1(buttonName) && InputState.Current.PointerWentDown);

    /// <summary>Whether the virtual button came up since the last frame.</summary>
    public static bool GetButtonUp(string buttonName) =>
        GetKeyUp(ButtonKey(buttonName)) || (IsFire1(buttonName) && InputState.Current.PointerWentUp);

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

    private static bool IsFire1(string buttonName) => buttonName == "Fire1";

    private static KeyCode ButtonKey(string buttonName) => buttonName switch
    {
        "Fire1" => KeyCode.LeftControl,
        "Fire2" => KeyCode.LeftAlt,
        "Fire3" => KeyCode.LeftShift,
        "Jump" => KeyCode.Space,
        "Submit" => KeyCode.Return,
        "Cancel" => KeyCode.Escape,
        _ => throw new ArgumentException($"Input: no button is named '{buttonName}'", nameof(buttonName)),
    };
}
