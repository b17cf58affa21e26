using System.Numerics;

namespace Vantor.Rendering;

/// <summary>
/// View and projection matrices in the row-vector convention of System.Numerics, for the engine's left-handed
/// space (+Z forward) and the GL clip space (depth -1..1).
/// </summary>
public static class CameraMath
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
    }

    /// <summary>An orthographic projection <paramref name="halfHeight"/> world units up and down from the centre.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        float halfWidth = halfHeight * aspect;
        float depth = far - near;
        return new Matrix4x4(
            1f / halfWidth, 0f, 0f, 0f,
            0f, 1f / halfHeight, 0f, 0f,
            0f, 0f, 2f / depth, 0f,
            0f, 0f, -(far + near) / depth, 1f);
    }

    /// <summary>An orthographic projection of a pixel area, origin bottom-left: the canvas view.</summary>
    public static Matrix4x4 PixelOrthographic(float width, float height) =>
        new(
            2f / width, 0f, 0f, 0f,
            0f, 2f / height, 0f, 0f,
            0f, 0f, -1f / 1000f, 0f,
            -1f, -1f, 0f, 1f);

    public static Matrix4x4 Perspective(float verticalFieldOfViewDegrees, float aspect, float near, float far)
    {
        float cot = 1f / MathF.Tan(verticalFieldOfViewDegrees * MathF.PI / 360f);
        float depth = far - near;
        return new Matrix4x4(
            cot / aspect, 0f, 0f, 0f,
            0f, cot, 0f, 0f,
            0f, 0f, (far + near) / depth, 1f,
            0f, 0f, -2f * far * near / depth, 0f);
    }

    /// <summary>
    /// A projection in the device's clip-space convention, for matrices handed to shaders. The GL device's convention
    /// is the engine's own (depth -1..1, targets and the screen both with their origin bottom-left), so nothing
    /// changes, for the screen and for render textures alike.
    /// </summary>
    public static Matrix4x4 DeviceProjection(Matrix4x4 projection, bool renderIntoTexture) => projection;

    /// <summary>A normalised rectangle (clamped to 0..1) in whole pixels of a <paramref name="width"/> by <paramref name="height"/> surface.</summary>
    public static void ViewportPixels(Rect normalized, int width, int height, out int x, out int y, out int pixelWidth, out int pixelHeight)
    {
        float x0 = Math.Clamp(normalized.X, 0f, 1f);
        float y0 = Math.Clamp(normalized.Y, 0f, 1f);
        float x1 = Math.Clamp(normalized.X + normalized.Width, 0f, 1f);
        float y1 = Math.Clamp(normalized.Y + normalized.Height, 0f, 1f);
        x = (int)MathF.Round(x0 * width);
        y = (int)MathF.Round(y0 * height);
        pixelWidth = Math.Max(0, (int)MathF.Round(x1 * width) - x);
        pixelHeight = Math.Max(0, (int)MathF.Round(y1 * height) - y);
    }
}
