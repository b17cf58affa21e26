using System.Numerics;

namespace Vantor.Rendering;

/// <summary>One sub-mesh of a mesh drawn with one material pass, placed by an object-to-world matrix.</summary>
public struct MeshDraw
{
    public EngineObject? Source;

    public Mesh Mesh;

    public int SubMesh;

    public Matrix4x4 ObjectToWorld;

    public Material Material;

    public int Pass;

    public MaterialPropertyBlock? Properties;

    public RenderStateOverride StateOverride;
}
