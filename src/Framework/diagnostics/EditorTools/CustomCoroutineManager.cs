using Vantor;

namespace EditorTools.ParticleEffectProfiler;

/// <summary>Keeps the running pausable routines, to pause or resume them all; made on demand on its own scene object.</summary>
public class CustomCoroutineManager : Behaviour
{
    public const string ObjectName = "CustomCoroutineManager";

    private static CustomCoroutineManager? s_instance;

    private readonly HashSet<CustomCoroutine> _running = [];

    /// <summary>The manager, made on a new scene object "CustomCoroutineManager" when there is none.</summary>
    public static CustomCoroutineManager Instance
    {
        get
        {
            if (!EngineObject.IsAlive(s_instance))
            {
                s_instance = new SceneObject(ObjectName).AddComponent<CustomCoroutineManager>();
            }

            return s_instance;
        }
    }

    public IReadOnlyCollection<CustomCoroutine> Running => _running;

    public void Register(CustomCoroutine coroutine) => _running.Add(coroutine);

    /// <summary>Forgets a finished routine; nothing when there is no manager.</summary>
    public static void Unregister(CustomCoroutine coroutine)
    {
        if (EngineObject.IsAlive(s_instance))
        {
            s_instance._running.Remove(coroutine);
        }
    }

    public void PauseAll()
    {
        foreach (var coroutine in _running)
        {
            coroutine.Pause();
        }
    }

    public void ResumeAll()
    {
        foreach (var coroutine in _running)
        {
            coroutine.Resume();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }
}
