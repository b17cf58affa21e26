using System.Numerics;

namespace Vantor;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours, in one or more sub-meshes (each
/// its own index list, drawn with its own material), local bounds, and for skinning the vertices' bone weights and
/// the bones' bind poses. The array properties hand out copies, as they are set from copies; a back end re-uploads
/// the mesh after any change.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindposes = [];
    private int[][] _subMeshes = [[]];
    private Bounds _bounds;

    public Mesh()
    {
        Name = "Mesh";
    }

    /// <summary>A copy of <paramref name="source"/>, every array and the bounds.</summary>
    public Mesh(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _uv = (Vector2[])source._uv.Clone();
        _colors = (Color32[])source._colors.Clone();
        _boneWeights = (BoneWeight[])source._boneWeights.Clone();
        _bindposes = (Matrix4x4[])source._bindposes.Clone();
        _subMeshes = new int[source._subMeshes.Length][];
        for (int i = 0; i < _subMeshes.Length; i++)
        {
            _subMeshes[i] = (int[])source._subMeshes[i].Clone();
        }

        _bounds = source._bounds;
    }

    public int VertexCount => _vertices.Length;

    /// <summary>
    /// Setting vertices recalculates the bounds. A new vertex count drops the per-vertex arrays of the old count and
    /// the sub-meshes that name vertices no longer there, so the mesh never indexes past its vertices.
    /// </summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = Copy(value);
            int count = _vertices.Length;
            DropIfNotPerVertex(ref _normals, count);
            DropIfNotPerVertex(ref _uv, count);
            DropIfNotPerVertex(ref _colors, count);
            DropIfNotPerVertex(ref _boneWeights, count);
            for (int i = 0; i < _subMeshes.Length; i++)
            {
                foreach (int index in _subMeshes[i])
                {
                    if (index >= count)
                    {
                        _subMeshes[i] = [];
                        break;
                    }
                }
            }

            RecalculateBounds();
            Changed();
        }
    }

    /// <summary>One per vertex, or none.</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set => SetPerVertex(ref _normals, value, nameof(Normals));
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set => SetPerVertex(ref _uv, value, nameof(Uv));
    }

    public Color32[] Colors32
    {
        get => (Color32[])_colors.Clone();
        set => SetPerVertex(ref _colors, value, nameof(Colors32));
    }

    public Color[] Colors
    {
        get
        {
            var colors = new Color[_colors.Length];
            for (int i = 0; i < colors.Length; i++)
            {
                colors[i] = _colors[i];
            }

            return colors;
        }
        set
        {
            var colors = new Color32[value?.Length ?? 0];
            for (int i = 0; i < colors.Length; i++)
            {
                colors[i] = (Color32)value![i];
            }

            SetPerVertex(ref _colors, colors, nameof(Colors));
        }
    }

    public BoneWeight[] BoneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set => SetPerVertex(ref _boneWeights, value, nameof(BoneWeights));
    }

    /// <summary>Per bone, the inverse of the bone's world matrix at binding time, relative to the mesh.</summary>
    public Matrix4x4[] Bindposes
    {
        get => (Matrix4x4[])_bindposes.Clone();
        set
        {
            _bindposes = Copy(value);
            Changed();
        }
    }

    /// <summary>The indices of every sub-mesh, one after the other; setting makes one sub-mesh of them.</summary>
    public int[] Triangles
    {
        get
        {
            int count = 0;
            foreach (int[] sub in _subMeshes)
            {
                count += sub.Length;
            }

            int[] all = new int[count];
            int at = 0;
            foreach (int[] sub in _subMeshes)
            {
                sub.CopyTo(all, at);
                at += sub.Length;
            }

            return all;
        }
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            int old = _subMeshes.Length;
            Array.Resize(ref _subMeshes, value);
            for (int i = old; i < value; i++)
            {
                _subMeshes[i] = [];
            }

            Changed();
        }
    }

    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    /// <summary>Counts changes, so a back end uploads the mesh again after one.</summary>
    internal int Version { get; private set; }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;

    internal ReadOnlySpan<Vector3> NormalSpan => _normals;

    internal ReadOnlySpan<Vector2> UvSpan => _uv;

    internal ReadOnlySpan<Color32> ColorSpan => _colors;

    internal ReadOnlySpan<BoneWeight> BoneWeightSpan => _boneWeights;

    internal ReadOnlySpan<Matrix4x4> BindposeSpan => _bindposes;

    internal ReadOnlySpan<int> SubMeshIndices(int subMesh) => _subMeshes[subMesh];

    /// <summary>
    /// Overwrites positions and normals in place (for skinning): arrays of the same length are reused, so a mesh
    /// rewritten every frame allocates nothing. Bounds are not recalculated.
    /// </summary>
    internal void OverwriteVertices(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals)
    {
        if (_vertices.Length != vertices.Length)
        {
            _vertices = new Vector3[vertices.Length];
        }

        if (_normals.Length != normals.Length)
        {
            _normals = new Vector3[normals.Length];
        }

        vertices.CopyTo(_vertices);
        normals.CopyTo(_normals);
        Changed();
    }

    /// <summary>Sets the indices of one sub-mesh: three per triangle, each naming a vertex; counter-clockwise faces the camera.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if ((uint)subMesh >= (uint)_subMeshes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"the mesh has {_subMeshes.Length} sub-meshes, not {subMesh + 1}");
        }

        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"triangles come in threes of indices, not {triangles.Length}", nameof(triangles));
        }

        foreach (int index in triangles)
        {
            if ((uint)index >= (uint)_vertices.Length)
            {
                throw new ArgumentException($"index {index} names no vertex of {_vertices.Length}", nameof(triangles));
            }
        }

        _subMeshes[subMesh] = (int[])triangles.Clone();
        Changed();
    }

    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[subMesh].Clone();

    /// <summary>Removes every vertex, index and bone; one empty sub-mesh stays.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _boneWeights = [];
        _bindposes = [];
        _subMeshes = [[]];
        _bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }

        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var vertex in _vertices)
        {
            min = Vector3.Min(min, vertex);
            max = Vector3.Max(max, vertex);
        }

        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Normals from the triangles: each vertex gets the normalised sum of its faces' area-weighted normals, pointing
    /// to the side a face is seen counter-clockwise from (its front).
    /// </summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (int[] sub in _subMeshes)
        {
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                // The engine's space is left-handed: a face counter-clockwise as seen from outside has this normal outwards.
                var a = _vertices[sub[i]];
                var face = Vector3.Cross(_vertices[sub[i + 2]] - a, _vertices[sub[i + 1]] - a);
                normals[sub[i]] += face;
                normals[sub[i + 1]] += face;
                normals[sub[i + 2]] += face;
            }
        }

        for (int i = 0; i < normals.Length; i++)
        {
            float length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : Vector3.UnitZ * -1f;
        }

        _normals = normals;
        Changed();
    }

    private void SetPerVertex<T>(ref T[] field, T[]? value, string what)
    {
        var copy = Copy(value);
        if (copy.Length != 0 && copy.Length != _vertices.Length)
        {
            throw new ArgumentException($"{what} needs one entry per vertex ({_vertices.Length}), not {copy.Length}", what);
        }

        field = copy;
        Changed();
    }

    private static void DropIfNotPerVertex<T>(ref T[] field, int count)
    {
        if (field.Length != count)
        {
            field = [];
        }
    }

    private void Changed() => Version++;

    private static T[] Copy<T>(T[]? value) => value == null ? [] : (T[])value.Clone();
}
