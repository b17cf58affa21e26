using System.Numerics;
using Vantor.UI;

namespace Vantor;

/// <summary>How one kind of immediate-mode GUI element looks: text, backgrounds per state, padding and fixed sizes.</summary>
public sealed class GuiStyle
{
    public GuiStyle(string name = "")
    {
        Name = name;
    }

    /// <summary>A copy that can be changed without touching the original.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        Padding = other.Padding;
        Spacing = other.Spacing;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        Alignment = other.Alignment;
        Font = other.Font;
        RichText = other.RichText;
        ContentOffset = other.ContentOffset;
    }

    public string Name { get; set; }

    public int FontSize { get; set; } = 14;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Background of the element at rest; clear draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    public Color HoverBackground { get; set; } = Color.Clear;

    /// <summary>Background while the pointer holds the element down.</summary>
    public Color ActiveBackground { get; set; } = Color.Clear;

    /// <summary>Pixels between the element's edge and its text.</summary>
    public int Padding { get; set; } = 4;

    /// <summary>Pixels after the element in its layout group.</summary>
    public int Spacing { get; set; } = 2;

    /// <summary>A width the layout always gives the element; 0 lets the content and the options decide.</summary>
    public float FixedWidth { get; set; }

    public float FixedHeight { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;

    /// <summary>The font; null uses the engine's default font.</summary>
    public Font? Font { get; set; }

    /// <summary>Whether texts take rich-text tags (&lt;color=#RRGGBBAA&gt;, &lt;size=N&gt;, &lt;b&gt;); on unless turned off.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>How far the text is moved from where the alignment puts it, in pixels (right and down).</summary>
    public Vector2 ContentOffset { get; set; }

    public override string ToString() => Name;
}
