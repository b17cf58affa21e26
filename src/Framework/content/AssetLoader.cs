using System.Collections;
using Vantor;

namespace AssetManager;

/// <summary>
/// The game phase's asset loader: turns a content path into its package-map entry, counts the requests of
/// each path and hands the load to its subclass. Each request that took a package reference gives exactly that
/// reference back when it is unloaded, so a request that never reached its package (a frame-stepped load given up
/// before it arrived, a missing package) unloads nothing, and references dropped by a release of every package are
/// not given back a second time. Main thread only.
/// </summary>
public abstract class AssetLoader
{
    public AssetBundleMap? assetMap;
    public AssetBundleDependence? bundleDepend;
    public readonly Dictionary<string, AssetCounter> m_allAssets = new(32, StringComparer.Ordinal);

    private bool referenceTaken;

    /// <summary>The requests of one lower-cased content path that are not unloaded yet.</summary>
    public sealed class AssetCounter
    {
        public string bundleName = "";
        public string path = "";
        public int counter;

        /// <summary>The awaitable result of the latest frame-stepped request of the path.</summary>
        public IEnumerator? async;

        internal readonly List<Request> requests = [];
        internal int generation;

        internal sealed class Request
        {
            public bool HoldsReference;
            public IAssetLoadResult? Result;
        }
    }

    public virtual bool CheckAssetExist(AssetEntity? entity) => entity is not null;

    public abstract T? LoadClassify<T>(AssetEntity entity) where T : EngineObject;

    public abstract EngineObject? LoadClassify(AssetEntity entity, Type type);

    public abstract AsyncResult<T>? LoadAsyncClassify<T>(AssetEntity entity, Action<T?>? finishAction) where T : EngineObject;

    public abstract AsyncResult<EngineObject>? LoadAsyncClassify(AssetEntity entity, Type type, Action<EngineObject?>? finishAction);

    public abstract void UnloadAssetBundle(string bundlePath);

    public abstract byte[]? LoadLua(ref string fileName);

    public abstract bool IsLuaFileExist(ref string fileName);

    public Dictionary<string, AssetCounter> AllAssets => m_allAssets;

    public void InitData(AssetBundleMap? map, AssetBundleDependence? depend)
    {
        assetMap = map;
        bundleDepend = depend;
    }

    public AssetEntity? GetEntity(string path) => assetMap?.GetEntity(path);

    public bool CheckAssetExist(string path) => CheckAssetExist(GetEntity(path));

    public EngineObject? LoadAsset(string path, Type type) =>
        LoadCounted(path, entity => LoadClassify(entity, type));

    public T? LoadAsset<T>(string path) where T : EngineObject =>
        LoadCounted(path, LoadClassify<T>);

    public AsyncResult<EngineObject>? LoadAssetAsync(string path, Type type, Action<EngineObject?>? finishAction) =>
        LoadAsyncCounted(path, finishAction, entity => LoadAsyncClassify(entity, type, finishAction));

    public AsyncResult<T>? LoadAssetAsync<T>(string path, Action<T?>? finishAction) where T : EngineObject =>
        LoadAsyncCounted(path, finishAction, entity => LoadAsyncClassify(entity, finishAction));

    /// <summary>The path's counter after raising it by one request.</summary>
    public AssetCounter IncreaseCounter(string path, string bundleName)
    {
        var counter = CounterOf(path, bundleName);
        counter.requests.Add(new AssetCounter.Request());
        counter.counter = counter.requests.Count;
        return counter;
    }

    /// <summary>
    /// Drops one request of the path: the latest frame-stepped one while it is outstanding, else the latest
    /// one; its result is released and the package reference it holds, if any, is given back.
    /// </summary>
    public void UnloadAsset(string path)
    {
        if (!m_allAssets.TryGetValue(path.ToLowerInvariant(), out var counter))
        {
            EngineLog.LogWarning("asset 未缓存?!" + path);
            return;
        }
        ForgetStaleReferences(counter);
        int index = counter.requests.FindLastIndex(r => r.Result is not null && ReferenceEquals(r.Result, counter.async));
        if (index < 0)
        {
            index = counter.requests.Count - 1;
        }

        var dropped = counter.requests[index];
        counter.requests.RemoveAt(index);
        dropped.Result?.Release();
        counter.counter = counter.requests.Count;
        if (counter.counter == 0)
        {
            m_allAssets.Remove(counter.path);
        }

        if (dropped.HoldsReference)
        {
            UnloadAssetBundle(counter.bundleName);
        }
    }

    /// <summary>Drops every request of every path, giving back each package reference they hold.</summary>
    public void UnloadAssetAll()
    {
        var counters = new List<AssetCounter>(m_allAssets.Values);
        m_allAssets.Clear();
        foreach (var counter in counters)
        {
            ForgetStaleReferences(counter);
            foreach (var request in counter.requests)
            {
                request.Result?.Release();
                if (request.HoldsReference)
                {
                    UnloadAssetBundle(counter.bundleName);
                }
            }
            counter.requests.Clear();
            counter.counter = 0;
        }
    }

    /// <summary>For subclasses: the load in progress raised its package's count.</summary>
    protected void NoteReferenceTaken() => referenceTaken = true;

    private T? LoadCounted<T>(string path, Func<AssetEntity, T?> load) where T : class
    {
        var entity = GetEntity(path);
        if (entity is null)
        {
            EngineLog.LogWarning("AssetNameCfg.GetEntity ret null " + path);
            return null;
        }
        var counter = IncreaseCounter(path, entity.AssetBundleName);
        var request = counter.requests[^1];
        referenceTaken = false;
        try
        {
            return load(entity);
        }
        finally
        {
            request.HoldsReference = referenceTaken;
            referenceTaken = false;
        }
    }

    private AsyncResult<T>? LoadAsyncCounted<T>(string path, Action<T?>? finishAction, Func<AssetEntity, AsyncResult<T>?> load)
        where T : EngineObject
    {
        var entity = GetEntity(path);
        if (entity is null)
        {
            var missing = new AsyncResult<T>(path, finishAction) { error = "Can not find asset in AssetNameCfg:" + path };
            EngineLog.LogWarning(missing.error);
            missing.SetAsFinish(null);
            return missing;
        }
        var counter = IncreaseCounter(path, entity.AssetBundleName);
        var request = counter.requests[^1];
        var result = load(entity);
        counter.async = result;
        if (result is not null)
        {
            request.Result = result;
            int generation = AssetBundleLoader.CurrentGeneration;
            ((IAssetLoadResult)result).ReferenceTaken = () =>
            {
                // Only a request still outstanding, in the generation it was made in, holds what its worker took.
                if (generation == AssetBundleLoader.CurrentGeneration && counter.requests.Contains(request))
                {
                    request.HoldsReference = true;
                }
            };
        }
        return result;
    }

    private AssetCounter CounterOf(string path, string bundleName)
    {
        string key = path.ToLowerInvariant();
        if (!m_allAssets.TryGetValue(key, out var counter))
        {
            counter = new AssetCounter { bundleName = bundleName, path = key, generation = AssetBundleLoader.CurrentGeneration };
            m_allAssets.Add(key, counter);
        }
        ForgetStaleReferences(counter);
        return counter;
    }

    // A release of every package dropped the references taken before it; they must not be given back again,
    // or they would unload a package that has been loaded anew for someone else.
    private static void ForgetStaleReferences(AssetCounter counter)
    {
        int generation = AssetBundleLoader.CurrentGeneration;
        if (counter.generation == generation)
        {
            return;
        }

        counter.generation = generation;
        foreach (var request in counter.requests)
        {
            request.HoldsReference = false;
        }
    }
}
