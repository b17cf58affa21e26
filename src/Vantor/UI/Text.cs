using System.Numerics;
using Vantor.Rendering;

namespace Vantor.UI;

/// <summary>
/// A line or block of text in the element's rectangle, in a TrueType font (the default font, which shows
/// Chinese when the machine has a CJK font, unless one is set). Only the characters used are rendered.
/// </summary>
public sealed class Text : Graphic
{
    private readonly TextLayout _layout = new();

    /// <summary>The text shown.</summary>
    public string Value { get; set; } = "";

    /// <summary>The font; null means <see cref="Vantor.Font.Default"/>.</summary>
    public Font? Font { get; set; }

    /// <summary>The pixel height of a line.</summary>
    public int FontSize { get; set; } = 24;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>True to break lines at the rectangle's right edge.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>How many lines the text took at its last layout.</summary>
    public int LineCount => _layout.LineCount;

    internal IReadOnlyList<PlacedGlyph> PlacedGlyphs => _layout.Glyphs;

    /// <summary>Lays the text out for its current rectangle (drawing does this itself).</summary>
    public void UpdateLayout()
    {
        var font = IsAlive(Font) ? Font : Vantor.Font.Default;
        _layout.Update(Value ?? "", font, Math.Max(1, FontSize), LocalRect, Alignment, LineSpacing, Wrap);
    }

    internal override void Submit(IRenderBackend backend)
    {
        if (string.IsNullOrEmpty(Value))
        {
            return;
        }

        UpdateLayout();
        var glyphs = _layout.Glyphs;
        if (glyphs.Count == 0)
        {
            return;
        }

        var font = IsAlive(Font) ? Font : Vantor.Font.Default;
        var atlas = font.GetAtlasTexture(Math.Max(1, FontSize));
        float atlasWidth = atlas.Width;
        float atlasHeight = atlas.Height;
        var color = DrawColor;
        var world = Transform.LocalToWorldMatrix;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var placed = glyphs[i];
            var glyph = placed.Glyph;
            var uvMin = new Vector2(glyph.AtlasX / atlasWidth, glyph.AtlasY / atlasHeight);
            var uvMax = new Vector2((glyph.AtlasX + glyph.Width) / atlasWidth, (glyph.AtlasY + glyph.Height) / atlasHeight);
            var quad = LocalQuad(in world, placed.Left, placed.Bottom, placed.Right, placed.Top, atlas, uvMin, uvMax, color);
            backend.DrawQuad(in quad);
        }
    }
}
