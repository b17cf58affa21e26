using Vantor.UI;

namespace Vantor;

/// <summary>The styles the immediate-mode GUI uses when a call names none.</summary>
public sealed class GuiSkin
{
    public GuiStyle Box { get; set; } = new("box")
    {
        Background = new Color(0.1f, 0.1f, 0.1f, 0.75f),
        HoverBackground = new Color(0.1f, 0.1f, 0.1f, 0.75f),
        ActiveBackground = new Color(0.1f, 0.1f, 0.1f, 0.75f),
        Alignment = TextAnchor.UpperCenter,
    };

    public GuiStyle Label { get; set; } = new("label") { Padding = 2 };

    public GuiStyle Button { get; set; } = new("button")
    {
        Background = new Color(0.25f, 0.25f, 0.25f, 0.9f),
        HoverBackground = new Color(0.35f, 0.35f, 0.35f, 0.95f),
        ActiveBackground = new Color(0.15f, 0.15f, 0.15f, 1f),
        Alignment = TextAnchor.MiddleCenter,
        Padding = 6,
    };

    /// <summary>The skin every engine starts with.</summary>
    public static GuiSkin CreateDefault() => new();
}
