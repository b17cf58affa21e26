using System.Numerics;

namespace Vantor;

/// <summary>
/// The pointer as the immediate-mode GUI sees it, in screen pixels with the origin at the top-left. With a window,
/// each GUI pass reads the mouse itself; headless runs and tests set the pointer here before a frame.
/// </summary>
public static class GuiInput
{
    /// <summary>Where the pointer is and whether its button is held.</summary>
    public static void SetPointer(Vector2 position, bool pressed)
    {
        var state = GuiState.Current;
        state.PointerPosition = position;
        state.PointerHeld = pressed;
        state.ExternalPointer = true;
    }

    /// <summary>A press and release at <paramref name="position"/> that the next GUI pass sees as one click.</summary>
    public static void Click(Vector2 position)
    {
        var state = GuiState.Current;
        state.PointerPosition = position;
        state.PointerHeld = false;
        state.QueuedClick = true;
        state.ExternalPointer = true;
    }

    public static Vector2 PointerPosition => GuiState.Current.PointerPosition;
}
