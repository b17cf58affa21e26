namespace Vantor.UI;

/// <summary>
/// A glyph placed by a text layout: its quad in the text's rectangle space (+Y up), its atlas glyph and pixel size,
/// and what rich-text tags gave it (a colour, boldness).
/// </summary>
internal readonly record struct PlacedGlyph(int Codepoint, float Left, float Bottom, float Right, float Top, FontGlyph Glyph,
    int Size = 0, Color Color = default, bool HasColor = false, bool Bold = false);
