using System.Numerics;

namespace Vantor;

/// <summary>Sizes of texts for the GUI layout, from the font's glyph advances (estimated when the font is empty).</summary>
internal static class GuiText
{
    public static Vector2 Measure(string text, GuiStyle style)
    {
        int size = Math.Max(1, style.FontSize);
        float lineHeight = MathF.Ceiling(size * 1.25f);
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0f, lineHeight);
        }

        var font = EngineObject.IsAlive(style.Font) ? style.Font : Font.Default;
        if (!font.IsEmpty)
        {
            font.RequestCharacters(text, size);
        }

        float widest = 0f;
        float line = 0f;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }

            line += font.TryGetGlyph(rune.Value, size, out var glyph) ? glyph.Advance : Estimate(rune.Value, size);
        }

        return new Vector2(MathF.Ceiling(Math.Max(widest, line)), lineHeight * lines);
    }

    // Wide (CJK) characters take a full em, others about half of one.
    private static float Estimate(int codepoint, int size) => codepoint >= 0x2E80 ? size : size * 0.55f;
}
