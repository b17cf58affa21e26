using System.Globalization;
using AssetManager;
using UnusedInVesk;
using Vantor;

/// <summary>
/// The game phase's loader facade and the game scripts' main content interface: the running game's package map
/// and dependency table, its asset loader, content file reads from the local or the packaged tree, object loads
/// and unloads, the sprite-frame cache per sprite sheet, textures and sprites from image files, and the load event
/// that hears every requested name. The map and the table stay after <see cref="Destory"/> until the next
/// <see cref="Init"/>. Main thread only.
/// </summary>
public static partial class ResourceLoader
{
    private static readonly Dictionary<string, SpriteSheet> spriteSheets = new(StringComparer.Ordinal);

    /// <summary>Hears every requested object name, sprite-sheet path and texture path, before any other work.</summary>
    public static event Action<string>? LoadAssetEvent;

    public static AssetLoader? Loader;
    public static AssetBundleMap? ResMap;
    public static AssetBundleDependence? ResDepend;
    public static bool LoadingSceneState;
    public static string willLoading = "";
    public static string[]? willPreload;
    public static List<string>? preload_Loaded;
    private static string loadingSceneScript = "";
    private static readonly Dictionary<string, Sprite> spriteFramesCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, HashSet<string>> spriteFrameNamesCache = new(StringComparer.Ordinal);

    /// <summary>While set, content packages are not unloaded by reference count; set by the scripts.</summary>
    public static bool InGame { get; set; }

    /// <summary>The script module that the loading scene runs.</summary>
    public static string LoadingSceneScript
    {
        get => loadingSceneScript;
        set => loadingSceneScript = value ?? "";
    }

    public static AssetLoader? AssetLoader => Loader;

    /// <summary>Sprite name → sprite, for every sprite sheet added.</summary>
    public static Dictionary<string, Sprite> SpriteFramesCache => spriteFramesCache;

    /// <summary>Sprite-sheet path → the names of the sprites that sheet put into the cache.</summary>
    public static Dictionary<string, HashSet<string>> SpriteFrameNamesCache => spriteFrameNamesCache;

    /// <summary>
    /// Switches to the running game: in bundle mode its package map, dependency table and a bundle-mode asset
    /// loader, else no tables and the editor's loader. All three change together: when the map or the table
    /// cannot be read, the error is logged, the previous ones stay in use and the result is false.
    /// </summary>
    public static bool Init()
    {
        AssetBundleMap? map = null;
        AssetBundleDependence? depend = null;
        AssetLoader loader;
        if (ResourceLoaderConfig.EnabledABMode)
        {
            map = GetAssetBundleMapInfo();
            depend = map is null ? null : GetAssetBundleDependenceInfo();
            if (map is null || depend is null)
            {
                EngineLog.LogError("ResourceLoader.Init: the package map or the dependency table of the game \"" + EnvHelper.GameName
                    + "\" cannot be read; the previous map, table and loader stay in use.");
                return false;
            }
            loader = new AssetLoader_Runtime();
        }
        else
        {
            loader = new AssetLoader_Editor();
        }
        ResMap = map;
        ResDepend = depend;
        Loader = loader;
        AssetBundleLoader.Instance.Init(depend);
        loader.InitData(map, depend);
        return true;
    }

    /// <summary>
    /// Drops the asset loader with its requests, empties the sprite caches and releases every package with its
    /// objects; a scene change under way stops, for the scripts it would call back are going too.
    /// </summary>
    public static void Destory()
    {
        StopSceneChange();
        Loader?.UnloadAssetAll();
        Loader = null;
        RemoveAllSpriteFrames();
        AssetBundleLoader.Instance.Release(true);
    }

    /// <summary>Steps the pending frame-stepped loads once; the game phase's per-frame work calls it.</summary>
    public static void Update() => AssetBundleLoader.Instance.Update();

    /// <summary>
    /// A content file by its name below the content roots (beginning with "/"): the local file when it exists,
    /// else the packaged one through the engine's web request; null with a warning when neither can be read. A name
    /// with ".." is refused with an error: it could reach outside the content trees.
    /// </summary>
    public static byte[]? getLocAsset(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        if (assetPath.Contains("..", StringComparison.Ordinal))
        {
            EngineLog.LogError("[ResourceLoader:getLocAsset] refused \"" + assetPath + "\": a content name may not contain \"..\"");
            return null;
        }

        string? fullPath = ContentFiles.ExistingLocalFile(assetPath);
        byte[]? bytes;
        if (fullPath is not null)
        {
            try
            {
                bytes = File.ReadAllBytes(fullPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError("[ResourceLoader:getLocAsset] cannot read " + fullPath + ": " + e.Message);
                return null;
            }
        }
        else
        {
            fullPath = ResourceLoaderConfig.StreamingSrcPath + assetPath;
            bytes = ContentFiles.ReadPackaged(fullPath, out _);
            if (bytes is null)
            {
                EngineLog.LogWarning("[ResourceLoader:getLocAsset] can't find " + assetPath + ", load " + fullPath + " error!!!");
                return null;
            }
        }
        EngineLog.Log("AssetBundleMap:" + fullPath);
        return bytes;
    }

    /// <summary>The running game's package map; null, with the reason in the log, when it cannot be read.</summary>
    public static AssetBundleMap? GetAssetBundleMapInfo() =>
        GameFile(AssetBundleMap.FileName) is { } file ? AssetBundleMap.FromFileBytes(file) : null;

    /// <summary>The running game's dependency table; null, with the reason in the log, when it cannot be read.</summary>
    public static AssetBundleDependence? GetAssetBundleDependenceInfo() =>
        GameFile(AssetBundleDependence.FileName) is { } file ? AssetBundleDependence.FromFileBytes(file) : null;

    public static AssetBundleMap? GenerateAssetBundleMapInfo() => null;

    public static AssetBundleDependence? GenerateAssetBundleDependenceInfo() => null;

    public static AssetBundleMap? GetResMap() => ResMap;

    public static AssetBundleDependence? GetResDepend() => ResDepend;

    /// <summary>The game interpreter's script loader: the script bytes of a required name, or null.</summary>
    public static byte[]? LoadLua(ref string fileName) => Loader?.LoadLua(ref fileName);

    public static bool IsLuaFileExist(ref string fileName) => Loader?.IsLuaFileExist(ref fileName) ?? false;

    public static EngineObject? LoadObj(Type type, string assetName)
    {
        Report(assetName);
        return Loader?.LoadAsset(assetName, type);
    }

    public static EngineObject? LoadObj(string assetName) => LoadObj<EngineObject>(assetName);

    public static T? LoadObj<T>(string assetName) where T : EngineObject
    {
        Report(assetName);
        return Loader?.LoadAsset<T>(assetName);
    }

    /// <summary>Loads over the next ticks of the per-frame work and hands the object to the callback; without a loader the callback never runs.</summary>
    public static void LoadObjAsync(string assetName, Type type, Action<EngineObject?>? callback)
    {
        Report(assetName);
        Loader?.LoadAssetAsync(assetName, type, found => callback?.Invoke(found));
    }

    public static void LoadObjAsync(string assetName, Action<EngineObject?>? callback)
    {
        Report(assetName);
        Loader?.LoadAssetAsync<EngineObject>(assetName, found => callback?.Invoke(found));
    }

    public static void UnloadObj(string assetName) => Loader?.UnloadAsset(assetName);

    public static void UnloadAll() => Loader?.UnloadAssetAll();

    /// <summary>Loads a package with every object in it (raising its count), in bundle mode.</summary>
    public static void LoadAssetBundleAllAssets(string bundleName)
    {
        if (!ResourceLoaderConfig.EnabledABMode)
        {
            return;
        }

        var all = AssetBundleLoader.Instance.LoadAllAsset(bundleName);
        if (all is null)
        {
            EngineLog.Log("LoadAssetBundleAllAssets nothing loaded from:" + bundleName);
        }
        else
        {
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "LoadAssetBundleAllAssets {0} assets loaded from:{1}", all.Count, bundleName));
        }
    }

    /// <summary>Every object of a package that is of <paramref name="type"/> or derives from it, in object-table order; null outside bundle mode.</summary>
    public static List<EngineObject>? LoadAllAssets(string bundleName, Type type)
    {
        if (!ResourceLoaderConfig.EnabledABMode)
        {
            return null;
        }

        return LoadAllOfType(bundleName, type) ?? [];
    }

    /// <summary>
    /// Loads a sprite sheet's package and puts its sprites into the sprite-frame cache; false when the sheet is
    /// already added, outside bundle mode, when the map lacks it, or when its package cannot be loaded (a later
    /// call may then succeed).
    /// </summary>
    public static bool AddSpriteFramesWithFile(string spriteAtlasFilePath)
    {
        Report(spriteAtlasFilePath);
        if (spriteFrameNamesCache.ContainsKey(spriteAtlasFilePath) || !ResourceLoaderConfig.EnabledABMode)
        {
            return false;
        }

        var entity = ResMap?.GetEntity(spriteAtlasFilePath);
        if (entity is null)
        {
            EngineLog.LogWarning("cant find asset " + spriteAtlasFilePath);
            return false;
        }
        int generation = AssetBundleLoader.CurrentGeneration;
        var sprites = LoadAllOfType(entity.AssetBundleName, typeof(Sprite));
        if (sprites is null)
        {
            EngineLog.LogError("AddSpriteFramesWithFile: the package \"" + entity.AssetBundleName + "\" of the sprite sheet \""
                + spriteAtlasFilePath + "\" cannot be loaded.");
            return false;
        }
        var sheet = new SpriteSheet(entity.AssetBundleName, generation);
        foreach (var obj in sprites)
        {
            if (obj.GetType() != typeof(Sprite))
            {
                continue;
            }

            var sprite = (Sprite)obj;
            spriteFramesCache[sprite.Name] = sprite;
            sheet.Sprites[sprite.Name] = sprite;
        }
        spriteFrameNamesCache[spriteAtlasFilePath] = [.. sheet.Sprites.Keys];
        spriteSheets[spriteAtlasFilePath] = sheet;
        return true;
    }

    public static Sprite? GetSprite(string spriteFrameName) => spriteFramesCache.GetValueOrDefault(spriteFrameName);

    /// <summary>
    /// Removes a sprite sheet: the cached sprites that came from it (a sprite of the same name from a sheet
    /// added later stays; one from a sheet added earlier and still there takes its place again), and in bundle
    /// mode one reference of its package. False for a sheet that is not added.
    /// </summary>
    public static bool RemoveSpriteFramesWithFile(string spriteAtlasFilePath)
    {
        if (!spriteFrameNamesCache.Remove(spriteAtlasFilePath) || !spriteSheets.Remove(spriteAtlasFilePath, out var sheet))
        {
            return false;
        }

        foreach (var (name, sprite) in sheet.Sprites)
        {
            if (!spriteFramesCache.TryGetValue(name, out var cached) || !ReferenceEquals(cached, sprite))
            {
                continue;
            }
            // A sheet still added that has a sprite of this name serves it again, the latest added first.
            if (LatestSheetWith(name) is { } still)
            {
                spriteFramesCache[name] = still.Sprites[name];
            }
            else
            {
                spriteFramesCache.Remove(name);
            }
        }
        if (!ResourceLoaderConfig.EnabledABMode)
        {
            return true;
        }
        // The reference taken when the sheet was added; a release of every package since has dropped it already.
        if (sheet.Generation == AssetBundleLoader.CurrentGeneration)
        {
            AssetBundleLoader.Instance.UnloadAssetBundle(sheet.Package, true);
        }

        return true;
    }

    public static void RemoveAllSpriteFrames()
    {
        foreach (string sheet in new List<string>(spriteFrameNamesCache.Keys))
        {
            RemoveSpriteFramesWithFile(sheet);
        }

        spriteFramesCache.Clear();
        spriteFrameNamesCache.Clear();
        spriteSheets.Clear();
    }

    /// <summary>A texture decoded from an image file (PNG or JPEG); null when the file is missing or not an image.</summary>
    public static Texture2D? LoadTextureFromFile(string path, bool isAssetsPath)
    {
        Report(path);
        if (!File.Exists(path))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("LoadTextureFromFile: cannot read " + path + ": " + e.Message);
            return null;
        }
        return Texture2D.Decode(bytes, Path.GetFileNameWithoutExtension(path));
    }

    public static Sprite? CreateSpriteFormTexture(Texture2D? texture) =>
        texture is null ? null : CreateSpriteFormTexture(texture, 0, 0, texture.Width, texture.Height);

    /// <summary>A sprite of a rectangle of the texture, pivot at the centre, 100 pixels per unit; null for no texture or a rectangle outside it.</summary>
    public static Sprite? CreateSpriteFormTexture(Texture2D? texture, float x, float y, float width, float height)
    {
        if (texture is null)
        {
            return null;
        }

        try
        {
            return Sprite.Create(texture, new Rect(x, y, width, height), new System.Numerics.Vector2(0.5f, 0.5f), 100f);
        }
        catch (ArgumentException e)
        {
            EngineLog.LogError("CreateSpriteFormTexture: " + e.Message);
            return null;
        }
    }

    private static void Report(string name) => LoadAssetEvent?.Invoke(name);

    private static SpriteSheet? LatestSheetWith(string spriteName)
    {
        SpriteSheet? latest = null;
        foreach (var sheet in spriteSheets.Values)
        {
            if (sheet.Sprites.ContainsKey(spriteName) && (latest is null || sheet.Order > latest.Order))
            {
                latest = sheet;
            }
        }
        return latest;
    }

    // Null when the package cannot be loaded, which the callers tell apart from a package without such objects.
    private static List<EngineObject>? LoadAllOfType(string bundleName, Type type)
    {
        var all = AssetBundleLoader.Instance.LoadAllAsset(bundleName);
        if (all is null)
        {
            EngineLog.Log("LoadAssetBundleAllAssets nothing loaded from:" + bundleName);
            return null;
        }
        var result = new List<EngineObject>();
        foreach (var obj in all)
        {
            if (type.IsInstanceOfType(obj))
            {
                result.Add(obj);
            }
        }
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "LoadAssetBundleAllAssets {0} {1} loaded from:{2}", result.Count, type.Name, bundleName));
        return result;
    }

    // "/" + game + "/" + file below the content roots; a game name that would leave them is refused.
    private static byte[]? GameFile(string fileName)
    {
        string gameName = EnvHelper.GameName ?? "";
        if (ContentNameGuard.Join("", gameName, "game") is null)
        {
            return null;
        }

        return getLocAsset("/" + gameName + "/" + fileName);
    }

    /// <summary>What adding a sprite sheet took: its package, the release generation of that reference, and its sprites.</summary>
    private sealed class SpriteSheet(string package, int generation)
    {
        private static long added;

        /// <summary>Counts up with every sheet added, so the latest of several sheets is known.</summary>
        public long Order { get; } = ++added;

        public string Package { get; } = package;

        public int Generation { get; } = generation;

        public Dictionary<string, Sprite> Sprites { get; } = new(StringComparer.Ordinal);
    }
}
