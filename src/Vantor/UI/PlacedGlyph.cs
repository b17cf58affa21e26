namespace Vantor.UI;

/// <summary>A glyph placed by a text layout: its quad in the text's rectangle space (+Y up) and its atlas glyph.</summary>
internal readonly record struct PlacedGlyph(int Codepoint, float Left, float Bottom, float Right, float Top, FontGlyph Glyph);
