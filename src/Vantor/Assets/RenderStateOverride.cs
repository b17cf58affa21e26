namespace Vantor;

/// <summary>
/// Parts of a pass's <see cref="RenderState"/> that a draw of renderers replaces: each flag says which part of
/// <see cref="State"/> wins over the shader's. No flags means the shaders' own states.
/// </summary>
public readonly record struct RenderStateOverride(RenderStateOverrideMask Mask, RenderState State)
{
    public static RenderStateOverride None => default;

    /// <summary>The state a pass draws with under this override.</summary>
    public RenderState Apply(in RenderState shader)
    {
        if (Mask == RenderStateOverrideMask.None)
        {
            return shader;
        }

        bool blend = (Mask & RenderStateOverrideMask.Blend) != 0;
        bool depth = (Mask & RenderStateOverrideMask.Depth) != 0;
        bool cull = (Mask & RenderStateOverrideMask.Cull) != 0;
        return new RenderState(
            blend ? State.SourceBlend : shader.SourceBlend,
            blend ? State.DestinationBlend : shader.DestinationBlend,
            depth ? State.DepthWrite : shader.DepthWrite,
            depth ? State.DepthTest : shader.DepthTest,
            cull ? State.Cull : shader.Cull);
    }
}
