namespace Vantor;

/// <summary>
/// What a render texture holds: size, colour format, depth bits (0, 16, 24 or 32), samples per pixel, whether compute
/// kernels may write it, and whether its 8-bit colour is sRGB encoded. A descriptor with a positive
/// <see cref="CameraScale"/> asks for that fraction of the current camera's target size when a command buffer
/// allocates it, and ignores its width and height.
/// </summary>
public record struct RenderTextureDescriptor
{
    public RenderTextureDescriptor(int width, int height, RenderTextureFormat colorFormat = RenderTextureFormat.ARGB32, int depthBufferBits = 0)
    {
        Width = width;
        Height = height;
        ColorFormat = colorFormat;
        DepthBufferBits = depthBufferBits;
        MsaaSamples = 1;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public RenderTextureFormat ColorFormat { get; set; }

    public int DepthBufferBits { get; set; }

    /// <summary>Samples per pixel: 1, 2, 4 or 8. A multisampled texture is resolved before it is sampled.</summary>
    public int MsaaSamples { get; set; }

    public bool EnableRandomWrite { get; set; }

    public bool SRgb { get; set; }

    /// <summary>When positive, the size is this fraction of the camera target's (at least one pixel).</summary>
    public float CameraScale { get; set; }

    /// <summary>A descriptor for a fraction of the camera target's size, resolved when it is allocated.</summary>
    public static RenderTextureDescriptor OfCamera(float scale, RenderTextureFormat colorFormat = RenderTextureFormat.ARGB32, int depthBufferBits = 0) =>
        new(0, 0, colorFormat, depthBufferBits) { CameraScale = scale };

    /// <summary>This descriptor with the camera scale resolved against a camera target of the given size.</summary>
    public readonly RenderTextureDescriptor ResolvedFor(int cameraWidth, int cameraHeight)
    {
        if (CameraScale <= 0f)
        {
            return this;
        }

        var resolved = this;
        resolved.Width = Math.Max(1, (int)MathF.Round(cameraWidth * CameraScale));
        resolved.Height = Math.Max(1, (int)MathF.Round(cameraHeight * CameraScale));
        resolved.CameraScale = 0f;
        return resolved;
    }

    /// <summary>Checks what a render texture can be made from; the message says what is wrong.</summary>
    public readonly bool IsValid(out string problem)
    {
        problem = Width <= 0 || Height <= 0 ? $"a render texture needs a positive size, not {Width}x{Height}"
            : DepthBufferBits is not (0 or 16 or 24 or 32) ? $"depth bits are 0, 16, 24 or 32, not {DepthBufferBits}"
            : MsaaSamples is not (1 or 2 or 4 or 8) ? $"samples per pixel are 1, 2, 4 or 8, not {MsaaSamples}"
            : ColorFormat == RenderTextureFormat.Depth && DepthBufferBits == 0 ? "a depth format needs depth bits"
            : EnableRandomWrite && (MsaaSamples > 1 || ColorFormat == RenderTextureFormat.Depth) ? "random write needs a single-sampled colour format"
            : "";
        return problem.Length == 0;
    }
}
