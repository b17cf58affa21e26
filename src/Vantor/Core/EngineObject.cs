using System.Diagnostics.CodeAnalysis;

namespace Vantor;

/// <summary>
/// Base of everything the engine owns: a name, an instance id that counts up, and a destroyed state.
/// A destroyed object stays a valid .NET reference; test it with <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int _lastInstanceId;
    private string _name;

    protected EngineObject(string name = "")
    {
        _name = name ?? string.Empty;
        InstanceId = Interlocked.Increment(ref _lastInstanceId);
    }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Unique for the process; later objects have larger ids.</summary>
    public int InstanceId { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether a destroy of this object is waiting for the end of the frame.</summary>
    internal bool DestroyPending { get; set; }

    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        Engine.Current.Destroyer.Schedule(obj, delaySeconds);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        obj.DestroyNow();
    }

    public override string ToString() => Name + " (" + GetType().Name + ")";

    /// <summary>Runs the type's own teardown; <see cref="MarkDestroyed"/> must be called by it.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        DestroyPending = false;
    }
}
