using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Vantor.Content;

/// <summary>
/// Writes a content package: a zip archive with the manifest and one entry per object and scene. The one
/// writer of the format, used by the content builder and by test fixtures. Entries get fixed time stamps
/// and index-based names, so the same input gives the same bytes.
/// </summary>
public sealed class ContentPackageWriter
{
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly List<ContentObjectEntry> objects = [];
    private readonly List<ContentSceneEntry> scenes = [];
    private readonly Dictionary<string, byte[]> entries = new(StringComparer.Ordinal);

    public int ObjectCount => objects.Count;

    public int SceneCount => scenes.Count;

    public void AddText(string name, byte[] bytes) => AddObject(name, ContentObjectTypes.Text, bytes, ".bytes");

    /// <summary>Adds a PNG image.</summary>
    public void AddTexture(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (!png.AsSpan().StartsWith(PngSignature))
        {
            throw new ArgumentException($"The texture \"{name}\" is not a PNG image.", nameof(png));
        }

        AddObject(name, ContentObjectTypes.Texture, png, ".png");
    }

    /// <summary>
    /// Adds a sprite cut from a texture that this package holds (added before or after); the pivot (normalised)
    /// and the pixels per unit are stored only when given.
    /// </summary>
    public void AddSprite(string name, string textureName, ContentRect rect, Vector2? pivot = null, float? pixelsPerUnit = null)
    {
        CheckNewObject(name, ContentObjectTypes.Sprite);
        ArgumentException.ThrowIfNullOrEmpty(textureName);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            throw new ArgumentException($"The sprite \"{name}\" has an empty or negative rectangle.", nameof(rect));
        }

        if (pixelsPerUnit is { } ppu && !(ppu > 0 && float.IsFinite(ppu)))
        {
            throw new ArgumentException($"The sprite \"{name}\" needs a positive number of pixels per unit.", nameof(pixelsPerUnit));
        }

        objects.Add(new ContentObjectEntry(name, ContentObjectTypes.Sprite, Texture: textureName, Rect: rect, Pivot: pivot, PixelsPerUnit: pixelsPerUnit));
    }

    public void AddMaterial(string name, string json) => AddJsonObject(name, ContentObjectTypes.Material, json);

    /// <summary>Adds a scene-object tree description.</summary>
    public void AddPrefab(string name, string json) => AddJsonObject(name, ContentObjectTypes.Prefab, json);

    public void AddTimeline(string name, string json) => AddJsonObject(name, ContentObjectTypes.Timeline, json);

    public void AddAnimationClip(string name, string json) => AddJsonObject(name, ContentObjectTypes.AnimationClip, json);

    public void AddPipeline(string name, string json) => AddJsonObject(name, ContentObjectTypes.Pipeline, json);

    public void AddMesh(string name, string json) => AddJsonObject(name, ContentObjectTypes.Mesh, json);

    public void AddSkeleton(string name, string json) => AddJsonObject(name, ContentObjectTypes.Skeleton, json);

    public void AddVolumeProfile(string name, string json) => AddJsonObject(name, ContentObjectTypes.VolumeProfile, json);

    /// <summary>Adds a scene description, loaded by <paramref name="name"/> while the package is loaded.</summary>
    public void AddScene(string name, string json)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(json);
        if (scenes.Exists(s => s.Name == name))
        {
            throw new ArgumentException($"The package already has a scene \"{name}\".", nameof(name));
        }

        string entry = $"scenes/{scenes.Count}.json";
        entries.Add(entry, Encoding.UTF8.GetBytes(json));
        scenes.Add(new ContentSceneEntry(name, entry));
    }

    /// <summary>The manifest of what was added so far.</summary>
    public ContentManifest Manifest => new(objects.ToArray(), scenes.ToArray());

    /// <summary>Writes the archive to a stream.</summary>
    /// <exception cref="InvalidOperationException">A sprite names a texture the package does not hold.</exception>
    public void WriteTo(Stream stream)
    {
        foreach (var sprite in objects)
        {
            if (sprite.Type == ContentObjectTypes.Sprite
                && !objects.Exists(o => o.Type == ContentObjectTypes.Texture && o.Name == sprite.Texture))
            {
                throw new InvalidOperationException($"The sprite \"{sprite.Name}\" names the texture \"{sprite.Texture}\", which the package does not hold.");
            }
        }
        using var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
        WriteEntry(archive, ContentManifest.EntryName, Manifest.ToJsonBytes());
        foreach (var (name, bytes) in entries)
        {
            WriteEntry(archive, name, bytes);
        }
    }

    /// <summary>Writes the archive to a file, through a temporary file so a failed write leaves no half package.</summary>
    public void Save(string path)
    {
        string temporary = path + ".tmp";
        try
        {
            using (var stream = File.Create(temporary))
            {
                WriteTo(stream);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private void AddJsonObject(string name, string type, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        AddObject(name, type, Encoding.UTF8.GetBytes(json), ".json");
    }

    private void AddObject(string name, string type, byte[] bytes, string extension)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        CheckNewObject(name, type);
        string entry = $"objects/{objects.Count}{extension}";
        entries.Add(entry, bytes);
        objects.Add(new ContentObjectEntry(name, type, entry));
    }

    private void CheckNewObject(string name, string type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (objects.Exists(o => o.Name == name && o.Type == type))
        {
            throw new ArgumentException($"The package already has a {type} \"{name}\".", nameof(name));
        }
    }

    private static void WriteEntry(ZipArchive archive, string name, byte[] bytes)
    {
        var entry = archive.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        using var output = entry.Open();
        output.Write(bytes);
    }
}
