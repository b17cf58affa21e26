using AssetManager;
using Vantor;

/// <summary>The updater phase's loader in the editor without content packages: no objects, no scenes, scripts from the sources.</summary>
public sealed class AssetLoader_Editor_Lite : AssetLoader_Lite
{
    public override T? LoadClassify<T>(string bundlePath) where T : class => null;

    public override EngineObject? LoadClassify(string bundlePath, Type type) => null;

    /// <summary>Changes no scene; calls back after 0.001 s of game time.</summary>
    public override bool LoadScene(string sceneName, Action? callback)
    {
        Timer.DelayDo(0.001f, _ => callback?.Invoke());
        return true;
    }

    public override void UnloadAssetBundle(string bundlePath)
    {
    }

    public override byte[]? LoadLua(ref string fileName) => ScriptLookup.LoadEditor(ref fileName);
}
