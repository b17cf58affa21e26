using System.Numerics;
using Vantor.UI;

namespace Vantor;

/// <summary>
/// Sizes of texts for the GUI layout, from the font's glyph advances (estimated when the font is empty), with the
/// style's rich-text tags applied: a line is as high as its largest size.
/// </summary>
internal static class GuiText
{
    // The GUI runs on the main thread only: one parse buffer serves every measure.
    private static readonly List<RichChar> s_chars = [];
    private static readonly RichText.Stack s_stack = new();
    private static readonly List<int> s_codepoints = [];

    public static Vector2 Measure(string text, GuiStyle style)
    {
        int size = Math.Max(1, style.FontSize);
        if (string.IsNullOrEmpty(text))
        {
            return new Vector2(0f, LineHeight(size));
        }

        var font = EngineObject.IsAlive(style.Font) ? style.Font : Font.Default;
        RichText.Parse(text, size, style.RichText, s_chars, s_stack);
        if (!font.IsEmpty)
        {
            RichText.RequestCharacters(font, s_chars, s_codepoints);
        }

        float widest = 0f;
        float line = 0f;
        float height = 0f;
        int lineSize = 0;
        foreach (var character in s_chars)
        {
            if (character.Codepoint == '\n')
            {
                widest = Math.Max(widest, line);
                height += LineHeight(lineSize > 0 ? lineSize : size);
                line = 0f;
                lineSize = 0;
                continue;
            }

            lineSize = Math.Max(lineSize, character.Size);
            line += font.TryGetGlyph(character.Codepoint, character.Size, out var glyph) ? glyph.Advance : Estimate(character.Codepoint, character.Size);
        }

        height += LineHeight(lineSize > 0 ? lineSize : size);
        return new Vector2(MathF.Ceiling(Math.Max(widest, line)), height);
    }

    private static float LineHeight(int size) => MathF.Ceiling(size * 1.25f);

    // Wide (CJK) characters take a full em, others about half of one.
    private static float Estimate(int codepoint, int size) => codepoint >= 0x2E80 ? size : size * 0.55f;
}
