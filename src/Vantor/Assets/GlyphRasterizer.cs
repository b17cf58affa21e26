using Raylib_cs;

namespace Vantor;

/// <summary>
/// Renders glyph coverage bitmaps from font data on the CPU (through the native library's TrueType rasteriser;
/// no window or GPU is involved), one call for all the characters that are missing.
/// </summary>
internal static unsafe class GlyphRasterizer
{
    /// <summary>A rendered glyph: coverage rows top first, and its placement from the line's top-left corner.</summary>
    public readonly record struct RasterGlyph(int Codepoint, int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[] Coverage);

    public static RasterGlyph[] Rasterize(byte[] fontData, int pixelSize, int[] codepoints)
    {
        if (codepoints.Length == 0)
        {
            return [];
        }

        GlyphInfo* glyphs;
        fixed (byte* data = fontData)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, fontData.Length, pixelSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return [];
        }

        try
        {
            var result = new RasterGlyph[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                var glyph = glyphs[i];
                var image = glyph.Image;
                int width = image.Data != null ? image.Width : 0;
                int height = image.Data != null ? image.Height : 0;
                byte[] coverage = new byte[width * height];
                if (width > 0 && height > 0)
                {
                    // The rasteriser's bitmaps are one byte of coverage per pixel, top row first.
                    new ReadOnlySpan<byte>(image.Data, width * height).CopyTo(coverage);
                }

                result[i] = new RasterGlyph(codepoints[i], glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX, width, height, coverage);
            }

            return result;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
