using System.Numerics;
using Vantor.Rendering;

namespace Vantor;

/// <summary>
/// A light for 2D scenes. It lights the sprites drawn with the lit sprite shader ("Vantor/Sprite-Lit") that its
/// cameras see (its object's layer in their culling mask): a <see cref="Light2DType.Freeform"/> light the inside of its
/// outline, fading to nothing over <see cref="FalloffSize"/> outside it; a <see cref="Light2DType.Global"/> light
/// everything. The lights of a camera add up; while a camera sees no light its lit sprites show unlit.
/// <para>The outline is a closed polygon in the object's local XY plane (z ignored), either winding. It can be
/// replaced at run time (<see cref="SetShapePath"/>); the light's mesh is built again from it by
/// <see cref="UpdateMesh"/>, or before the light is next drawn.</para>
/// </summary>
public sealed class Light2D : Behaviour
{
    private Vector3[] _shapePath = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)];
    private float _falloffSize = 0.5f;
    private Mesh? _mesh;
    private bool _meshDirty = true;

    public Light2DType LightType { get; set; } = Light2DType.Freeform;

    public Color Color { get; set; } = new(1f, 1f, 1f, 1f);

    public float Intensity { get; set; } = 1f;

    /// <summary>How far outside the outline the light fades out, in local units (0: a hard edge).</summary>
    public float FalloffSize
    {
        get => _falloffSize;
        set
        {
            _falloffSize = MathF.Max(0f, value);
            _meshDirty = true;
        }
    }

    /// <summary>The outline (a copy); setting it is <see cref="SetShapePath"/>.</summary>
    public Vector3[] ShapePath
    {
        get => (Vector3[])_shapePath.Clone();
        set => SetShapePath(value ?? []);
    }

    /// <summary>The mesh built from the outline (null until the first build, and for a global light).</summary>
    [NotStored]
    public Mesh? LightMesh => LightType == Light2DType.Global ? null : _mesh;

    /// <summary>The colour the light adds: its colour times its intensity.</summary>
    internal Vector4 Emission => new(Color.R * Intensity, Color.G * Intensity, Color.B * Intensity, 1f);

    /// <summary>A property block for the light's draw (its colour), kept with the light.</summary>
    internal MaterialPropertyBlock Block { get; } = new();

    /// <summary>Replaces the outline; the mesh follows at the next <see cref="UpdateMesh"/> or draw.</summary>
    public void SetShapePath(ReadOnlySpan<Vector3> points)
    {
        if (_shapePath.Length != points.Length)
        {
            _shapePath = new Vector3[points.Length];
        }

        points.CopyTo(_shapePath);
        _meshDirty = true;
    }

    /// <summary>Builds the light's mesh from its outline now.</summary>
    public void UpdateMesh()
    {
        _mesh ??= new Mesh { Name = Name + " light" };
        Light2DMeshBuilder.Build(_mesh, _shapePath, _falloffSize);
        _meshDirty = false;
    }

    /// <summary>The mesh to draw, built again first when the outline changed.</summary>
    internal Mesh DrawMesh()
    {
        if (_mesh != null && _mesh.IsDestroyed)
        {
            _mesh = null;
        }

        if (_meshDirty || _mesh == null)
        {
            UpdateMesh();
        }

        return _mesh!;
    }

    protected override void OnEnable() => RenderWorld.Lights2D.Add(this);

    protected override void OnDisable() => RenderWorld.Lights2D.Remove(this);

    protected override void OnDestroy()
    {
        RenderWorld.Lights2D.Remove(this);
        if (_mesh != null)
        {
            DestroyImmediate(_mesh);
            _mesh = null;
        }
    }
}
