using System.Globalization;
using System.Text;
using Vantor;

namespace Qrx;

/// <summary>Text helpers for the scripts: JSON layout, tolerant parsers, rich-text tags, size texts and ideograph tests.</summary>
public static class StringUtils
{
    private const char FirstIdeograph = '\u4e00';
    private const char LastIdeograph = '\u9fa5';
    private const NumberStyles IntegerStyle = NumberStyles.Integer;
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>One style of <see cref="SetRichText"/>: "size", "b", "i" or "color", with the size or the colour.</summary>
    public struct RichTextStyle
    {
        public string styleType;
        public string styleParam;

        public RichTextStyle(string styleType, string styleParam)
        {
            this.styleType = styleType;
            this.styleParam = styleParam;
        }
    }

    /// <summary>
    /// Lays a JSON text out with one tab per open bracket: each member on its own line, each opening bracket on a
    /// line of its own. Quotes are not tracked, so brackets and commas inside strings count as well. A closing
    /// bracket that does not match the open one, or comes with none open, is reported and skipped.
    /// </summary>
    public static string FormatJsonString(string text)
    {
        var output = new StringBuilder(text.Length * 2);
        var open = new Stack<char>();
        foreach (char c in text)
        {
            switch (c)
            {
                case '{':
                case '[':
                    if (output.Length > 0 && !EndsWithBreak(output))
                    {
                        NewLine(output, open.Count);
                    }

                    output.Append(c).Append('\n');
                    open.Push(c);
                    output.Append('\t', open.Count);
                    break;
                case '}':
                case ']':
                    char opener = c == '}' ? '{' : '[';
                    if (open.Count == 0 || open.Peek() != opener)
                    {
                        Log.Warn("Count :" + open.Count + " last Char " + (open.Count > 0 ? open.Peek().ToString() : string.Empty));
                        break;
                    }
                    open.Pop();
                    if (output.Length > 0 && output[^1] == '\t')
                    {
                        output.Length--;
                    }

                    if (output.Length > 0 && !EndsWithBreak(output))
                    {
                        NewLine(output, open.Count);
                    }

                    output.Append(c).Append('\n').Append('\t', open.Count);
                    break;
                case ',':
                    output.Append(',').Append('\n').Append('\t', open.Count);
                    break;
                case '\t':
                case '\n':
                case '\r':
                    break;
                default:
                    output.Append(c);
                    break;
            }
        }
        return output.ToString();
    }

    /// <summary>Every backslash-n pair becomes a line end.</summary>
    public static string Wrap(string text) =>
        string.IsNullOrEmpty(text) ? text : text.Replace("\\n", "\n", StringComparison.Ordinal);

    /// <summary>Every backslash is removed.</summary>
    public static string WrapSlash(string text) =>
        string.IsNullOrEmpty(text) ? text : text.Replace("\\", string.Empty, StringComparison.Ordinal);

    /// <summary>Every backslash-u3000 becomes the ideographic space.</summary>
    public static string WrapSpace(string text) =>
        string.IsNullOrEmpty(text) ? text : text.Replace("\\u3000", "\u3000", StringComparison.Ordinal);

    public static string FormatStr(string text) => WrapSpace(WrapSlash(Wrap(text)));

    /// <summary>Replaces each non-empty <paramref name="olds"/>[i] that has a counterpart in <paramref name="news"/>.</summary>
    public static string StringReplace(string text, string[] olds, string[] news)
    {
        for (int i = 0; i < olds.Length; i++)
        {
            if (!string.IsNullOrEmpty(olds[i]) && i < news.Length)
            {
                text = text.Replace(olds[i], news[i], StringComparison.Ordinal);
            }
        }
        return text;
    }

    /// <summary>Whether the text holds at least one ideograph of U+4E00..U+9FA5.</summary>
    public static bool CheckStringChineseReg(string text)
    {
        foreach (char c in text)
        {
            if (c is >= FirstIdeograph and <= LastIdeograph)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether every character is an ideograph of U+4E00..U+9FA5 (true for the empty text).</summary>
    public static bool IsOnlyContainsChinese(string text)
    {
        foreach (char c in text)
        {
            if (c is < FirstIdeograph or > LastIdeograph)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The size in B, KB, MB or GB (each step taken when the value is above 1024), rounded to
    /// <paramref name="digits"/> decimals with halves to even, printed with two decimals.
    /// </summary>
    public static string FormatDateSize(float size, int digits)
    {
        float a = size > 1024 ? size / 1024 : size;
        float b = a > 1024 ? a / 1024 : a;
        float c = b > 1024 ? b / 1024 : b;
        double rounded = Math.Round((double)c, digits, MidpointRounding.ToEven);
        string unit = b > 1024 ? "GB" : a > 1024 ? "MB" : size > 1024 ? "KB" : "B";
        return rounded.ToString("0.00", CultureInfo.InvariantCulture) + unit;
    }

    public static uint ToUint32(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        if (uint.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out uint value))
        {
            return value;
        }

        Log.Error("string is not Uint ");
        return 0;
    }

    public static int ToInt32(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        if (int.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }

        Log.Error("string is not Int");
        return 0;
    }

    /// <summary>The text in base 2, 8, 10 or 16; raises for text that does not parse.</summary>
    public static int ToInt32(string text, int fromBase) =>
        string.IsNullOrEmpty(text) ? 0 : Convert.ToInt32(text, fromBase);

    public static long ToInt64(string text) =>
        string.IsNullOrEmpty(text) ? 0 : long.Parse(text, IntegerStyle, CultureInfo.InvariantCulture);

    /// <summary>Parsed as a double, then narrowed.</summary>
    public static float ToFloat(string text) =>
        string.IsNullOrEmpty(text) ? 0 : (float)double.Parse(text, FloatStyle, CultureInfo.InvariantCulture);

    public static double ToDouble(string text) =>
        string.IsNullOrEmpty(text) ? 0 : double.Parse(text, FloatStyle, CultureInfo.InvariantCulture);

    /// <summary>True for "1" and for the word true in any case; false for every other non-empty text.</summary>
    public static bool ToBool(string text, bool defaultValue)
    {
        if (string.IsNullOrEmpty(text))
        {
            return defaultValue;
        }

        if (text == "1")
        {
            return true;
        }

        return bool.TryParse(text, out bool value) && value;
    }

    /// <summary>A member name (case-sensitive) or a number of <typeparamref name="T"/>; the default when it is neither.</summary>
    public static T GetEnum<T>(string text, T defaultValue) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(text))
        {
            return defaultValue;
        }

        try
        {
            return Enum.Parse<T>(text, ignoreCase: false);
        }
        catch (Exception e) when (e is ArgumentException or OverflowException)
        {
            EngineLog.LogError(e.Message);
            return defaultValue;
        }
    }

    public static string SetRichTextColor(string text, Color color) =>
        "<color=\"#" + ColorUtils.ColorToHex(color) + "\">" + text + "</color>";

    /// <summary>The colour as hex digits, with or without "#".</summary>
    public static string SetRichTextColor(string text, string color) =>
        SetRichTextColor(text, ColorUtils.HexToColor(color.Replace("#", string.Empty, StringComparison.Ordinal)));

    public static string SetRichTextSize(string text, int size) =>
        "<size=" + size.ToString(CultureInfo.InvariantCulture) + ">" + text + "</size>";

    public static string SetRichTextBold(string text) => "<b>" + text + "</b>";

    public static string SetRichTextItalic(string text) => "<i>" + text + "</i>";

    /// <summary>One copy of the text per style, each copy wrapped in that one style's tags.</summary>
    public static string SetRichText(string text, List<RichTextStyle>? styles)
    {
        if (styles is null || styles.Count == 0)
        {
            return text;
        }

        var result = new StringBuilder();
        foreach (var style in styles)
        {
            switch (style.styleType)
            {
                case "size":
                    result.Append(SetRichTextSize(text, ToInt32(style.styleParam)));
                    break;
                case "b":
                    result.Append(SetRichTextBold(text));
                    break;
                case "i":
                    result.Append(SetRichTextItalic(text));
                    break;
                case "color":
                    result.Append(SetRichTextColor(text, style.styleParam));
                    break;
            }
        }
        return result.ToString();
    }

    private static bool EndsWithBreak(StringBuilder output) => output[^1] is '\t' or '\n';

    private static void NewLine(StringBuilder output, int depth) => output.Append('\n').Append('\t', depth);
}
