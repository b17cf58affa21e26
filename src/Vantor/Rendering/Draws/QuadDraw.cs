using System.Numerics;

namespace Vantor.Rendering;

/// <summary>
/// One textured quad for the back end: four world corners (counter-clockwise from bottom-left as seen with
/// +Y up), the texture coordinates of the bottom-left and top-right corners, one vertex colour, and what it draws
/// with: a material pass, the renderer's property block and a render-state override. Quads that draw with the same
/// material, pass, texture, block and state share one batch.
/// </summary>
public struct QuadDraw
{
    /// <summary>What asked for the quad (a renderer or a UI element), for traces.</summary>
    public EngineObject? Source;

    /// <summary>The texture bound as the main texture; null takes the material's, else white.</summary>
    public Texture? Texture;

    public Material Material;

    /// <summary>The shader pass drawn.</summary>
    public int Pass;

    /// <summary>The renderer's property block, whose values win over the material's; null for none.</summary>
    public MaterialPropertyBlock? Properties;

    public RenderStateOverride StateOverride;

    public Vector3 BottomLeft;

    public Vector3 BottomRight;

    public Vector3 TopRight;

    public Vector3 TopLeft;

    public Vector2 UvMin;

    public Vector2 UvMax;

    public Color32 Color;
}
