using System.Collections;
using Vantor;
using Vantor.Content;
using Vesk;

namespace AssetManager;

/// <summary>
/// One loaded content package of <see cref="AssetBundleLoader"/>'s registry with its reference count and the
/// objects taken out of it. Objects are cached by name and type: a name may stand for several objects of
/// different types (a texture and the sprite cut from it), and asking for one type never hands out the other.
/// The package owns the objects; <see cref="Release"/> with true destroys them with it.
/// </summary>
[ScriptHidden]
public sealed class LoadedAssetBundle
{
    private readonly Dictionary<string, List<EngineObject>> objectsByName = new(StringComparer.Ordinal);
    private readonly List<EngineObject> objectsInOrder = [];
    private readonly HashSet<(string Name, Type Type)> missing = [];
    private bool allLoaded;

    public string AssetsBundleName = "";
    public ContentPackage? m_AssetBundle;
    public Stream? m_Stream;
    public int ReferencedCount;
    public bool Done;

    /// <summary>Names whose load is in progress; loads are synchronous, so it stays empty.</summary>
    public readonly HashSet<string> AllObjsLoading = new(StringComparer.Ordinal);

    /// <summary>Load progress; package loads are synchronous and nothing reports partial progress.</summary>
    public float Progress;

    /// <summary>True while the package is set and not unloaded.</summary>
    public bool ABValid => m_AssetBundle is not null && EngineObject.IsAlive(m_AssetBundle);

    /// <summary>
    /// The object table: every object of the package in package order once <see cref="LoadAll"/> ran, else the
    /// objects taken out so far in the order they were taken.
    /// </summary>
    public IReadOnlyList<EngineObject> AllObjs => objectsInOrder;

    public void SetAb(ContentPackage package) => m_AssetBundle = package;

    public void SetStream(Stream? stream) => m_Stream = stream;

    /// <summary>The object of that name that is of <paramref name="type"/> (or derives from it); cached after the first load.</summary>
    public EngineObject? Get(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (Cached(name, type) is { } cached)
        {
            return cached;
        }

        if (missing.Contains((name, type)) || !ABValid)
        {
            return null;
        }

        var loaded = m_AssetBundle!.LoadObject(name, type);
        if (loaded is not null)
        {
            Remember(name, loaded);
        }

        return loaded;
    }

    public T? Get<T>(string name) where T : EngineObject => Get(name, typeof(T)) as T;

    /// <summary>
    /// A routine that ends in its first step and hands the object to <paramref name="callback"/>. A missing
    /// object is remembered as missing for that name and type, with a warning, so later asks do not reach the
    /// package again.
    /// </summary>
    public IEnumerator GetAsync(string name, Type type, Action<EngineObject?>? callback)
    {
        var found = Get(name, type);
        if (found is null)
        {
            missing.Add((name, type));
            EngineLog.LogWarning("[ABLoader] Load " + name + " is null from ab " + AssetsBundleName);
        }
        callback?.Invoke(found);
        yield break;
    }

    public IEnumerator GetAsync<T>(string name, Action<T?>? callback) where T : EngineObject =>
        GetAsync(name, typeof(T), found => callback?.Invoke(found as T));

    /// <summary>Takes every object out of the package, once; later calls keep the table as it is.</summary>
    public IReadOnlyList<EngineObject> LoadAll()
    {
        if (allLoaded || !ABValid)
        {
            return objectsInOrder;
        }

        var all = m_AssetBundle!.LoadAllObjects();
        // Package order, whatever single loads took out before.
        objectsInOrder.Clear();
        objectsByName.Clear();
        foreach (var obj in all)
        {
            Remember(obj.Name, obj);
        }

        allLoaded = true;
        return objectsInOrder;
    }

    /// <summary>Unloads the package, with the objects taken out of it when <paramref name="bUnloadTrue"/>, and empties the table.</summary>
    public void Release(bool bUnloadTrue)
    {
        if (!ABValid)
        {
            EngineLog.LogWarning("Release AssetBundle:" + AssetsBundleName + " has some error!!!!!");
        }
        else
        {
            m_AssetBundle!.Unload(bUnloadTrue);
        }

        objectsByName.Clear();
        objectsInOrder.Clear();
        missing.Clear();
        allLoaded = false;
        m_Stream?.Dispose();
        m_Stream = null;
    }

    private EngineObject? Cached(string name, Type type)
    {
        if (!objectsByName.TryGetValue(name, out var candidates))
        {
            return null;
        }

        foreach (var candidate in candidates)
        {
            if (type.IsInstanceOfType(candidate) && EngineObject.IsAlive(candidate))
            {
                return candidate;
            }
        }
        return null;
    }

    private void Remember(string name, EngineObject obj)
    {
        if (!objectsByName.TryGetValue(name, out var list))
        {
            objectsByName.Add(name, list = []);
        }

        if (list.Contains(obj))
        {
            return;
        }

        list.Add(obj);
        objectsInOrder.Add(obj);
    }
}
