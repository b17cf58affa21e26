namespace Vantor.Rendering;

/// <summary>
/// Triangles made this frame (a line's strip, a particle system's billboards) for the back end: world-space
/// vertices, three indices per triangle, and what they draw with, as for a <see cref="QuadDraw"/>. The spans belong
/// to the caller and are read only during the call.
/// </summary>
public ref struct GeometryDraw
{
    public EngineObject? Source;

    public ReadOnlySpan<DrawVertex> Vertices;

    public ReadOnlySpan<ushort> Indices;

    public Texture? Texture;

    public Material Material;

    public int Pass;

    public MaterialPropertyBlock? Properties;

    public RenderStateOverride StateOverride;
}
