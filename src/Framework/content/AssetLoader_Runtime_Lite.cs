using AssetManager;
using Vantor;

/// <summary>
/// The updater phase's bundle-mode loader. A content path names its package by convention: the path up to its
/// last '.', lower-cased, plus ".bundle" (the running game's map wins when it knows the path), and the packages
/// of the modules "updater", "qrx" and "platform_kvb" lie in the module's "base" subfolder.
/// </summary>
public sealed class AssetLoader_Runtime_Lite : AssetLoader_Lite
{
    private static readonly string[] BaseModules = ["updater", "qrx", "platform_kvb"];

    public override T? LoadClassify<T>(string bundlePath) where T : class =>
        FirstOfType(AssetBundleLoader.Instance.LoadAllAsset(PackageNameOf(bundlePath)), typeof(T)) as T;

    public override EngineObject? LoadClassify(string bundlePath, Type type) =>
        FirstOfType(AssetBundleLoader.Instance.LoadAllAsset(bundlePath), type);

    public override bool LoadScene(string sceneName, Action? callback)
    {
        string package = ConventionalName(sceneName);
        string scene = ResourceLoaderConfig.resPath + sceneName;
        bool packageLoaded = AssetBundleLoader.Instance.LoadAssetBundle(package) is not null;
        if (!packageLoaded || !SceneManager.CanLoad(scene))
        {
            EngineLog.LogError("ResourceLoader_Lite.LoadScene: cannot load the scene \"" + scene + "\""
                + (packageLoaded ? "; no loaded package holds it." : "; its package \"" + package + "\" did not load."));
            return false;
        }
        SceneManager.LoadScene(scene, SceneLoadMode.Single);
        Timer.DelayDo(0.001f, _ => callback?.Invoke());
        return true;
    }

    public override void UnloadAssetBundle(string bundlePath) =>
        AssetBundleLoader.Instance.UnloadAssetBundle(bundlePath, true);

    public override byte[]? LoadLua(ref string fileName) => ScriptLookup.LoadBundled(fileName);

    /// <summary>
    /// The package of a content path: the map's package when the running game's map knows the path, else the
    /// conventional name; then the base-folder redirection for the base modules.
    /// </summary>
    /// <exception cref="ArgumentException">The path has no '.', or a redirected package name has no '/'.</exception>
    public static string PackageNameOf(string bundlePath)
    {
        ArgumentNullException.ThrowIfNull(bundlePath);
        string name = ConventionalName(bundlePath);
        if (ResourceLoader.ResMap?.GetEntity(bundlePath) is { } entity)
        {
            name = entity.AssetBundleName;
        }

        if (!ResourceLoaderConfig.IsUseVantorDownload || !IsInBaseModule(bundlePath))
        {
            return name;
        }

        name = name.Replace('\\', '/');
        if (name.Contains("/base/", StringComparison.Ordinal))
        {
            return name;
        }

        int slash = name.IndexOf('/');
        if (slash < 0)
        {
            throw new ArgumentException($"The package name \"{name}\" of \"{bundlePath}\" has no folder to put \"base\" below.", nameof(bundlePath));
        }

        return string.Concat(name.AsSpan(0, slash), "/base", name.AsSpan(slash));
    }

    private static string ConventionalName(string path)
    {
        int point = path.LastIndexOf('.');
        if (point < 0)
        {
            throw new ArgumentException($"The content path \"{path}\" has no '.', so it names no package.", nameof(path));
        }

        return (path[..point] + ".bundle").ToLowerInvariant();
    }

    // The module is the path's first segment as a whole: "qrx/ui/a.png" is in "qrx", "qrx_extra/a.png" is not.
    private static bool IsInBaseModule(string path)
    {
        int end = path.IndexOfAny(['/', '\\']);
        var first = end < 0 ? path : path.AsSpan(0, end);
        foreach (string module in BaseModules)
        {
            if (first.SequenceEqual(module))
            {
                return true;
            }
        }
        return false;
    }

    private static EngineObject? FirstOfType(IReadOnlyList<EngineObject>? objects, Type type)
    {
        if (objects is null)
        {
            return null;
        }

        foreach (var obj in objects)
        {
            if (type.IsInstanceOfType(obj))
            {
                return obj;
            }
        }
        return null;
    }
}
