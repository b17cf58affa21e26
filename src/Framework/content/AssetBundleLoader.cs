using System.Collections;
using UnusedInVesk;
using Vantor;
using Vantor.Content;
using Vesk;

namespace AssetManager;

/// <summary>
/// The process-wide registry of loaded content packages. A package is loaded from the local content tree when
/// it is there, else from the packaged tree, always after every package it needs; each load raises the counts of
/// the package and of those it needs by one, each unload lowers them, and a package whose count reaches zero is
/// unloaded (not while <see cref="ResourceLoader.InGame"/> is set). The registry owns the packages and the objects
/// taken out of them. The dependency table is walked visiting each package once, so a cyclic table cannot make a
/// load or an unload recurse without end. Main thread only.
/// </summary>
[ScriptHidden]
public sealed class AssetBundleLoader : Singleton<AssetBundleLoader>
{
    private const string EmptyNameWarning = "assetBundleName Can not be Empty";

    public readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    public readonly WorkerDriver workers = new();

    /// <summary>The running game's dependency table; none until the game-phase facade's first initialisation.</summary>
    public AssetBundleDependence? ResDepend;

    // Counts releases of a whole registry (and new registries). A reference taken before a release was dropped
    // by it, so whoever records references tells stale ones from live ones by the generation they were taken in.
    private static int s_generation;

    public AssetBundleLoader()
    {
        s_generation++;
        ContentLoadSettings.ApplyProcessSettingsOnce();
    }

    internal static int CurrentGeneration => s_generation;

    public void Init(AssetBundleDependence? table) => ResDepend = table;

    /// <summary>
    /// Loads a package after the packages it needs and raises their counts; null when the package cannot be
    /// loaded, and then the counts of the packages it needs are as they were before the call.
    /// </summary>
    public LoadedAssetBundle? LoadAssetBundle(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var needed = DependenciesInLoadOrder(name);
        var raised = new List<string>(needed.Count);
        foreach (string dependency in needed)
        {
            if (LoadOne(dependency) is not null)
            {
                raised.Add(dependency);
            }
        }
        var entry = LoadOne(name);
        if (entry is null)
        {
            // Give back what this call took, so a failed load leaves no package held.
            for (int i = raised.Count - 1; i >= 0; i--)
            {
                Lower(raised[i], release: true, mayUnload: !ResourceLoader.InGame);
            }
        }
        return entry;
    }

    /// <summary>Lowers the counts of a package and of the packages it needs; does nothing while <see cref="ResourceLoader.InGame"/> is set.</summary>
    public void UnloadAssetBundle(string assetBundleName, bool release)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        if (ResourceLoader.InGame || !m_LoadedAssetBundles.ContainsKey(assetBundleName))
        {
            return;
        }

        foreach (string dependency in DependenciesInLoadOrder(assetBundleName))
        {
            Lower(dependency, release: true, mayUnload: true);
        }

        Lower(assetBundleName, release, mayUnload: true);
    }

    /// <summary>Releases every package (with its objects when <paramref name="bUnloadTrue"/>) and drops every pending worker.</summary>
    public void Release(bool bUnloadTrue)
    {
        // A copy: releasing a package may reach code that looks at the registry.
        var entries = new List<LoadedAssetBundle>(m_LoadedAssetBundles.Values);
        m_LoadedAssetBundles.Clear();
        workers.Clear();
        s_generation++;
        foreach (var entry in entries)
        {
            entry.Release(bUnloadTrue);
        }
    }

    public EngineObject? LoadAsset(string bundleName, string assetName, Type type) =>
        LoadAsset(bundleName, assetName, type, out _);

    public T? LoadAsset<T>(string bundleName, string assetName) where T : EngineObject =>
        LoadAsset(bundleName, assetName, typeof(T), out _) as T;

    /// <summary>
    /// Loads the package and takes the object out; <paramref name="referenced"/> tells whether the call raised
    /// the package's count (it does whenever the package loaded, found object or not).
    /// </summary>
    internal EngineObject? LoadAsset(string? bundleName, string assetName, Type type, out bool referenced)
    {
        EngineLog.Log("LoadAsset: " + bundleName + " - " + assetName);
        referenced = false;
        if (string.IsNullOrEmpty(bundleName))
        {
            EngineLog.LogWarning(EmptyNameWarning);
            return null;
        }
        var entry = LoadAssetBundle(bundleName);
        if (entry is null)
        {
            return null;
        }

        referenced = true;
        return entry.Get(assetName, type);
    }

    public AsyncResult<EngineObject> LoadAssetAsync(string bundleName, string assetName, Type type, Action<EngineObject?>? finishAction) =>
        StartLoad(bundleName, assetName, type, finishAction, "LoadAssetWorkerAsync 2: ");

    public AsyncResult<T> LoadAssetAsync<T>(string bundleName, string assetName, Action<T?>? finishAction) where T : EngineObject =>
        StartLoad(bundleName, assetName, typeof(T), finishAction, "LoadAssetWorkerAsync 1: ");

    /// <summary>Loads the package with every object in it and gives its object table; raises the count on every call.</summary>
    public IReadOnlyList<EngineObject>? LoadAllAsset(string name) => LoadAssetBundle(name)?.LoadAll();

    /// <summary>A routine that waits a tick, loads the package (raising its count) and waits a tick more.</summary>
    public IEnumerator LoadAssetBundleAsync(string name) => LoadBundleSteps(name, null);

    public LoadedAssetBundle? GetAssetBundleLoader(string name) => m_LoadedAssetBundles.GetValueOrDefault(name);

    public string[] GetDependencies(string name) => ResDepend?.GetDepends(name) ?? [];

    /// <summary>
    /// 0 for a package that is not loaded; its own progress when it needs nothing; otherwise the mean of its
    /// own progress and the mean progress of the packages it needs, each package of a cycle counted once.
    /// </summary>
    public float GetProgress(string name) => GetProgress(name, new HashSet<string>(StringComparer.Ordinal));

    public Dictionary<string, LoadedAssetBundle> GetLoadedAssetBundles() => m_LoadedAssetBundles;

    /// <summary>Steps the pending load workers once; the game-phase per-frame work calls it.</summary>
    public void Update() => workers.Update();

    public void StartWorker(IEnumerator routine) => workers.Add(routine);

    private List<string> DependenciesInLoadOrder(string name) => ResDepend?.GetDependsInLoadOrder(name) ?? [];

    private LoadedAssetBundle? LoadOne(string name)
    {
        if (!m_LoadedAssetBundles.TryGetValue(name, out var entry))
        {
            string? path = FindFile(name);
            if (path is null)
            {
                return null;
            }

            EngineLog.Log("[GetAB]" + path);
            var package = ContentPackage.LoadFromFile(path);
            if (package is null)
            {
                return null;
            }

            entry = new LoadedAssetBundle { AssetsBundleName = name };
            m_LoadedAssetBundles.Add(name, entry);
            EngineLog.Log("[AssetBundleLoader] Load AssetBundle OK : " + name);
            entry.SetAb(package);
            entry.Done = true;
        }
        entry.ReferencedCount++;
        return entry;
    }

    // The local tree wins; a package name that would leave the content roots is refused.
    private static string? FindFile(string name)
    {
        string? packaged = ContentNameGuard.Join(ResourceLoaderConfig.StreamingSrcPath, name, "package");
        if (packaged is null)
        {
            return null;
        }

        return ContentFiles.ExistingLocalFile("/" + name) ?? packaged;
    }

    private void Lower(string name, bool release, bool mayUnload)
    {
        if (!m_LoadedAssetBundles.TryGetValue(name, out var entry))
        {
            return;
        }

        entry.ReferencedCount--;
        if (entry.ReferencedCount > 0 || !mayUnload)
        {
            return;
        }

        if (!entry.Done)
        {
            EngineLog.Log("[AssetBundleLoader] Unload none : " + name);
            return;
        }
        EngineLog.Log("[AssetBundleLoader] Unload : " + name);
        m_LoadedAssetBundles.Remove(name);
        entry.Release(release);
    }

    private AsyncResult<T> StartLoad<T>(string? bundleName, string assetName, Type type, Action<T?>? finishAction, string logTag)
        where T : EngineObject
    {
        var result = new AsyncResult<T>(assetName, finishAction);
        if (string.IsNullOrEmpty(bundleName))
        {
            result.error = EmptyNameWarning;
            result.SetAsFinish(null);
            return result;
        }
        workers.Add(LoadAssetWorkerAsync(bundleName, assetName, type, result, logTag));
        return result;
    }

    private IEnumerator LoadAssetWorkerAsync<T>(string bundleName, string assetName, Type type, AsyncResult<T> result, string logTag)
        where T : EngineObject
    {
        EngineLog.Log(logTag + bundleName + " - " + assetName);
        yield return LoadBundleSteps(bundleName, result);

        var entry = GetAssetBundleLoader(bundleName);
        if (entry is null)
        {
            result.SetAsFinish(null);
            yield break;
        }
        while (!entry.Done)
        {
            yield return null;
        }

        foreach (string dependency in DependenciesInLoadOrder(bundleName))
        {
            while (GetAssetBundleLoader(dependency) is { Done: false })
            {
                yield return null;
            }
        }

        entry = GetAssetBundleLoader(bundleName);
        if (entry is null || !entry.ABValid || result.IsRelease)
        {
            result.SetAsFinish(null);
            yield break;
        }
        yield return entry.GetAsync(assetName, type, found => result.SetAsFinish(found as T));
    }

    // The package load of a worker: skipped when its result was released before it, so a request given up
    // early never takes a reference; a reference it does take is announced to the result's owner.
    private IEnumerator LoadBundleSteps(string name, IAssetLoadResult? result)
    {
        yield return null;
        if (result is null || !result.IsReleased)
        {
            if (LoadAssetBundle(name) is not null && result is not null)
            {
                result.ReferenceTaken?.Invoke();
            }
        }
        yield return null;
    }

    private float GetProgress(string name, HashSet<string> visited)
    {
        if (GetAssetBundleLoader(name) is not { } entry)
        {
            return 0f;
        }

        visited.Add(name);
        float sum = 0f;
        int counted = 0;
        foreach (string dependency in GetDependencies(name))
        {
            // A package already on the walk is left out, so a cycle ends.
            if (visited.Contains(dependency))
            {
                continue;
            }

            sum += GetProgress(dependency, visited);
            counted++;
        }
        return counted == 0 ? entry.Progress : (sum / counted + entry.Progress) * 0.5f;
    }
}
