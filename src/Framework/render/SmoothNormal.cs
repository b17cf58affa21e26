using System.Numerics;
using Vantor;

/// <summary>
/// When created, replaces its object's mesh (the mesh filter's, else the skinned mesh renderer's) with a copy whose
/// vertices at the same position share one averaged normal. When the component is destroyed its copy goes, and the
/// object gets back the mesh it had.
/// </summary>
public class SmoothNormal : Behaviour
{
    private Mesh? _original;
    private Mesh? _copy;

    /// <summary>
    /// Groups the vertices by exact position and gives each vertex of a group the normalised sum of the group's normals
    /// (a vertex whose group's normals cancel out keeps its own); changes <paramref name="mesh"/> and returns it.
    /// </summary>
    public static Mesh MeshNormalAverage(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        if (normals.Length != vertices.Length)
        {
            return mesh;
        }

        var sums = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < vertices.Length; i++)
        {
            sums[vertices[i]] = sums.TryGetValue(vertices[i], out var sum) ? sum + normals[i] : normals[i];
        }

        var smoothed = new Vector3[normals.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var sum = sums[vertices[i]];
            float length = sum.Length();
            smoothed[i] = length > 1e-6f && float.IsFinite(length) ? sum / length : normals[i];
        }

        mesh.Normals = smoothed;
        return mesh;
    }

    protected override void Awake()
    {
        if (GetComponent<MeshFilter>() is { SharedMesh: { } filterMesh } filter)
        {
            EngineLog.Log($"SmoothNormal: smoothing the normals of the mesh filter's mesh '{filterMesh.Name}' on '{SceneObject.Name}'");
            filter.SharedMesh = Smoothed(filterMesh);
        }

        if (GetComponent<SkinnedMeshRenderer>() is { SharedMesh: { } skinnedMesh } skinned)
        {
            EngineLog.Log($"SmoothNormal: smoothing the normals of the skinned mesh renderer's mesh '{skinnedMesh.Name}' on '{SceneObject.Name}'");
            skinned.SharedMesh = Smoothed(skinnedMesh);
        }
    }

    protected override void OnDestroy()
    {
        if (_copy == null)
        {
            return;
        }

        if (!SceneObject.IsDestroyed)
        {
            if (GetComponent<MeshFilter>() is { } filter && ReferenceEquals(filter.SharedMesh, _copy))
            {
                filter.SharedMesh = _original;
            }

            if (GetComponent<SkinnedMeshRenderer>() is { } skinned && ReferenceEquals(skinned.SharedMesh, _copy))
            {
                skinned.SharedMesh = _original;
            }
        }

        DestroyImmediate(_copy);
        _copy = null;
    }

    private Mesh Smoothed(Mesh mesh)
    {
        _original = mesh;
        _copy = MeshNormalAverage(new Mesh(mesh) { Name = mesh.Name + " (Smoothed)" });
        return _copy;
    }
}
