namespace Vantor;

/// <summary>
/// The immediate-mode GUI at given rectangles (screen pixels, origin top-left). Call it from a behaviour's
/// OnGUI: every call both draws (into <see cref="DrawList"/>) and answers (a button says whether it was clicked
/// in this pass). For elements that place themselves, see <see cref="GuiLayout"/>.
/// </summary>
public static class Gui
{
    /// <summary>The styles used when a call names none (per engine).</summary>
    public static GuiSkin Skin
    {
        get => GuiState.Current.Skin;
        set => GuiState.Current.Skin = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>What this frame's GUI pass has drawn so far; read it after the frame to see the whole pass.</summary>
    public static GuiDrawList DrawList => GuiState.Current.DrawList;

    public static void Box(Rect rect, string? text = null, GuiStyle? style = null)
    {
        var state = Begin();
        state.DrawList.Add(new GuiDrawCommand(GuiDrawKind.Box, rect, text ?? "", style ?? state.Skin.Box, GuiControlState.Normal));
    }

    public static void Label(Rect rect, string? text, GuiStyle? style = null)
    {
        var state = Begin();
        state.DrawList.Add(new GuiDrawCommand(GuiDrawKind.Label, rect, text ?? "", style ?? state.Skin.Label, GuiControlState.Normal));
    }

    /// <summary>Draws a button; true in the pass in which a press that began on it is released over it.</summary>
    public static bool Button(Rect rect, string? text, GuiStyle? style = null)
    {
        var state = Begin();
        int id = state.NextControlId();
        bool hover = rect.Contains(state.PointerPosition);
        if (state.PressedThisPass && hover)
        {
            state.ActiveControl = id;
        }

        bool clicked = state.ReleasedThisPass && hover && state.ActiveControl == id;
        var look = state.ActiveControl == id && (state.PointerHeld || clicked) ? GuiControlState.Active
            : hover ? GuiControlState.Hover : GuiControlState.Normal;
        state.DrawList.Add(new GuiDrawCommand(GuiDrawKind.Button, rect, text ?? "", style ?? state.Skin.Button, look));
        return clicked;
    }

    internal static GuiState Begin()
    {
        var state = GuiState.Current;
        state.EnsurePass();
        return state;
    }
}
