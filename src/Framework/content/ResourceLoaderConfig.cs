using Vantor;

/// <summary>
/// Where content lives and how it is loaded: bundle mode or the editor's content folder, the writable local
/// tree (<see cref="LocalSrcPath"/>, which wins) and the read-only packaged tree (<see cref="StreamingSrcPath"/>),
/// the update caches and a few switches. Every path is computed on its first read and kept; setting a path to
/// null or the empty text makes the next read compute it again. Derived paths keep their stored values when a
/// path they were built from changes. Main thread only.
/// </summary>
public static class ResourceLoaderConfig
{
    public const string resPath = "Assets/Res/";
    public const string VERSION_NAME = "Version.txt";
    public const string RESOURCE_LIST_NAME = "ResourceList.txt";
    public const string SERVER_VERSION_NAME = "ServerVersion.txt";
    public const string MODULE_VERSION_NAME = "ModuleVersion.txt";

    /// <summary>The updater-phase loader looks the packages of "updater", "qrx" and "platform_kvb" up in their "base" subfolder.</summary>
    public static bool IsUseVantorDownload = true;

    private static string? _buildassetbundlepath = "";
    private static bool enabledABMode;
    private static bool _isOldPlayer;
    private static bool _isCacheOldPlayer;
    private static bool enableTestMode;
    private static string? _streamingRootPath;
    private static string? _streamingSrcPath;
    private static string? _cocosSrcPath = "";
    private static string? _localCachePath;
    private static string? _localResCachePath;
    private static string? _localSrcPath;
    private static string? _rootPath;

    // Which editor the engine reports: the platform table names only the Windows editor.
    internal static Func<bool> IsWindowsHost = OperatingSystem.IsWindows;

    /// <summary>Script loaders look a script up in the script-pack cache before its single chunk file.</summary>
    public static bool UseLuaCache { get; set; } = true;

    /// <summary>The platform folder name: "osx", "windows", "ios", "android", or null for other platforms.</summary>
    public static string? GetPlatformName(PlatformProfile platform) => platform switch
    {
        PlatformProfile.MacPlayer => "osx",
        PlatformProfile.WindowsPlayer => "windows",
        PlatformProfile.Editor when IsWindowsHost() => "windows",
        PlatformProfile.IOS => "ios",
        PlatformProfile.Android => "android",
        _ => null,
    };

    public static string? GetPlatformName() => GetPlatformName(Application.Platform);

    public static string AssetBundleName => GetPlatformName() + "_ab";

    /// <summary>The data folder + "/../" + <see cref="AssetBundleName"/> + "/src", not normalised.</summary>
    public static string BuildAssetBundlePath
    {
        get => Cached(ref _buildassetbundlepath, static () => Application.DataPath + "/../" + AssetBundleName + "/src");
        set => _buildassetbundlepath = value;
    }

    /// <summary>True in every player; in the editor the bundle-mode flag.</summary>
    public static bool EnabledABMode
    {
        get => !Application.IsEditor || enabledABMode;
        set => enabledABMode = value;
    }

    /// <summary>True only in the editor while the flag is set: the version check then skips the server.</summary>
    public static bool EnableTestMode
    {
        get => Application.IsEditor && enableTestMode;
        set => enableTestMode = value;
    }

    public static bool IsOldPlayer
    {
        get => _isOldPlayer;
        set => _isOldPlayer = value;
    }

    public static bool IsCacheOldPlayer
    {
        get => _isCacheOldPlayer;
        set => _isCacheOldPlayer = value;
    }

    /// <summary>A path kept for the scripts; nothing in the system reads it.</summary>
    public static string? CocosSrcPath
    {
        get => _cocosSrcPath;
        set => _cocosSrcPath = value;
    }

    /// <summary>
    /// The base of the local tree, absolute, with '/' separators and no trailing '/'. Logged as "RootPath:"
    /// each time it is computed.
    /// </summary>
    public static string RootPath
    {
        get => Cached(ref _rootPath, ComputeRootPath);
        set => _rootPath = value;
    }

    /// <summary>The writable local content tree: <see cref="RootPath"/> in the editor and the Windows player, else <see cref="RootPath"/> + "/src".</summary>
    public static string LocalSrcPath
    {
        get => Cached(ref _localSrcPath, static () => Application.IsEditor || IsWindowsPlayer ? RootPath : RootPath + "/src");
        set => _localSrcPath = value;
    }

    /// <summary>The engine's packaged content folder with '/' separators.</summary>
    public static string StreamingRootPath =>
        Cached(ref _streamingRootPath, static () => Application.StreamingAssetsPath.Replace('\\', '/'));

    /// <summary>The packaged content tree, read-only; on Android readable only through the engine's web request.</summary>
    public static string StreamingSrcPath => Cached(ref _streamingSrcPath, static () => StreamingRootPath + "/src");

    /// <summary>Where the module update downloads and unpacks its patches.</summary>
    public static string LocalCachePath
    {
        get => Cached(ref _localCachePath, static () => Absolute(RootPath + "/cache"));
        set => _localCachePath = value;
    }

    public static string LocalResCachePath
    {
        get => Cached(ref _localResCachePath, static () => Absolute(RootPath + "/ResCache"));
        set => _localResCachePath = value;
    }

    private static bool IsWindowsPlayer => !Application.IsEditor && Application.Platform == PlatformProfile.WindowsPlayer;

    private static string ComputeRootPath()
    {
        string basePath;
        if (!EnabledABMode)
        {
            basePath = "Assets/Res";
        }
        else if (Application.IsEditor || IsWindowsPlayer)
        {
            basePath = BuildAssetBundlePath;
        }
        else
        {
            basePath = Application.PersistentDataPath ?? "";
        }

        string root = Absolute(basePath);
        if (root.EndsWith('/'))
        {
            root = root[..^1];
        }

        EngineLog.Log("RootPath:" + root);
        return root;
    }

    // Relative paths resolve against the working directory; an empty path is the working directory itself.
    private static string Absolute(string path) =>
        Path.GetFullPath(path.Length == 0 ? "." : path).Replace('\\', '/');

    /// <summary>The stored path, or (when it is null or empty) the computed one, stored.</summary>
    internal static string Cached(ref string? slot, Func<string> compute)
    {
        if (string.IsNullOrEmpty(slot))
        {
            slot = compute();
        }

        return slot;
    }

    /// <summary>Back to the values the class has when first used; for tests that change the platform.</summary>
    internal static void Reset()
    {
        IsUseVantorDownload = true;
        _buildassetbundlepath = "";
        enabledABMode = false;
        _isOldPlayer = false;
        _isCacheOldPlayer = false;
        enableTestMode = false;
        _streamingRootPath = null;
        _streamingSrcPath = null;
        _cocosSrcPath = "";
        _localCachePath = null;
        _localResCachePath = null;
        _localSrcPath = null;
        UseLuaCache = true;
        _rootPath = null;
        IsWindowsHost = OperatingSystem.IsWindows;
    }
}
