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

    /// <summary>The track of a horizontal slider.</summary>
    public GuiStyle SliderTrack { get; set; } = new("slider")
    {
        Background = new Color(0.15f, 0.15f, 0.15f, 0.9f),
        HoverBackground = new Color(0.15f, 0.15f, 0.15f, 0.9f),
        ActiveBackground = new Color(0.15f, 0.15f, 0.15f, 0.9f),
    };

    /// <summary>The thumb of a horizontal slider.</summary>
    public GuiStyle SliderThumb { get; set; } = new("slider thumb")
    {
        Background = new Color(0.6f, 0.6f, 0.6f, 1f),
        HoverBackground = new Color(0.75f, 0.75f, 0.75f, 1f),
        ActiveBackground = new Color(0.9f, 0.9f, 0.9f, 1f),
    };

    /// <summary>The skin every engine starts with.</summary>
    public static GuiSkin CreateDefault() => new();
}
