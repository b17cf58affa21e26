using System.Numerics;

namespace Vantor.Rendering;

/// <summary>
/// One recorded command of a <see cref="CommandBuffer"/>: a kind and the fields that kind uses. A plain struct, so a
/// buffer that is filled the same way every frame allocates nothing once its list has grown.
/// </summary>
internal struct RenderCommand
{
    public RenderCommandKind Kind;

    /// <summary>A property id (temporary target, global, compute parameter).</summary>
    public int Id;

    /// <summary>A pass, sub-mesh or kernel index.</summary>
    public int Index;

    public int SubMesh;

    public RenderTargetId Source;

    public RenderTargetIds Colors;

    public int ColorCount;

    public RenderTargetId Depth;

    public RenderTextureDescriptor Descriptor;

    public FilterMode Filter;

    public Vector4 Vector;

    public Matrix4x4 Matrix;

    public Matrix4x4 Matrix2;

    public bool Flag;

    public bool Flag2;

    /// <summary>A material, mesh, compute shader, compute buffer, property block or sample name.</summary>
    public object? Object;

    public object? Object2;

    public object? Object3;

    public float Value;

    public int X;

    public int Y;

    public int Z;
}
