using Vantor;
using Vesk;

/// <summary>
/// The updater phase's reduced loader facade: the updater scripts' own script files, scenes and objects from
/// a handful of content packages, named by a path convention. <see cref="Init"/> makes it the script loader of
/// the updater interpreter. Main thread only.
/// </summary>
public static class ResourceLoader_Lite
{
    public static AssetLoader_Lite? Loader;

    /// <summary>The interpreter given to <see cref="Init"/>; kept after <see cref="Destory"/>.</summary>
    public static LuaInterpreter? luaEnv;

    private static readonly ScriptLoader UpdaterLoader = LoadLua;

    /// <summary>Chooses the asset loader for the mode and becomes the interpreter's script loader.</summary>
    public static void Init(LuaInterpreter interpreter)
    {
        ArgumentNullException.ThrowIfNull(interpreter);
        Loader = ResourceLoaderConfig.EnabledABMode ? new AssetLoader_Runtime_Lite() : new AssetLoader_Editor_Lite();
        luaEnv = interpreter;
        interpreter.AddLoader(UpdaterLoader);
    }

    /// <summary>Stops being the interpreter's script loader, drops the asset loader and releases every package with its objects.</summary>
    public static void Destory()
    {
        if (luaEnv is { IsDisposed: false } interpreter)
        {
            interpreter.RemoveLoader(UpdaterLoader);
        }

        Loader = null;
        AssetManager.AssetBundleLoader.Instance.Release(true);
    }

    public static byte[]? LoadLua(ref string fileName) => Loader?.LoadLua(ref fileName);

    /// <summary>Loads a scene of a content package as the only scene; false, and no callback, when it cannot be loaded.</summary>
    public static bool LoadScene(string sceneName, Action? callback) => Loader?.LoadScene(sceneName, callback) ?? false;

    public static EngineObject? LoadObj(string assetName) => LoadObj<EngineObject>(assetName);

    public static T? LoadObj<T>(string assetName) where T : EngineObject => Loader?.LoadClassify<T>(assetName);

    /// <summary>The first object of <paramref name="type"/> of the package named <paramref name="assetName"/>.</summary>
    public static EngineObject? LoadObj(Type type, string assetName) => Loader?.LoadClassify(assetName, type);
}
