namespace Vantor.Rendering;

/// <summary>
/// The targets a back end draws into, resolved to textures: up to <see cref="MaxColorTargets"/> colour textures and
/// one depth texture (whose depth buffer is used). A set with no colour texture and no depth texture is the current
/// view's own surface (the screen, or the camera's target texture) with its viewport.
/// </summary>
public struct RenderTargetSet
{
    public const int MaxColorTargets = 4;

    public RenderTargetTextures Colors;

    public int ColorCount;

    public RenderTexture? Depth;

    /// <summary>The view's own surface.</summary>
    public static RenderTargetSet ViewSurface => default;

    public readonly bool IsViewSurface => ColorCount == 0 && Depth == null;

    public static RenderTargetSet Single(RenderTexture color, RenderTexture? depth = null)
    {
        var set = new RenderTargetSet { ColorCount = 1, Depth = depth };
        set.Colors[0] = color;
        return set;
    }

    /// <summary>Whether both sets name the same textures in the same places.</summary>
    public readonly bool SameAs(in RenderTargetSet other)
    {
        if (ColorCount != other.ColorCount || !ReferenceEquals(Depth, other.Depth))
        {
            return false;
        }

        for (int i = 0; i < ColorCount; i++)
        {
            if (!ReferenceEquals(Colors[i], other.Colors[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether <paramref name="texture"/> is one of the set's colour or depth textures.</summary>
    public readonly bool Contains(Texture? texture)
    {
        if (texture == null)
        {
            return false;
        }

        for (int i = 0; i < ColorCount; i++)
        {
            if (ReferenceEquals(Colors[i], texture))
            {
                return true;
            }
        }

        return ReferenceEquals(Depth, texture);
    }

    /// <summary>The size drawn into: the first colour texture's, else the depth texture's; zero for the view surface.</summary>
    public readonly (int Width, int Height) Size =>
        ColorCount > 0 ? (Colors[0]!.Width, Colors[0]!.Height) : Depth != null ? (Depth.Width, Depth.Height) : (0, 0);
}
