using Vantor;

namespace Orvane.ContentBuilder;

/// <summary>
/// Resolves the texture and material names of one package to stand-ins, to check the objects that name them
/// (materials name textures, pipeline assets name materials) before packing.
/// </summary>
internal sealed class PackageStandIns(IEnumerable<string> textures, IEnumerable<string> materials) : IAssetResolver
{
    private readonly HashSet<string> textures = new(textures, StringComparer.Ordinal);
    private readonly HashSet<string> materials = new(materials, StringComparer.Ordinal);
    private Texture2D? texture;
    private Material? material;

    public EngineObject? Resolve(string name, Type type)
    {
        if (textures.Contains(name) && type.IsAssignableFrom(typeof(Texture2D)))
        {
            return texture ??= new Texture2D(1, 1);
        }

        if (materials.Contains(name) && type.IsAssignableFrom(typeof(Material)))
        {
            return material ??= new Material(Shader.Find("Vantor/Blit")!) { Name = "stand-in" };
        }

        return null;
    }
}
