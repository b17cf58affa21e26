using System.Numerics;

namespace Vantor;

/// <summary>
/// Dynamic resolution: the factors of the screen's width and height that cameras drawing to the screen and allowing
/// it (<see cref="Camera.AllowDynamicResolution"/>) draw at, scaled up onto the screen afterwards. Both start at 1;
/// <see cref="ResizeBuffers"/> takes factors from 0.1 to 1 (others are clamped). Per engine.
/// </summary>
public static class ScalableBufferManager
{
    public const float MinimumScale = 0.1f;

    public static float WidthScaleFactor => State.Width;

    public static float HeightScaleFactor => State.Height;

    /// <summary>Sets both factors; a value that is not a number counts as 1.</summary>
    public static void ResizeBuffers(float widthScale, float heightScale)
    {
        var state = State;
        state.Width = Clamp(widthScale);
        state.Height = Clamp(heightScale);
    }

    /// <summary>The factors <paramref name="camera"/> draws at.</summary>
    internal static Vector2 ScaleOf(Camera camera) =>
        camera.AllowDynamicResolution && camera.TargetTexture == null ? new Vector2(State.Width, State.Height) : Vector2.One;

    private static ScaleState State => Engine.Current.GetSubsystem<ScaleState>();

    private static float Clamp(float scale) => float.IsFinite(scale) ? Math.Clamp(scale, MinimumScale, 1f) : 1f;

    private sealed class ScaleState
    {
        public float Width = 1f;
        public float Height = 1f;
    }
}
