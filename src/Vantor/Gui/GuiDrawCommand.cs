namespace Vantor;

/// <summary>
/// One element the immediate-mode GUI drew this frame: its kind, its rectangle in screen pixels (origin top-left,
/// +Y down), its text and the style and state it was drawn with. Tests read these; the renderer turns them into quads.
/// </summary>
public readonly record struct GuiDrawCommand(GuiDrawKind Kind, Rect Rect, string Text, GuiStyle Style, GuiControlState State)
{
    /// <summary>What the text's colour is multiplied by: <see cref="Gui.ContentColor"/> times <see cref="Gui.Color"/> when it was drawn.</summary>
    public Color TextTint { get; init; } = Color.White;

    /// <summary>What the background is multiplied by: <see cref="Gui.BackgroundColor"/> times <see cref="Gui.Color"/>.</summary>
    public Color BackgroundTint { get; init; } = Color.White;

    /// <summary>The colour the text is drawn in where no rich-text tag sets one.</summary>
    public Color TextColor => Style.TextColor * TextTint;

    /// <summary>The background colour for the command's state.</summary>
    public Color Background => BackgroundTint * State switch
    {
        GuiControlState.Hover => Style.HoverBackground,
        GuiControlState.Active => Style.ActiveBackground,
        _ => Style.Background,
    };
}
