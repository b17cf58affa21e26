using System.Globalization;

namespace Qrx;

/// <summary>Hex texts of colours (red, green, blue, alpha, two digits each) and a few fixed colours.</summary>
public static class ColorUtils
{
    public static Vantor.Color Grey => Color(128, 128, 128, 255);

    public static Vantor.Color Translucent => Color(255, 255, 255, 128);

    public static Vantor.Color Red => Color(255, 0, 0, 255);

    public static Vantor.Color StageColor => Color(129, 187, 234, 128);

    /// <summary>Each channel times 255, cut toward zero, in lower-case hex; not clamped, so a channel above 1 takes three digits.</summary>
    public static string ColorToHex(Vantor.Color color) =>
        Channel(color.R) + Channel(color.G) + Channel(color.B) + Channel(color.A);

    /// <summary>Channels from the hex pairs present, in the order red, green, blue, alpha; missing ones stay white.</summary>
    public static Vantor.Color HexToColor(string text)
    {
        string hex = text.Replace("#", string.Empty, StringComparison.Ordinal);
        float r = 1, g = 1, b = 1, a = 1;
        if (hex.Length >= 2)
        {
            r = Pair(hex, 0);
        }

        if (hex.Length >= 4)
        {
            g = Pair(hex, 2);
        }

        if (hex.Length >= 6)
        {
            b = Pair(hex, 4);
        }

        if (hex.Length >= 8)
        {
            a = Pair(hex, 6);
        }

        return new Vantor.Color(r, g, b, a);
    }

    /// <summary>A colour from 0..255 values.</summary>
    public static Vantor.Color Color(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from 0..255 values.</summary>
    public static Vantor.Color Color(float r, float g, float b, float a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The brightest of red, green and blue.</summary>
    public static float GetHDRColorBrightness(Vantor.Color color) => Math.Max(color.R, Math.Max(color.G, color.B));

    private static string Channel(float value) => ((int)(value * 255)).ToString("x2", CultureInfo.InvariantCulture);

    private static float Pair(string hex, int start) => Convert.ToInt32(hex.Substring(start, 2), 16) / 255f;
}
