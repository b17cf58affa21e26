namespace Vantor;

/// <summary>The colour format of a render texture's colour buffer.</summary>
public enum RenderTextureFormat
{
    /// <summary>8 bits per channel RGBA (sRGB encoded when the descriptor says so).</summary>
    ARGB32,

    /// <summary>16-bit float per channel RGBA.</summary>
    ARGBHalf,

    /// <summary>Packed 32-bit float RGB with 11, 11 and 10 bits, no alpha.</summary>
    RGB111110Float,

    /// <summary>One 32-bit float channel.</summary>
    RFloat,

    /// <summary>No colour buffer: the texture is its depth buffer, sampled as depth.</summary>
    Depth,
}
