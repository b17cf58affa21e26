namespace Qrx;

/// <summary>
/// Process-wide singleton whose creation is guarded by one lock per type argument,
/// so that any thread may read <see cref="Instance"/> and exactly one <typeparamref name="T"/> is made.
/// </summary>
/// <typeparam name="T">The concrete singleton type; each type argument has its own instance and lock.</typeparam>
public class Single<T> where T : class, new()
{
    private static T? _instance;

    protected static readonly object Padlock = new();

    public static T Instance
    {
        get
        {
            // Volatile reads and writes keep the unlocked fast path from seeing a half-built object.
            var current = Volatile.Read(ref _instance);
            if (current != null)
            {
                return current;
            }

            lock (Padlock)
            {
                current = Volatile.Read(ref _instance);
                if (current == null)
                {
                    current = SingletonFactory.Create<T>();
                    Volatile.Write(ref _instance, current);
                }
                return current;
            }
        }
    }

    /// <summary>Forgets the instance so that the next <see cref="Instance"/> read creates a new object.</summary>
    public virtual void OnDispose() => Volatile.Write(ref _instance, null);
}
