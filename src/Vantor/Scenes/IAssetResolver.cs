namespace Vantor;

/// <summary>Turns asset names in scene and prefab descriptions into assets, and assets back into names.</summary>
public interface IAssetResolver
{
    /// <summary>The asset of this name and type, or null when there is none.</summary>
    EngineObject? Resolve(string name, Type type);

    /// <summary>The name a description stores for <paramref name="asset"/>; by default its name.</summary>
    string NameOf(EngineObject asset) => asset.Name;
}
