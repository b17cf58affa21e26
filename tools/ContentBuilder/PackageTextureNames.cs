using Vantor;

namespace Orvane.ContentBuilder;

/// <summary>Resolves the texture names of one package to a stand-in texture, to check materials before packing.</summary>
internal sealed class PackageTextureNames(IEnumerable<string> names) : IAssetResolver
{
    private readonly HashSet<string> names = new(names, StringComparer.Ordinal);
    private Texture2D? standIn;

    public EngineObject? Resolve(string name, Type type) =>
        names.Contains(name) && type.IsAssignableFrom(typeof(Texture2D)) ? standIn ??= new Texture2D(1, 1) : null;
}
