/*
 * Holds a colour in four bytes and converts implicitly from the float Color, limiting and rounding
 * each channel on the way.
 */
namespace Vantor;

/// <summary>A colour with byte channels.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>
    /// Loses information without a cast in sight: channels above 1 become 255, negative ones 0, and
    /// values between byte steps are rounded.
    /// </summary>
    public static implicit operator Color32(Color value) =>
        new(ToByte(value.R), ToByte(value.G), ToByte(value.B), ToByte(value.A));

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public static bool operator ==(Color32 left, Color32 right) => left.Equals(right);

    public static bool operator !=(Color32 left, Color32 right) => !left.Equals(right);

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"RGBA({R}, {G}, {B}, {A})");

    /// <summary>
    /// Clamping comes before the cast so that 1.2 gives 255 instead of overflowing a byte. Rounding
    /// picks the nearest step, with ties to even: 0.5 gives 127.5 and so 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
