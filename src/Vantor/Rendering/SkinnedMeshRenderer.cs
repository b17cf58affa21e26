using System.Numerics;
using Vantor.Rendering;

namespace Vantor;

/// <summary>
/// Draws a mesh deformed by bones, skinned on the CPU once a frame it is drawn: each vertex moves by up to four bones
/// (<see cref="Mesh.BoneWeights"/>) from its bind pose (<see cref="Mesh.Bindposes"/>) to where the bone transforms are
/// now. Without bones it draws the mesh placed by its object's transform. Culled by <see cref="LocalBounds"/> around
/// its root bone (the mesh's bounds unless set).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _sharedMesh;
    private Mesh? _skinned;
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Matrix4x4[] _skin = [];
    private int _skinnedFrame = -1;
    private Bounds? _localBounds;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _skinnedFrame = -1;
            DestroyImmediate(_skinned);
            _skinned = null;
        }
    }

    /// <summary>The transforms that move the mesh, in the order the bind poses and bone weights name them.</summary>
    public Transform[] Bones { get; set; } = [];

    /// <summary>The transform the bounds follow; the object's own when unset.</summary>
    public Transform? RootBone { get; set; }

    public Bounds LocalBounds
    {
        get => _localBounds ?? _sharedMesh?.Bounds ?? default;
        set => _localBounds = value;
    }

    public override Bounds Bounds => LocalBounds.Transformed((RootBone ?? Transform).LocalToWorldMatrix);

    protected override Material DefaultMaterial => MeshRenderer.DefaultMeshMaterial;

    internal override bool HasContent => IsAlive(_sharedMesh) && _sharedMesh.VertexCount > 0;

    internal override Vector3 SortPosition => Bounds.Center;

    private bool Skins => Bones.Length > 0 && _sharedMesh != null && _sharedMesh.BoneWeightSpan.Length == _sharedMesh.VertexCount;

    /// <summary>Writes the mesh as it is skinned now (in world space) into <paramref name="mesh"/>.</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!HasContent)
        {
            mesh.Clear();
            return;
        }

        Skin();
        CopyTopology(_sharedMesh!, mesh);
        mesh.OverwriteVertices(_vertices, _normals);
        mesh.RecalculateBounds();
    }

    internal override void Submit(RenderContext context, in CameraView view, in RendererDraw draw)
    {
        var source = _sharedMesh!;
        Mesh mesh;
        Matrix4x4 matrix;
        if (Skins)
        {
            if (_skinnedFrame != Time.FrameCount || !IsAlive(_skinned))
            {
                Skin();
                if (!IsAlive(_skinned))
                {
                    _skinned = new Mesh { Name = source.Name + " (Skinned)" };
                    CopyTopology(source, _skinned);
                }

                _skinned.OverwriteVertices(_vertices, _normals);
                _skinnedFrame = Time.FrameCount;
            }

            mesh = _skinned;
            matrix = Matrix4x4.Identity;
        }
        else
        {
            mesh = source;
            matrix = Transform.LocalToWorldMatrix;
        }

        var meshDraw = new MeshDraw
        {
            Source = this,
            Mesh = mesh,
            SubMesh = Math.Min(draw.Slot, mesh.SubMeshCount - 1),
            ObjectToWorld = matrix,
            Material = draw.Material,
            Pass = draw.Pass,
            Properties = PropertyBlock,
            StateOverride = draw.StateOverride,
        };
        context.Backend.DrawMesh(in meshDraw);
    }

    private protected override void OnRendererDestroyed()
    {
        DestroyImmediate(_skinned);
        _skinned = null;
    }

    // Each vertex is the weighted sum of where its bones carry it: bind pose (mesh to bone) times the bone's world matrix.
    private void Skin()
    {
        var mesh = _sharedMesh!;
        var vertices = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        int count = vertices.Length;
        if (_vertices.Length != count)
        {
            _vertices = new Vector3[count];
            _normals = new Vector3[count];
        }

        if (!Skins)
        {
            var world = Transform.LocalToWorldMatrix;
            for (int i = 0; i < count; i++)
            {
                _vertices[i] = Vector3.Transform(vertices[i], world);
                _normals[i] = i < normals.Length ? SafeNormalize(Vector3.TransformNormal(normals[i], world)) : -Vector3.UnitZ;
            }

            return;
        }

        var bindposes = mesh.BindposeSpan;
        var bones = Bones;
        if (_skin.Length != bones.Length)
        {
            _skin = new Matrix4x4[bones.Length];
        }

        for (int b = 0; b < bones.Length; b++)
        {
            var bind = b < bindposes.Length ? bindposes[b] : Matrix4x4.Identity;
            _skin[b] = bones[b] != null && IsAlive(bones[b]) ? bind * bones[b].LocalToWorldMatrix : Matrix4x4.Identity;
        }

        var weights = mesh.BoneWeightSpan;
        for (int i = 0; i < count; i++)
        {
            var weight = weights[i];
            var normal = i < normals.Length ? normals[i] : -Vector3.UnitZ;
            var position = Vector3.Zero;
            var skinnedNormal = Vector3.Zero;
            Add(ref position, ref skinnedNormal, vertices[i], normal, weight.BoneIndex0, weight.Weight0);
            Add(ref position, ref skinnedNormal, vertices[i], normal, weight.BoneIndex1, weight.Weight1);
            Add(ref position, ref skinnedNormal, vertices[i], normal, weight.BoneIndex2, weight.Weight2);
            Add(ref position, ref skinnedNormal, vertices[i], normal, weight.BoneIndex3, weight.Weight3);
            _vertices[i] = position;
            _normals[i] = SafeNormalize(skinnedNormal);
        }
    }

    private void Add(ref Vector3 position, ref Vector3 normal, Vector3 vertex, Vector3 vertexNormal, int bone, float weight)
    {
        if (weight == 0f || (uint)bone >= (uint)_skin.Length)
        {
            return;
        }

        position += Vector3.Transform(vertex, _skin[bone]) * weight;
        normal += Vector3.TransformNormal(vertexNormal, _skin[bone]) * weight;
    }

    private static Vector3 SafeNormalize(Vector3 value)
    {
        float length = value.Length();
        return length > 1e-12f ? value / length : -Vector3.UnitZ;
    }

    private static void CopyTopology(Mesh source, Mesh target)
    {
        target.Clear();
        target.Vertices = source.Vertices;
        target.Uv = source.Uv;
        target.Colors32 = source.Colors32;
        target.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++)
        {
            target.SetTriangles(source.GetTriangles(s), s);
        }
    }
}
