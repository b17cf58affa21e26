namespace Vantor;

/// <summary>
/// How a shader pass writes: blending (off when both factors are One and Zero), depth test and write, and face
/// culling. A plain value, compared whole, so the back end changes GL state only when it differs.
/// </summary>
public readonly record struct RenderState(
    BlendFactor SourceBlend,
    BlendFactor DestinationBlend,
    bool DepthWrite,
    CompareFunction DepthTest,
    CullMode Cull)
{
    /// <summary>Opaque drawing: no blending, depth tested and written, back faces culled.</summary>
    public static RenderState Opaque => new(BlendFactor.One, BlendFactor.Zero, true, CompareFunction.LessEqual, CullMode.Back);

    /// <summary>Alpha blending over what is drawn, depth tested but not written, both faces drawn.</summary>
    public static RenderState Transparent =>
        new(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, false, CompareFunction.LessEqual, CullMode.Off);

    /// <summary>A full-target copy or effect: no blending, no depth, both faces.</summary>
    public static RenderState FullScreen => new(BlendFactor.One, BlendFactor.Zero, false, CompareFunction.Always, CullMode.Off);

    public bool Blends => SourceBlend != BlendFactor.One || DestinationBlend != BlendFactor.Zero;
}
