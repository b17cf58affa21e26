namespace Vantor;

/// <summary>
/// Holds the mesh its object's <see cref="MeshRenderer"/> draws. <see cref="SharedMesh"/> may be shared with other
/// objects; reading <see cref="Mesh"/> makes this filter its own copy once (the shared one stays as it is), which is
/// destroyed with the filter or when another mesh is set.
/// </summary>
public sealed class MeshFilter : Behaviour
{
    private Mesh? _shared;
    private Mesh? _own;

    public Mesh? SharedMesh
    {
        get => _shared;
        set
        {
            _shared = value;
            if (_own != null && !ReferenceEquals(value, _own))
            {
                DestroyImmediate(_own);
                _own = null;
            }
        }
    }

    /// <summary>This filter's own copy of its mesh (an empty mesh when it had none), made on first read.</summary>
    [NotStored]
    public Mesh Mesh
    {
        get
        {
            if (!IsAlive(_own))
            {
                _own = _shared != null ? new Mesh(_shared) { Name = _shared.Name + " (Instance)" } : new Mesh();
                _shared = _own;
            }

            return _own;
        }
        set => SharedMesh = value;
    }

    protected override void OnDestroy()
    {
        DestroyImmediate(_own);
        _own = null;
    }
}
