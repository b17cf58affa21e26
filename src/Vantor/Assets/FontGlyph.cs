namespace Vantor;

/// <summary>
/// A glyph in a font atlas: its pixel rectangle in the atlas (origin bottom-left), its offset from the pen
/// position at the top of the line (x right, y down), and how far it moves the pen.
/// </summary>
public readonly record struct FontGlyph(int AtlasX, int AtlasY, int Width, int Height, int OffsetX, int OffsetY, int Advance);
