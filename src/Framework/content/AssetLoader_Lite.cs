using Vantor;

/// <summary>
/// The updater phase's asset loader: no package map of its own, packages named by a path convention. The
/// subclasses are <see cref="AssetLoader_Runtime_Lite"/> (bundle mode) and <see cref="AssetLoader_Editor_Lite"/>.
/// </summary>
public abstract class AssetLoader_Lite
{
    /// <summary>The first object of type <typeparamref name="T"/> of the package the content path names.</summary>
    public abstract T? LoadClassify<T>(string bundlePath) where T : EngineObject;

    /// <summary>The first object of <paramref name="type"/> (or a type derived from it) of the package of that exact name.</summary>
    public abstract EngineObject? LoadClassify(string bundlePath, Type type);

    /// <summary>Loads a scene as the only scene and calls back 0.001 s of game time later; false, without a callback, when it cannot be loaded.</summary>
    public abstract bool LoadScene(string sceneName, Action? callback);

    public abstract void UnloadAssetBundle(string bundlePath);

    public abstract byte[]? LoadLua(ref string fileName);
}
