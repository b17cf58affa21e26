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

    /// <summary>Tints everything drawn after it in this pass (each pass starts with white).</summary>
    public static Color Color
    {
        get => Begin().Color;
        set => Begin().Color = value;
    }

    /// <summary>Tints the texts drawn after it in this pass.</summary>
    public static Color ContentColor
    {
        get => Begin().ContentColor;
        set => Begin().ContentColor = value;
    }

    /// <summary>Tints the backgrounds drawn after it in this pass.</summary>
    public static Color BackgroundColor
    {
        get => Begin().BackgroundColor;
        set => Begin().BackgroundColor = value;
    }

    public static void Box(Rect rect, string? text = null, GuiStyle? style = null)
    {
        var state = Begin();
        state.DrawList.Add(state.Command(GuiDrawKind.Box, rect, text ?? "", style ?? state.Skin.Box, GuiControlState.Normal));
    }

    public static void Label(Rect rect, string? text, GuiStyle? style = null)
    {
        var state = Begin();
        state.DrawList.Add(state.Command(GuiDrawKind.Label, rect, text ?? "", style ?? state.Skin.Label, GuiControlState.Normal));
    }

    /// <summary>Draws a button; true in the pass in which a press that began on it is released over it.</summary>
    public static bool Button(Rect rect, string? text, GuiStyle? style = null)
    {
        var state = Begin();
        bool clicked = Press(state, rect, out int id, out bool hover);
        var look = state.ActiveControl == id && (state.PointerHeld || clicked) ? GuiControlState.Active
            : hover ? GuiControlState.Hover : GuiControlState.Normal;
        state.DrawList.Add(state.Command(GuiDrawKind.Button, rect, text ?? "", style ?? state.Skin.Button, look));
        return clicked;
    }

    /// <summary>A button that shows <paramref name="value"/> (pressed while on) and returns it flipped when clicked.</summary>
    public static bool Toggle(Rect rect, bool value, string? text, GuiStyle? style = null)
    {
        var state = Begin();
        if (Press(state, rect, out int id, out bool hover))
        {
            value = !value;
        }

        var look = value || (state.ActiveControl == id && state.PointerHeld) ? GuiControlState.Active
            : hover ? GuiControlState.Hover : GuiControlState.Normal;
        state.DrawList.Add(state.Command(GuiDrawKind.Button, rect, text ?? "", style ?? state.Skin.Button, look));
        return value;
    }

    /// <summary>
    /// A horizontal slider from <paramref name="min"/> to <paramref name="max"/>: a press on it or a drag that began
    /// on it moves the value to the pointer. Returns the value, changed or not.
    /// </summary>
    public static float HorizontalSlider(Rect rect, float value, float min, float max)
    {
        var state = Begin();
        _ = Press(state, rect, out int id, out bool hover);
        if (state.ActiveControl == id && (state.PointerHeld || state.ReleasedThisPass) && rect.Width > 0 && max > min)
        {
            float t = Math.Clamp((state.PointerPosition.X - rect.X) / rect.Width, 0f, 1f);
            value = min + ((max - min) * t);
        }

        var skin = state.Skin;
        state.DrawList.Add(state.Command(GuiDrawKind.Box, rect, "", skin.SliderTrack, GuiControlState.Normal));
        float share = max > min ? Math.Clamp((value - min) / (max - min), 0f, 1f) : 0f;
        const float thumbWidth = 12f;
        var thumb = new Rect(rect.X + ((rect.Width - thumbWidth) * share), rect.Y, thumbWidth, rect.Height);
        var look = state.ActiveControl == id && state.PointerHeld ? GuiControlState.Active : hover ? GuiControlState.Hover : GuiControlState.Normal;
        state.DrawList.Add(state.Command(GuiDrawKind.Button, thumb, "", skin.SliderThumb, look));
        return value;
    }

    // A control's id for this pass; a press on it makes it the active control, and it is clicked when the press
    // that began on it is released over it.
    private static bool Press(GuiState state, Rect rect, out int id, out bool hover)
    {
        id = state.NextControlId();
        hover = rect.Contains(state.PointerPosition);
        if (state.PressedThisPass && hover)
        {
            state.ActiveControl = id;
        }

        return state.ReleasedThisPass && hover && state.ActiveControl == id;
    }

    internal static GuiState Begin()
    {
        var state = GuiState.Current;
        state.EnsurePass();
        return state;
    }
}
