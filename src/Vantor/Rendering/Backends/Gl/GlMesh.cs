namespace Vantor.Rendering;

/// <summary>A mesh's GPU copy: one interleaved vertex buffer, one index buffer with each sub-mesh's range, and the mesh version it holds.</summary>
internal sealed class GlMesh
{
    public uint VertexArray;
    public uint VertexBuffer;
    public uint IndexBuffer;
    public int Version = -1;
    public int[] SubMeshStart = [];
    public int[] SubMeshCount = [];
    public bool HasColors;
}
