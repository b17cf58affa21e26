/*
 * Maps manifest type names to an engine object type and the delegate that builds it. The static
 * constructor registers the built-in types before the table is first used, and Register can add or
 * replace entries later. ContentPackage uses TryGet to refuse unknown types at load, to match a
 * requested type without reading the object, and to get the reader when the object is first taken.
 * Readers call back into the package for entry bytes, textures and templates.
 */
namespace Vantor.Content;

/// <summary>
/// Which object type a manifest type name gives and how it is read: one reader per type, so the package
/// format does not depend on the types behind it. Main thread only, like the packages that use it.
/// </summary>
public static class ContentObjectReaders
{
    /// <summary>
    /// Ordinal comparison makes type names case-sensitive: "texture" is found, "Texture" is not.
    /// </summary>
    private static readonly Dictionary<string, (Type ObjectType, ContentObjectReader Read)> Readers = new(StringComparer.Ordinal);

    static ContentObjectReaders()
    {
        Register(ContentObjectTypes.Text, typeof(TextAsset), ReadText);
        Register(ContentObjectTypes.Texture, typeof(Texture2D), ReadTexture);
        Register(ContentObjectTypes.Sprite, typeof(Sprite), ReadSprite);
        // The "!" on Entry here and in the readers below holds because ContentManifest.Parse
        // demands an entry for types other than sprite. The package is passed on as the asset
        // resolver, so names inside the JSON can refer to its objects.
        Register(ContentObjectTypes.Material, typeof(Material), static (package, entry) =>
            MaterialJson.Read(System.Text.Encoding.UTF8.GetString(package.ReadEntry(entry.Entry!)), package));
        // Built by the package because the template must sit below the inactive holder that the
        // package owns.
        Register(ContentObjectTypes.Prefab, typeof(SceneObject), static (package, entry) => package.BuildTemplate(entry));
        Register(ContentObjectTypes.Timeline, typeof(Timeline.TimelineAsset), static (package, entry) =>
            Timeline.TimelineJson.Read(System.Text.Encoding.UTF8.GetString(package.ReadEntry(entry.Entry!)), package));
        Register(ContentObjectTypes.AnimationClip, typeof(AnimationClip), static (package, entry) =>
            AnimationClipJson.Read(System.Text.Encoding.UTF8.GetString(package.ReadEntry(entry.Entry!)), package));
        Register(ContentObjectTypes.Pipeline, typeof(Rendering.PipelineAsset), static (package, entry) =>
            Rendering.PipelineAssetJson.Read(System.Text.Encoding.UTF8.GetString(package.ReadEntry(entry.Entry!)), package));
        Register(ContentObjectTypes.Mesh, typeof(Mesh), static (package, entry) =>
            MeshJson.Read(System.Text.Encoding.UTF8.GetString(package.ReadEntry(entry.Entry!))));
        Register(ContentObjectTypes.Skeleton, typeof(UI.SkeletonData), static (package, entry) =>
            UI.SkeletonDataJson.Read(System.Text.Encoding.UTF8.GetString(package.ReadEntry(entry.Entry!)), package));
        Register(ContentObjectTypes.VolumeProfile, typeof(Rendering.VolumeProfile), static (package, entry) =>
            Rendering.VolumeProfileJson.Read(System.Text.Encoding.UTF8.GetString(package.ReadEntry(entry.Entry!))));
    }

    /// <summary>Sets the reader of a type name, replacing an earlier one.</summary>
    public static void Register(string typeName, Type objectType, ContentObjectReader reader)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(objectType);
        ArgumentNullException.ThrowIfNull(reader);
        if (!typeof(EngineObject).IsAssignableFrom(objectType))
        {
            throw new ArgumentException("A content object type derives from EngineObject.", nameof(objectType));
        }

        // A replacement affects only objects read afterwards; a package keeps returning those it
        // has already made.
        Readers[typeName] = (objectType, reader);
    }

    public static bool TryGet(string typeName, out Type objectType, out ContentObjectReader reader)
    {
        if (Readers.TryGetValue(typeName, out var found))
        {
            (objectType, reader) = found;
            return true;
        }
        // For an unknown name the reader is null, so check the result before calling it.
        // ContentPackage.Take can skip that check because Validate refused unknown types at load.
        objectType = typeof(EngineObject);
        reader = null!;
        return false;
    }

    /// <summary>
    /// Decoding stays in the package, which counts the pixels against its budget.
    /// </summary>
    private static EngineObject ReadTexture(ContentPackage package, ContentObjectEntry entry) => package.DecodeTexture(entry);

    private static EngineObject ReadSprite(ContentPackage package, ContentObjectEntry entry)
    {
        // Loading through the package lets sprites of one texture share it. If it cannot be read,
        // the exception makes Take log the sprite and mark it as failed; the message starts in
        // lower case because Take puts it after its own text.
        var texture = package.LoadObject<Texture2D>(entry.Texture!)
            ?? throw new InvalidDataException($"its texture \"{entry.Texture}\" cannot be read.");
        // Present for a sprite because ReadRect requires it for that type.
        var rect = entry.Rect!.Value;
        return Sprite.Create(texture, new Rect(rect.X, rect.Y, rect.Width, rect.Height),
            entry.Pivot ?? new System.Numerics.Vector2(0.5f, 0.5f), entry.PixelsPerUnit ?? 100f);
    }

    private static EngineObject ReadText(ContentPackage package, ContentObjectEntry entry) =>
        new TextAsset(entry.Name, package.ReadEntry(entry.Entry!));
}
