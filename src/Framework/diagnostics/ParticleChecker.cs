using System.Reflection;
using UnusedInVesk;
using Vantor;

/// <summary>
/// Counts the particle systems below its scene object (itself included) and their live particles, and shows both
/// counts in the GUI pass, each in red above its limit (45 systems, 250 particles) and white otherwise. The content
/// places it on a scene object. Main thread only.
/// </summary>
public class ParticleChecker : Behaviour
{
    private delegate bool ParticleQuery(ParticleSystem system, ref int count, ref float fastestParticle, ref float slowestParticle);

    public List<ParticleSystem> _mParticleSystems = [];
    public MethodInfo? _mCalculateEffectUIDataMethod;
    public int _mParticleCount;
    public int _mParticleSystemCount;
    public int _mTris;
    public int maxSystemCount = 45;
    public int maxParticleCount = 250;
    public int maxMeshCount;
    public List<Mesh> particleMeshList = [];
    public Color _systemColor = Color.White;
    public Color _particleColor = Color.White;
    public Color _meshColor = Color.White;

    private ParticleQuery? _query;
    private string _systemText = "";
    private string _particleText = "";
    private (int Count, Color Color) _shownSystems = (-1, default);
    private (int Count, Color Color) _shownParticles = (-1, default);

    protected override void Start()
    {
        // The engine's per-system count is not public: it is looked up by name, once.
        _mCalculateEffectUIDataMethod = typeof(ParticleSystem).GetMethod("CalculateEffectUIData", BindingFlags.Instance | BindingFlags.NonPublic);
        if (_mCalculateEffectUIDataMethod == null)
        {
            EngineLog.LogWarning("ParticleChecker: the engine has no particle count query; particles are not counted");
            return;
        }

        _query = _mCalculateEffectUIDataMethod.CreateDelegate<ParticleQuery>();
    }

    protected override void Update()
    {
        SceneObject.GetComponentsInChildren(false, _mParticleSystems);
        _mParticleSystemCount = _mParticleSystems.Count;
        int total = 0;
        if (_query != null)
        {
            foreach (var system in _mParticleSystems)
            {
                int count = 0;
                float fastest = 0f;
                float slowest = float.PositiveInfinity;
                _query(system, ref count, ref fastest, ref slowest);
                total += count;
            }
        }

        _mParticleCount = total;
    }

    protected override void OnGUI()
    {
        _systemColor = _mParticleSystemCount > maxSystemCount ? Color.Red : Color.White;
        _particleColor = _mParticleCount > maxParticleCount ? Color.Red : Color.White;
        if (_shownSystems != (_mParticleSystemCount, _systemColor))
        {
            _shownSystems = (_mParticleSystemCount, _systemColor);
            _systemText = Label("当前发射器数量", _systemColor, _mParticleSystemCount);
        }

        if (_shownParticles != (_mParticleCount, _particleColor))
        {
            _shownParticles = (_mParticleCount, _particleColor);
            _particleText = Label("当前粒子数量", _particleColor, _mParticleCount);
        }

        GuiLayout.Label(_systemText);
        GuiLayout.Label(_particleText);
    }

    // The texts change only with their count or colour, so a steady frame formats nothing.
    private static string Label(string name, Color color, int count) =>
        string.Format(DiagnosticsText.Culture, "<color=#{0}><size=30>{1} : {2}</size></color>", Qrx.ColorUtils.ColorToHex(color).ToUpperInvariant(), name, count);
}
