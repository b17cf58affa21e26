namespace Vantor.Content;

/// <summary>The object type names a content package manifest uses.</summary>
public static class ContentObjectTypes
{
    /// <summary>Raw bytes, taken out as a <see cref="TextAsset"/>.</summary>
    public const string Text = "text";

    /// <summary>A PNG image.</summary>
    public const string Texture = "texture";

    /// <summary>A rectangle of a texture of the same package; the object has no entry of its own.</summary>
    public const string Sprite = "sprite";

    /// <summary>A material description (JSON).</summary>
    public const string Material = "material";

    /// <summary>A scene-object tree (JSON).</summary>
    public const string Prefab = "prefab";

    /// <summary>A timeline asset (JSON).</summary>
    public const string Timeline = "timeline";

    /// <summary>An animation clip (JSON).</summary>
    public const string AnimationClip = "animationclip";

    /// <summary>A render pipeline asset with its renderers and features (JSON, see <see cref="Rendering.PipelineAssetJson"/>).</summary>
    public const string Pipeline = "pipeline";

    /// <summary>A mesh (JSON, see <see cref="MeshJson"/>).</summary>
    public const string Mesh = "mesh";

    /// <summary>A post-processing volume profile (JSON, see <see cref="Rendering.VolumeProfileJson"/>).</summary>
    public const string VolumeProfile = "volumeprofile";

    /// <summary>A skeleton for UI skeletal animation (JSON, see <see cref="UI.SkeletonDataJson"/>).</summary>
    public const string Skeleton = "skeleton";

    /// <summary>Every object type, in the order the manifest documentation lists them.</summary>
    public static IReadOnlyList<string> All { get; } = [Text, Texture, Sprite, Material, Prefab, Timeline, AnimationClip, Pipeline, Mesh, VolumeProfile, Skeleton];
}
