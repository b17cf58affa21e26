namespace Vantor;

/// <summary>A loaded (or loading) scene: a name and its ordered root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string path, int handle)
    {
        Path = path;
        int slash = path.LastIndexOf('/');
        Name = slash < 0 ? path : path[(slash + 1)..];
        Handle = handle;
    }

    /// <summary>The last segment of the path: "Launcher" for "InternalRes/Launcher".</summary>
    public string Name { get; }

    /// <summary>The name the scene was loaded by, such as "InternalRes/Launcher".</summary>
    public string Path { get; }

    /// <summary>Unique per engine; also tells apart two loads of the same scene.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>False for the scene handed back when a load could not find the scene.</summary>
    public bool IsValid { get; internal set; } = true;

    public int RootCount => _roots.Count;

    /// <summary>A copy of the root objects in order.</summary>
    public IReadOnlyList<SceneObject> GetRootObjects() => _roots.ToArray();

    public override string ToString() => Name;

    internal List<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }
}
