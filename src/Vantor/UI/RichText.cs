/*
 * Splits a marked-up string into styled code points, then asks a font for them size by size. Parse
 * walks the string once and at a '<' asks TryTag whether a tag starts there: a tag changes the
 * running style, anything else goes out as plain characters. Open colours and sizes are kept in a
 * Stack that the caller may pass in for reuse, boldness in a counter. RequestCharacters works on
 * the list that Parse filled, so it comes second.
 */
using System.Globalization;

namespace Vantor.UI;

/// <summary>
/// The rich-text tags of texts: &lt;b&gt;…&lt;/b&gt; (bold), &lt;i&gt;…&lt;/i&gt; (accepted, drawn upright),
/// &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; or &lt;color=name&gt; … &lt;/color&gt; and &lt;size=N&gt; … &lt;/size&gt;,
/// nested as they come. What is no well-formed tag is shown as it stands; a closing tag without its opening one is
/// dropped.
/// </summary>
internal static class RichText
{
    /// <summary>
    /// A size tag above this counts as malformed and is shown as text; the base size is not held to
    /// it.
    /// </summary>
    private const int MaxSize = 512;

    /// <summary>Turns <paramref name="text"/> into its characters (tags applied when <paramref name="rich"/>) in <paramref name="output"/>.</summary>
    public static void Parse(string text, int baseSize, bool rich, List<RichChar> output, Stack? stack = null)
    {
        output.Clear();
        stack ??= new Stack();
        // A reused stack may still hold tags that the previous text left open.
        stack.Clear();
        int size = baseSize;
        // A count rather than a flag, so nested tags work: in <b>a<b>b</b>c</b> it goes 1, 2, 1, 0
        // and c stays bold.
        int bold = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (rich && c == '<' && TryTag(text, i, out int end, out var tag, out var tagColor, out int tagSize))
            {
                switch (tag)
                {
                    case Tag.Bold:
                        bold++;
                        break;
                    case Tag.BoldEnd:
                        // Stopping at 0 keeps a stray closing tag from cancelling a later opening
                        // one.
                        bold = Math.Max(0, bold - 1);
                        break;
                    case Tag.Color:
                        stack.Colors.Add(tagColor);
                        break;
                    // With no colour open this case does not match, and the tag is skipped without
                    // effect, as italic tags are.
                    case Tag.ColorEnd when stack.Colors.Count > 0:
                        stack.Colors.RemoveAt(stack.Colors.Count - 1);
                        break;
                    case Tag.Size:
                        // Saves the size to go back to, not the new one. From base 20,
                        // <size=30>a<size=10>b</size>c stacks 20 and then 30, so c is 30 again.
                        stack.Sizes.Add(size);
                        size = tagSize;
                        break;
                    case Tag.SizeEnd when stack.Sizes.Count > 0:
                        size = stack.Sizes[^1];
                        stack.Sizes.RemoveAt(stack.Sizes.Count - 1);
                        break;
                }

                i = end;
                continue;
            }

            int codepoint = c;
            // A surrogate pair becomes one code point and takes an extra step of i; a lone
            // surrogate goes out as its own value.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }

            bool colored = stack.Colors.Count > 0;
            // The floor of 1 matters for the base size, since tag sizes are at least 1 already.
            output.Add(new RichChar(codepoint, Math.Max(1, size), colored ? stack.Colors[^1] : default, colored, bold > 0));
            i++;
        }
    }

    /// <summary>Renders the characters of <paramref name="chars"/> in every size they take (<paramref name="scratch"/> is reused).</summary>
    public static void RequestCharacters(Font font, List<RichChar> chars, List<int> scratch)
    {
        // Handles a size where it first occurs. Sizes 20, 20, 30, 20 give two requests: three code
        // points at index 0, one at index 2.
        for (int i = 0; i < chars.Count; i++)
        {
            int size = chars[i].Size;
            bool seen = false;
            for (int j = 0; j < i && !seen; j++)
            {
                seen = chars[j].Size == size;
            }

            if (seen)
            {
                continue;
            }

            scratch.Clear();
            // Starting at i is enough, because no earlier character has this size.
            for (int j = i; j < chars.Count; j++)
            {
                if (chars[j].Size == size)
                {
                    scratch.Add(chars[j].Codepoint);
                }
            }

            // The span looks straight into the list's storage, so scratch must not change during
            // the call.
            font.RequestCharacters(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scratch), size);
        }
    }

    private enum Tag
    {
        Bold,
        BoldEnd,
        Italic,
        ItalicEnd,
        Color,
        ColorEnd,
        Size,
        SizeEnd,
    }

    // A tag that starts at text[start] ('<'): its kind, colour or size, and the index after its '>'.
    private static bool TryTag(string text, int start, out int end, out Tag tag, out Color color, out int size)
    {
        end = 0;
        tag = default;
        color = default;
        size = 0;
        // The nearest '>' ends the body. In "a < b <b>" the first body is " b <b", no tag, so that
        // '<' is shown and the later one is tried afresh.
        int close = text.IndexOf('>', start + 1);
        if (close < 0)
        {
            return false;
        }

        var body = text.AsSpan(start + 1, close - start - 1);
        end = close + 1;
        // Bodies must match exactly: <B> or <b > is shown as text.
        switch (body)
        {
            case "b":
                tag = Tag.Bold;
                return true;
            case "/b":
                tag = Tag.BoldEnd;
                return true;
            case "i":
                tag = Tag.Italic;
                return true;
            case "/i":
                tag = Tag.ItalicEnd;
                return true;
            case "/color":
                tag = Tag.ColorEnd;
                return true;
            case "/size":
                tag = Tag.SizeEnd;
                return true;
        }

        if (body.StartsWith("color="))
        {
            if (TryColor(Unquote(body["color=".Length..]), out color))
            {
                tag = Tag.Color;
                return true;
            }

            return false;
        }

        if (body.StartsWith("size="))
        {
            // NumberStyles.None takes digits alone, so a sign, a space or a decimal point makes
            // the tag plain text.
            if (int.TryParse(Unquote(body["size=".Length..]), NumberStyles.None, CultureInfo.InvariantCulture, out size) && size is > 0 and <= MaxSize)
            {
                tag = Tag.Size;
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Strips one pair of equal quotes; the length check keeps a single quote mark from counting as
    /// both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;

    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.White;
        if (value.Length is 7 or 9 && value[0] == '#')
        {
            if (!uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgba))
            {
                return false;
            }

            if (value.Length == 7)
            {
                // Adds full alpha so both forms share the RRGGBBAA layout: #FF8000 becomes
                // 0xFF8000FF.
                rgba = (rgba << 8) | 0xFF;
            }

            color = new Color(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            return true;
        }

        switch (value)
        {
            case "red":
                color = Color.Red;
                return true;
            case "green":
                color = new Color(0f, 0.5f, 0f, 1f);
                return true;
            case "blue":
                color = Color.Blue;
                return true;
            case "white":
                color = Color.White;
                return true;
            case "black":
                color = Color.Black;
                return true;
            case "yellow":
                color = new Color(1f, 1f, 0f, 1f);
                return true;
            case "cyan":
                color = new Color(0f, 1f, 1f, 1f);
                return true;
            case "magenta":
                color = new Color(1f, 0f, 1f, 1f);
                return true;
            case "grey" or "gray":
                color = new Color(0.5f, 0.5f, 0.5f, 1f);
                return true;
            case "orange":
                color = new Color(1f, 0.65f, 0f, 1f);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The open colours and sizes of a parse; reused so a steady text allocates nothing.</summary>
    public sealed class Stack
    {
        /// <summary>
        /// The last entry is the colour in force, whereas Sizes holds the sizes to return to.
        /// </summary>
        public List<Color> Colors { get; } = [];

        public List<int> Sizes { get; } = [];

        public void Clear()
        {
            Colors.Clear();
            Sizes.Clear();
        }
    }
}
