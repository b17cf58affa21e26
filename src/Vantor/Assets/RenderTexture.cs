namespace Vantor;

/// <summary>
/// A texture that cameras and command buffers draw into. It has no CPU pixels: its storage exists only on the GPU,
/// made by the back end when it is first drawn into or sampled. Coordinates start bottom-left like every texture.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        : this(new RenderTextureDescriptor(width, height, format, depthBits))
    {
    }

    public RenderTexture(RenderTextureDescriptor descriptor)
    {
        if (descriptor.MsaaSamples == 0)
        {
            descriptor.MsaaSamples = 1;
        }

        if (!descriptor.IsValid(out string problem))
        {
            throw new ArgumentOutOfRangeException(nameof(descriptor), problem);
        }

        Descriptor = descriptor;
        Width = descriptor.Width;
        Height = descriptor.Height;
    }

    public RenderTextureDescriptor Descriptor { get; }

    public int DepthBits => Descriptor.DepthBufferBits;

    public RenderTextureFormat Format => Descriptor.ColorFormat;

    public bool EnableRandomWrite => Descriptor.EnableRandomWrite;

    public int AntiAliasing => Descriptor.MsaaSamples;
}
