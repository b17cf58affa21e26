using Vantor;

namespace Qrx;

/// <summary>
/// Component singleton: uses a live component of its type found in the loaded scenes or, when there is none,
/// creates its own scene object "_" + type name. Only a component it creates itself survives scene loads and gets
/// <see cref="OnCreate"/>; a found component is used as it is. Main thread only.
/// </summary>
/// <typeparam name="T">The concrete component type; each type argument has its own instance.</typeparam>
public class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    private static T? instance;

    public static T? Instance
    {
        get
        {
            if (IsAlive(instance))
            {
                return instance;
            }

            instance = SceneManager.FindComponent<T>();
            if (instance == null)
            {
                var host = new SceneObject("_" + typeof(T).Name);
                instance = (T)host.AddComponent(typeof(T));
                SceneObject.DontDestroyOnLoad(host);
                CreateInstance();
            }

            if (!IsAlive(instance))
            {
                Log.Error("Failed to create instance of " + typeof(T).FullName + ".");
                instance = null;
            }
            return instance;
        }
    }

    /// <summary>Reads <see cref="Instance"/> and calls <see cref="OnCreate"/> on it when it is live.</summary>
    public static T? CreateInstance()
    {
        var current = Instance;
        if (IsAlive(current))
        {
            current.OnCreate();
        }

        return Instance;
    }

    public virtual void OnAppQuit()
    {
    }

    public virtual void OnCreate()
    {
    }

    protected override void OnApplicationQuit()
    {
        instance = null;
        OnAppQuit();
    }
}
