namespace Vantor;

/// <summary>
/// A texture that cameras draw into. It has no CPU pixels: its storage exists only on the GPU, made by the
/// back end when a camera first targets it. Coordinates start bottom-left like every texture.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture needs a positive size, not {width}x{height}");
        }

        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public int DepthBits { get; }
}
