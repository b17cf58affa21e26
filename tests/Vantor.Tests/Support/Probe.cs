namespace Vantor.Tests.Support;

/// <summary>A behaviour that writes each lifecycle call into <see cref="Journal"/> as "object.Method", with hooks to act inside them.</summary>
public sealed class Probe : Behaviour
{
    public static readonly List<string> Journal = new();

    public Action<Probe>? OnAwake;
    public Action<Probe>? OnStart;
    public Action<Probe>? OnUpdate;
    public Action<Probe>? OnLateUpdate;
    public Action<Probe>? OnDisabled;
    public Action<Probe>? OnDestroyed;

    protected override void Awake() => Note("Awake", OnAwake);

    protected override void OnEnable() => Note("OnEnable", null);

    protected override void Start() => Note("Start", OnStart);

    protected override void Update() => Note("Update", OnUpdate);

    protected override void LateUpdate() => Note("LateUpdate", OnLateUpdate);

    protected override void FixedUpdate() => Note("FixedUpdate", null);

    protected override void OnDisable() => Note("OnDisable", OnDisabled);

    protected override void OnDestroy() => Note("OnDestroy", OnDestroyed);

    /// <summary>Marks a frame boundary in the journal.</summary>
    public static void Mark() => Journal.Add("|");

    private void Note(string method, Action<Probe>? hook)
    {
        Journal.Add(Name + "." + method);
        hook?.Invoke(this);
    }
}
