/*
 * Serves object requests by handing the entity's package and asset names to the shared
 * AssetBundleLoader, and script requests by asking ScriptLookup. Both synchronous overloads meet
 * in Load, which also notes a package reference taken; the asynchronous ones return the loader's
 * pending result directly, without that step.
 */
using Vantor;

namespace AssetManager;

/// <summary>The bundle-mode asset loader: objects through the package loader, scripts from packs and chunk files.</summary>
public sealed class AssetLoader_Runtime : AssetLoader
{
    public override T? LoadClassify<T>(AssetEntity entity) where T : class =>
        Load(entity, typeof(T)) as T;

    public override EngineObject? LoadClassify(AssetEntity entity, Type type) => Load(entity, type);

    public override AsyncResult<T>? LoadAsyncClassify<T>(AssetEntity entity, Action<T?>? finishAction) where T : class =>
        AssetBundleLoader.Instance.LoadAssetAsync(entity.AssetBundleName, entity.AssetName, finishAction);

    public override AsyncResult<EngineObject>? LoadAsyncClassify(AssetEntity entity, Type type, Action<EngineObject?>? finishAction) =>
        AssetBundleLoader.Instance.LoadAssetAsync(entity.AssetBundleName, entity.AssetName, type, finishAction);

    public override void UnloadAssetBundle(string bundlePath) =>
        AssetBundleLoader.Instance.UnloadAssetBundle(bundlePath, true);

    /// <summary>
    /// ScriptLookup gets the name by value, so the caller's variable stays unchanged despite the
    /// ref.
    /// </summary>
    public override byte[]? LoadLua(ref string fileName) => ScriptLookup.LoadBundled(fileName);

    public override bool IsLuaFileExist(ref string fileName) => ScriptLookup.ExistsBundled(fileName);

    private EngineObject? Load(AssetEntity entity, Type type)
    {
        var found = AssetBundleLoader.Instance.LoadAsset(entity.AssetBundleName, entity.AssetName, type, out bool referenced);
        if (referenced)
        {
            // Depends on the flag alone, not on the object, so a reference reported along with a
            // null result is still noted.
            NoteReferenceTaken();
        }

        return found;
    }
}
