using System.Globalization;
using Vantor;

namespace UnusedInVesk;

/// <summary>Number texts shared by the diagnostics components.</summary>
internal static class DiagnosticsText
{
    public static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    /// <summary>
    /// A screen side times a dynamic-resolution factor, rounded up; products that miss a whole number only by the
    /// factor's float rounding (0.9 × 1280 = 1151.99997) count as that number.
    /// </summary>
    public static int ScaledSize(int size, float factor) => (int)Math.Ceiling(Math.Round(size * (double)factor, 3));

    /// <summary>The screen's width and height times the dynamic-resolution factors, rounded up.</summary>
    public static (int Width, int Height) ScaledScreen() =>
        (ScaledSize(Screen.Width, ScalableBufferManager.WidthScaleFactor), ScaledSize(Screen.Height, ScalableBufferManager.HeightScaleFactor));
}
