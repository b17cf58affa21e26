namespace Vantor.Rendering;

/// <summary>
/// Applies a <see cref="VolumeProfile"/> to the cameras it reaches (see <see cref="VolumeManager"/> for the blend): a
/// global volume everywhere, a local one through the colliders on its object, fading out over
/// <see cref="BlendDistance"/>. Volumes of higher <see cref="Priority"/> are blended later, so they win.
/// </summary>
public sealed class Volume : Behaviour
{
    private float _weight = 1f;
    private float _blendDistance;
    private VolumeProfile? _instance;
    private bool _ownsInstance;

    /// <summary>Whether the volume applies everywhere; a local one applies through the colliders on its object.</summary>
    public bool IsGlobal { get; set; } = true;

    public float Priority { get; set; }

    /// <summary>The volume's share in the blend, 0 to 1.</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The distance from a local volume's colliders over which its share fades to 0 (0: inside only).</summary>
    public float BlendDistance
    {
        get => _blendDistance;
        set => _blendDistance = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>The profile asset, shared with every other volume that names it.</summary>
    public VolumeProfile? SharedProfile { get; set; }

    /// <summary>
    /// The volume's own profile: on first read a copy of <see cref="SharedProfile"/> that this volume then applies
    /// (destroyed with it), so changes to it leave the shared asset alone. Null without a shared profile. A profile
    /// set here is applied instead and stays its owner's.
    /// </summary>
    [NotStored]
    public VolumeProfile? Profile
    {
        get
        {
            if (_instance == null && SharedProfile is { IsDestroyed: false } shared)
            {
                _instance = new VolumeProfile(shared) { Name = shared.Name + " (Instance)" };
                _ownsInstance = true;
            }

            return _instance;
        }
        set
        {
            if (ReferenceEquals(_instance, value))
            {
                return;
            }

            if (_ownsInstance)
            {
                DestroyImmediate(_instance);
            }

            _instance = value;
            _ownsInstance = false;
        }
    }

    /// <summary>Whether <see cref="Profile"/> has made or been given the volume's own profile.</summary>
    public bool HasInstantiatedProfile => _instance != null;

    /// <summary>The profile the blend applies: the volume's own when it has one, else the shared one.</summary>
    internal VolumeProfile? ProfileInUse => _instance ?? SharedProfile;

    internal long Sequence { get; private set; }

    protected override void OnEnable()
    {
        Sequence = RenderWorld.NextSequence();
        Engine.Current.GetComponentList<Volume>().Add(this);
    }

    protected override void OnDisable() => Engine.Current.GetComponentList<Volume>().Remove(this);

    protected override void OnDestroy()
    {
        Engine.Current.GetComponentList<Volume>().Remove(this);
        Profile = null;
    }
}
