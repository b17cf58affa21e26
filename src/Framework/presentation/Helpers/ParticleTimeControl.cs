using Vantor;

/// <summary>
/// Restarts the particle systems below it from their beginning when it is enabled (with <see cref="startOnBegin"/>)
/// and calls back every <see cref="duration"/> seconds of game time while it is enabled (every frame with 0), whether
/// or not particles were started.
/// </summary>
public class ParticleTimeControl : Behaviour
{
    public float duration;

    /// <summary>Whether enabling restarts the particle systems.</summary>
    public bool startOnBegin;

    /// <summary>The particle systems found when the component was created (or first enabled).</summary>
    [NotStored]
    public ParticleSystem[] particles = [];

    private float time;
    private ParticleCompleteDelegate? onComplete;
    private bool collected;

    /// <summary>Called every <see cref="duration"/> seconds.</summary>
    public delegate void ParticleCompleteDelegate();

    /// <summary>Sets (replaces) the callback.</summary>
    public void OnComplete(ParticleCompleteDelegate? callback) => onComplete = callback;

    protected override void Awake() => Collect();

    protected override void OnEnable()
    {
        // A script that adds the component and then asks for a start has the systems found at the first enable.
        Collect();
        if (!startOnBegin)
        {
            return;
        }

        time = 0f;
        foreach (var system in particles)
        {
            if (IsAlive(system))
            {
                system.Simulate(0f, restart: true);
                system.Play();
            }
        }
    }

    protected override void Update()
    {
        time += Time.DeltaTime;
        if (time >= duration)
        {
            time = 0f;
            onComplete?.Invoke();
        }
    }

    private void Collect()
    {
        if (!startOnBegin || collected)
        {
            return;
        }

        // While this object is being activated its children are not active yet; a system counts as active when
        // every object from it up to this one is switched on.
        var found = new List<ParticleSystem>();
        foreach (var system in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (SwitchedOnUpToHere(system.Transform))
            {
                found.Add(system);
            }
        }

        particles = [.. found];
        collected = true;
    }

    private bool SwitchedOnUpToHere(Transform? node)
    {
        for (; node != null && node != Transform; node = node.Parent)
        {
            if (!node.SceneObject.ActiveSelf)
            {
                return false;
            }
        }

        return SceneObject.ActiveSelf;
    }
}
