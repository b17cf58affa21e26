using System.IO.Compression;
using System.Text;

namespace Vantor.Content;

/// <summary>
/// A loaded content package: a zip archive with a manifest (see <see cref="ContentManifest"/>) listing its objects
/// and scenes. Objects are read when first asked for and then kept; the package owns them until it is unloaded
/// with its objects. While loaded, its scenes load through <see cref="SceneManager"/> and asset names in its
/// prefabs and scenes resolve to its own objects first.
/// </summary>
public sealed class ContentPackage : EngineObject, ISceneSource, IAssetResolver
{
    /// <summary>The default of <see cref="DecodedPixelBudget"/>: 128 Mi pixels (512 MiB of RGBA8).</summary>
    public const long DefaultDecodedPixelBudget = 128L * 1024 * 1024;

    private readonly ZipArchive archive;
    private readonly EngineObject?[] loaded;

    // An object that failed to read fails for the package's life: a damaged texture is not decoded again for every
    // sprite, material or script that asks for it.
    private readonly bool[] failed;

    // Pixels of the textures decoded from this package and still held, by texture name.
    private readonly Dictionary<string, long> texturePixels = new(StringComparer.Ordinal);
    private long decodedPixels;
    private SceneObject? templateHolder;

    private ContentPackage(string path, ZipArchive archive, ContentManifest manifest)
        : base(System.IO.Path.GetFileName(path))
    {
        Path = path;
        this.archive = archive;
        Manifest = manifest;
        loaded = new EngineObject?[manifest.Objects.Count];
        failed = new bool[manifest.Objects.Count];
    }

    /// <summary>
    /// The most decoded pixels the textures of one package may hold together (a process-wide setting). Each image is
    /// limited on its own, but a tiny package can list many large ones; a texture beyond the budget is refused with an
    /// error instead of being decoded.
    /// </summary>
    public static long DecodedPixelBudget { get; set; } = DefaultDecodedPixelBudget;

    /// <summary>Pixels of the textures decoded from this package that it still holds.</summary>
    public long DecodedPixels => decodedPixels;

    /// <summary>The file the package was loaded from.</summary>
    public string Path { get; }

    public ContentManifest Manifest { get; }

    public bool IsLoaded => !IsDestroyed;

    IAssetResolver? ISceneSource.AssetResolver => this;

    /// <summary>
    /// Loads a package file. A missing, unreadable or damaged file gives null and one error line in the engine log
    /// that names the file and what is wrong.
    /// </summary>
    public static ContentPackage? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError($"Cannot load the content package \"{path}\": {e.Message}");
            return null;
        }
        ZipArchive? archive = null;
        try
        {
            archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var manifest = ContentManifest.Parse(ReadText(archive, ContentManifest.EntryName));
            Validate(archive, manifest);
            var package = new ContentPackage(path, archive, manifest);
            SceneManager.AddSceneSource(package);
            return package;
        }
        catch (InvalidDataException e)
        {
            archive?.Dispose();
            EngineLog.LogError($"Cannot load the content package \"{path}\": the package is damaged: {e.Message}");
            return null;
        }
    }

    /// <summary>The names of the scenes the package holds, in manifest order.</summary>
    public string[] GetSceneNames()
    {
        string[] names = new string[Manifest.Scenes.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = Manifest.Scenes[i].Name;
        }

        return names;
    }

    /// <summary>
    /// The first object of the manifest with this name whose type is <paramref name="type"/> or derives from it
    /// (<see cref="EngineObject"/> takes any); null when there is none, the package is unloaded or the object's
    /// data cannot be read (then with an error in the engine log). The same object comes back on every call.
    /// </summary>
    public EngineObject? LoadObject(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded())
        {
            return null;
        }

        var objects = Manifest.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].Name == name && ContentObjectReaders.TryGet(objects[i].Type, out var objectType, out _)
                && type.IsAssignableFrom(objectType))
            {
                return Take(i);
            }
        }
        return null;
    }

    public T? LoadObject<T>(string name) where T : EngineObject => LoadObject(name, typeof(T)) as T;

    /// <summary>Every object of the package in manifest order; objects that cannot be read are left out.</summary>
    public EngineObject[] LoadAllObjects()
    {
        if (!CheckLoaded())
        {
            return [];
        }

        var all = new List<EngineObject>(loaded.Length);
        for (int i = 0; i < loaded.Length; i++)
        {
            if (Take(i) is { } obj)
            {
                all.Add(obj);
            }
        }
        return [.. all];
    }

    /// <summary>
    /// Unloads the package: its scenes can no longer be loaded and it gives no more objects. With
    /// <paramref name="unloadAllLoadedObjects"/> the objects taken out of it are destroyed too; otherwise they
    /// stay usable (prefabs can still be copied).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (unloadAllLoadedObjects)
        {
            for (int i = 0; i < loaded.Length; i++)
            {
                DestroyImmediate(loaded[i]);
                loaded[i] = null;
            }
            DestroyImmediate(templateHolder);
            templateHolder = null;
        }
        else
        {
            // What stays in use is the engine's to unload once nothing references it (Resources.UnloadUnusedAssets).
            var unused = Engine.Current.GetSubsystem<UnusedAssets>();
            foreach (var obj in loaded)
            {
                if (obj is not null)
                {
                    unused.AddLoose(obj);
                }
            }
        }
        DestroyImmediate(this);
    }

    /// <summary>
    /// The most bytes one archive entry may unpack to (256 MiB). A small file can unpack to gigabytes; an entry
    /// beyond this is treated as damage instead of being read into memory.
    /// </summary>
    internal static long MaxEntryLength { get; set; } = 256L << 20;

    /// <summary>The bytes of an archive entry.</summary>
    /// <exception cref="InvalidDataException">The entry is missing, cannot be decompressed or unpacks beyond <see cref="MaxEntryLength"/>.</exception>
    public byte[] ReadEntry(string entryName) => ReadBytes(archive, entryName);

    bool ISceneSource.TryGetSceneJson(string name, out string json)
    {
        if (!IsDestroyed)
        {
            foreach (var scene in Manifest.Scenes)
            {
                if (scene.Name == name)
                {
                    json = ReadText(archive, scene.Entry);
                    return true;
                }
            }
        }
        json = string.Empty;
        return false;
    }

    EngineObject? IAssetResolver.Resolve(string name, Type type) =>
        LoadObject(name, type) ?? SceneManager.AssetResolver?.Resolve(name, type);

    internal override void DestroyNow()
    {
        SceneManager.RemoveSceneSource(this);
        archive.Dispose();
        MarkDestroyed();
    }

    /// <summary>
    /// Builds a prefab as a template: below an inactive holder in a scene of its own that is never loaded, so its
    /// behaviours do not run and no search finds it, while copies made from it start as the prefab says.
    /// </summary>
    internal SceneObject BuildTemplate(ContentObjectEntry entry)
    {
        if (templateHolder is null || templateHolder.IsDestroyed)
        {
            var templates = new Scene(string.Empty, -InstanceId);
            templateHolder = new SceneObject(Name, templates, rectTransform: false);
            templateHolder.SetActive(false);
        }
        try
        {
            return SceneObjectJson.ReadObject(Encoding.UTF8.GetString(ReadEntry(entry.Entry!)), templateHolder.Transform, this);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>
    /// Decodes the texture of a manifest entry within the package's pixel budget; the pixels count against the budget
    /// until the texture is destroyed and read again.
    /// </summary>
    /// <exception cref="InvalidDataException">The image is damaged, too large, or beyond the budget.</exception>
    internal Texture2D DecodeTexture(ContentObjectEntry entry)
    {
        byte[] data = ReadEntry(entry.Entry!);
        long admitted = 0;
        string? Admit(int width, int height)
        {
            long pixels = (long)width * height;
            long budget = DecodedPixelBudget;
            if (decodedPixels + pixels > budget)
            {
                return $"its {width}x{height} pixels would take the package's decoded textures to {decodedPixels + pixels} pixels, "
                       + $"beyond the budget of {budget} pixels a package may hold";
            }

            decodedPixels += pixels;
            admitted = pixels;
            return null;
        }
        if (!ImageCodec.TryDecode(data, Admit, out int width, out int height, out byte[] pixels, out string error))
        {
            decodedPixels -= admitted;
            throw new InvalidDataException(error);
        }

        texturePixels[entry.Name] = admitted;
        return Texture2D.FromPixels(width, height, pixels, entry.Name);
    }

    private EngineObject? Take(int index)
    {
        if (loaded[index] is { } cached)
        {
            if (!cached.IsDestroyed)
            {
                return cached;
            }
            // A texture destroyed by its user no longer holds its pixels.
            if (cached is Texture2D && texturePixels.Remove(Manifest.Objects[index].Name, out long released))
            {
                decodedPixels -= released;
            }

            loaded[index] = null;
        }
        if (failed[index])
        {
            return null;
        }

        var entry = Manifest.Objects[index];
        ContentObjectReaders.TryGet(entry.Type, out _, out var reader);
        try
        {
            var obj = reader(this, entry);
            obj.Name = entry.Name;
            loaded[index] = obj;
            return obj;
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException or InvalidOperationException
                                       or NotSupportedException or IOException)
        {
            failed[index] = true;
            EngineLog.LogError($"Content package \"{Path}\": cannot read the {entry.Type} \"{entry.Name}\": {e.Message}");
            return null;
        }
    }

    private bool CheckLoaded()
    {
        if (!IsDestroyed)
        {
            return true;
        }

        EngineLog.LogWarning($"Content package \"{Path}\" is unloaded; it gives no objects.");
        return false;
    }

    // Everything the manifest promises must be there at load, so a damaged package fails once, here.
    private static void Validate(ZipArchive archive, ContentManifest manifest)
    {
        var seen = new HashSet<(string, string)>();
        foreach (var entry in manifest.Objects)
        {
            if (!ContentObjectReaders.TryGet(entry.Type, out _, out _))
            {
                throw new InvalidDataException($"The object \"{entry.Name}\" has the unknown type \"{entry.Type}\".");
            }

            if (!seen.Add((entry.Name, entry.Type)))
            {
                throw new InvalidDataException($"The manifest lists the {entry.Type} \"{entry.Name}\" twice.");
            }

            if (entry.Entry is not null && archive.GetEntry(entry.Entry) is null)
            {
                throw new InvalidDataException($"The archive has no entry \"{entry.Entry}\" for the object \"{entry.Name}\".");
            }
        }
        foreach (var entry in manifest.Objects)
        {
            if (entry.Type == ContentObjectTypes.Sprite && !seen.Contains((entry.Texture!, ContentObjectTypes.Texture)))
            {
                throw new InvalidDataException($"The sprite \"{entry.Name}\" names the texture \"{entry.Texture}\", which the package does not hold.");
            }
        }
        foreach (var scene in manifest.Scenes)
        {
            if (archive.GetEntry(scene.Entry) is null)
            {
                throw new InvalidDataException($"The archive has no entry \"{scene.Entry}\" for the scene \"{scene.Name}\".");
            }
        }
    }

    private static string ReadText(ZipArchive archive, string entryName)
    {
        using var reader = new StreamReader(new MemoryStream(ReadBytes(archive, entryName), writable: false), Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private static byte[] ReadBytes(ZipArchive archive, string entryName)
    {
        var entry = archive.GetEntry(entryName) ?? throw new InvalidDataException($"The archive has no entry \"{entryName}\".");
        long limit = MaxEntryLength;
        if (entry.Length > limit)
        {
            throw TooLong(entryName, entry.Length, limit);
        }

        using var input = entry.Open();
        // The size an archive claims is only a hint: a damaged one must not make us reserve gigabytes, nor its
        // data run past the limit.
        using var output = new MemoryStream((int)Math.Min(entry.Length, 1 << 20));
        byte[] buffer = new byte[81920];
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            if (output.Length + read > limit)
            {
                throw TooLong(entryName, output.Length + read, limit);
            }

            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }

    private static InvalidDataException TooLong(string entryName, long length, long limit) =>
        new($"The entry \"{entryName}\" unpacks to {length} bytes or more; a package entry holds at most {limit}.");
}
