namespace Vantor;

/// <summary>
/// One element the immediate-mode GUI drew this frame: its kind, its rectangle in screen pixels (origin top-left,
/// +Y down), its text and the style and state it was drawn with. Tests read these; the renderer turns them into quads.
/// </summary>
public readonly record struct GuiDrawCommand(GuiDrawKind Kind, Rect Rect, string Text, GuiStyle Style, GuiControlState State)
{
    /// <summary>The background colour for the command's state.</summary>
    public Color Background => State switch
    {
        GuiControlState.Hover => Style.HoverBackground,
        GuiControlState.Active => Style.ActiveBackground,
        _ => Style.Background,
    };
}
