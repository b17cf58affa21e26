using Vantor;

namespace AssetManager;

/// <summary>
/// The asset loader of the editor without content packages: there is no package map, so it loads no objects;
/// scripts come from the plain sources and chunk files below the content root.
/// </summary>
public sealed class AssetLoader_Editor : AssetLoader
{
    public override T? LoadClassify<T>(AssetEntity entity) where T : class => null;

    public override EngineObject? LoadClassify(AssetEntity entity, Type type) => null;

    public override AsyncResult<T>? LoadAsyncClassify<T>(AssetEntity entity, Action<T?>? finishAction) where T : class => null;

    public override AsyncResult<EngineObject>? LoadAsyncClassify(AssetEntity entity, Type type, Action<EngineObject?>? finishAction) => null;

    public override void UnloadAssetBundle(string bundlePath)
    {
    }

    public override byte[]? LoadLua(ref string fileName) => ScriptLookup.LoadEditor(ref fileName);

    public override bool IsLuaFileExist(ref string fileName) => ScriptLookup.ExistsEditor(ref fileName);
}
