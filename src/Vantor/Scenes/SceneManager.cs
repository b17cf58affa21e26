namespace Vantor;

/// <summary>
/// Loads and unloads scenes of the current engine. Loads happen at the end of the frame (step 9): a synchronous load
/// at the end of the frame it was asked in, an asynchronous one over the following frames.
/// </summary>
public static class SceneManager
{
    /// <summary>The name the engine registers the empty scene under.</summary>
    public const string EmptySceneName = "InternalRes/Empty";

    private static SceneSystem Scenes => Engine.Current.Scenes;

    public static Scene ActiveScene => Scenes.ActiveScene;

    /// <summary>Number of loaded scenes (the scene of surviving objects not counted).</summary>
    public static int SceneCount => Scenes.Loaded.Count;

    /// <summary>Resolves asset references of registered scenes; sources may bring their own.</summary>
    public static IAssetResolver? AssetResolver
    {
        get => Scenes.AssetResolver;
        set => Scenes.AssetResolver = value;
    }

    public static event Action<Scene, SceneLoadMode>? SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => Scenes.SceneUnloaded += value;
        remove => Scenes.SceneUnloaded -= value;
    }

    /// <summary>Raised with the previous and the new active scene.</summary>
    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => Scenes.ActiveSceneChanged += value;
        remove => Scenes.ActiveSceneChanged -= value;
    }

    /// <summary>Registers a scene description under a name such as "InternalRes/Launcher".</summary>
    public static void RegisterScene(string name, string json) => Scenes.Register(name, json);

    public static void AddSceneSource(ISceneSource source) => Scenes.AddSource(source);

    public static void RemoveSceneSource(ISceneSource source) => Scenes.RemoveSource(source);

    /// <summary>Whether a registered description or a source has the scene.</summary>
    public static bool CanLoad(string name) => Scenes.Exists(name);

    /// <summary>Loads at the end of this frame; the scene returned is loaded from then on.</summary>
    public static Scene LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single) =>
        Scenes.RequestLoad(name, mode, synchronous: true).Scene;

    public static SceneLoadOperation LoadSceneAsync(string name, SceneLoadMode mode = SceneLoadMode.Single) =>
        Scenes.RequestLoad(name, mode, synchronous: false);

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Scenes.RequestUnload(scene);
    }

    public static AsyncOperation UnloadSceneAsync(string name)
    {
        var scene = Scenes.GetByName(name);
        if (scene is null)
        {
            EngineLog.LogError("Cannot unload '" + name + "': no loaded scene has that name.");
            var done = new AsyncOperation();
            done.CompleteInternal();
            return done;
        }

        return Scenes.RequestUnload(scene);
    }

    public static bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return Scenes.SetActive(scene);
    }

    public static Scene GetSceneAt(int index)
    {
        var loaded = Scenes.Loaded;
        if ((uint)index >= (uint)loaded.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, loaded.Count + " scenes are loaded.");
        }

        return loaded[index];
    }

    /// <summary>The first loaded scene with this name or path, or null.</summary>
    public static Scene? GetSceneByName(string name) => Scenes.GetByName(name);

    /// <summary>The scene holding objects that survive scene loads.</summary>
    public static Scene SurvivingScene => Scenes.SurvivingScene;

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on an object of a loaded scene or of the surviving scene
    /// (scenes in load order, roots in order, depth first), or null. Objects inactive in the hierarchy are skipped
    /// unless <paramref name="includeInactive"/> is set.
    /// </summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.AllScenes())
        {
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Moves a root object (with its tree) to another loaded scene.</summary>
    public static void MoveObjectToScene(SceneObject obj, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded)
        {
            EngineLog.LogError("Cannot move '" + obj.Name + "' to '" + scene.Path + "': the scene is not loaded.");
            return;
        }

        obj.MoveToScene(scene);
    }
}
