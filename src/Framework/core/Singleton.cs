/// <summary>
/// Plain process-wide singleton, created on first read of <see cref="Instance"/>.
/// Creation takes no lock: the first reads are expected on the main thread.
/// </summary>
/// <typeparam name="T">The concrete singleton type; each type argument has its own instance.</typeparam>
public class Singleton<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= SingletonFactory.Create<T>();

    /// <summary>
    /// Forgets the current instance; the next <see cref="Instance"/> read creates a new one.
    /// Whoever still holds the old object keeps a working object.
    /// </summary>
    public static void Destroy() => _instance = null;
}
