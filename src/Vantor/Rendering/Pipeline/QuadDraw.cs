using System.Numerics;

namespace Vantor.Rendering;

/// <summary>
/// One textured quad for the back end: four world corners (counter-clockwise from bottom-left as seen with
/// +Y up), the texture coordinates of the bottom-left and top-right corners, and one colour.
/// </summary>
public struct QuadDraw
{
    /// <summary>What asked for the quad (a renderer or a UI element), for traces.</summary>
    public EngineObject? Source;

    /// <summary>The texture sampled; null draws the white texture.</summary>
    public Texture? Texture;

    public Material Material;

    public Vector3 BottomLeft;

    public Vector3 BottomRight;

    public Vector3 TopRight;

    public Vector3 TopLeft;

    public Vector2 UvMin;

    public Vector2 UvMax;

    public Color32 Color;
}
