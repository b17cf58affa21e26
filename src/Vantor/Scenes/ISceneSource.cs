namespace Vantor;

/// <summary>Somewhere scene descriptions come from, such as a loaded content package.</summary>
public interface ISceneSource
{
    bool TryGetSceneJson(string name, out string json);

    /// <summary>Resolves asset references of the scenes from this source; null uses <see cref="SceneManager.AssetResolver"/>.</summary>
    IAssetResolver? AssetResolver => null;
}
