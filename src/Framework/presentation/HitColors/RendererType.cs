/// <summary>Which renderers of a fish <see cref="FishColorProperty"/> tints.</summary>
public enum RendererType
{
    SkinnedMeshRenderer = 0,
    SpriteRenderer = 1,

    /// <summary>Plain mesh renderers, tinted through their materials like skinned ones.</summary>
    MeshRenderer = 2,
}
