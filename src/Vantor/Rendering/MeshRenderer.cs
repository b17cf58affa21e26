using System.Numerics;
using Vantor.Rendering;

namespace Vantor;

/// <summary>
/// Draws the mesh of its object's <see cref="MeshFilter"/>, placed by the object's transform: material slot i draws
/// sub-mesh i (the last sub-mesh for slots beyond it). Culled and sorted by the mesh's bounds.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private static Material? s_defaultMaterial;
    private MeshFilter? _filter;

    /// <summary>The shared default mesh material ("Vantor/Lit").</summary>
    public static Material DefaultMeshMaterial
    {
        get
        {
            if (!IsAlive(s_defaultMaterial))
            {
                s_defaultMaterial = new Material(Shader.Find("Vantor/Lit")!) { Name = "Mesh-Default" };
            }

            return s_defaultMaterial;
        }
    }

    public override Bounds Bounds => DrawnMesh is { } mesh ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, Vector3.Zero);

    protected override Material DefaultMaterial => DefaultMeshMaterial;

    internal override bool HasContent => DrawnMesh is { VertexCount: > 0 };

    internal override Vector3 SortPosition => Bounds.Center;

    private Mesh? DrawnMesh
    {
        get
        {
            var mesh = Sibling(ref _filter)?.SharedMesh;
            return IsAlive(mesh) ? mesh : null;
        }
    }

    internal override void Submit(RenderContext context, in CameraView view, in RendererDraw draw)
    {
        var mesh = DrawnMesh!;
        var meshDraw = new MeshDraw
        {
            Source = this,
            Mesh = mesh,
            SubMesh = Math.Min(draw.Slot, mesh.SubMeshCount - 1),
            ObjectToWorld = Transform.LocalToWorldMatrix,
            Material = draw.Material,
            Pass = draw.Pass,
            Properties = PropertyBlock,
            StateOverride = draw.StateOverride,
        };
        context.Backend.DrawMesh(in meshDraw);
    }
}
