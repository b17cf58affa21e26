using Vantor;

namespace Qrx;

/// <summary>
/// The scripts' copy of the path configuration: the project and game names as they were when the scripts first used
/// the class, a flag of their own, and the content paths computed on first read and kept (a setter stores what it is
/// given; a stored null or empty value is computed again on the next read). The loaders use
/// <see cref="ResourceLoaderConfig"/>, so in the editor the two can differ. Main thread only.
/// </summary>
public static class GameConfig
{
    public static string projectName = "Quillmere";

    /// <summary>The game folder when the scripts first used the class; never updated.</summary>
    public static string Game_Name;

    /// <summary>A flag that only the scripts use.</summary>
    public static bool IsInGame;

    /// <summary>The name of the source subfolder below a root.</summary>
    public static string PushAssets_Root_Path = "src";

    private const string EditorBasePath = "Assets/Res/";

    private static bool _enabledAbMode;
    private static string? _rootPath;
    private static string? _localSrcPath;
    private static string? _streamingSrcPath;
    private static string? _streamingRootPath;
    private static string? _buildassetbundlepath = "";
    private static string? _localCachePath;
    private static bool _useLuaCache = true;

    // Explicit, so that the game name is read when the class is first used, not earlier.
    static GameConfig()
    {
        Game_Name = EnvHelper.GetGameName();
    }

    public static string AssetBundleName_Root_Path => DirectoryUtils.GetPlatformName() + "_ab";

    public static string Cache_Root_Path => "cache";

    /// <summary>True in every player; in the editor a switch that only the scripts set.</summary>
    public static bool EnabledABMode
    {
        get => !Application.IsEditor || _enabledAbMode;
        set => _enabledAbMode = value;
    }

    public static string BuildAssetBundlePath
    {
        get => ResourceLoaderConfig.Cached(ref _buildassetbundlepath,
            static () => Application.DataPath + "/../" + AssetBundleName_Root_Path + "/" + PushAssets_Root_Path);
        set => _buildassetbundlepath = value;
    }

    /// <summary>
    /// The base of the local tree: "Assets/Res" without bundle mode, <see cref="BuildAssetBundlePath"/> with it in the
    /// editor and on the Windows player, else the persistent data folder; absolute, '/'-separated, no trailing '/'.
    /// </summary>
    public static string RootPath
    {
        get => ResourceLoaderConfig.Cached(ref _rootPath, ComputeRootPath);
        set => _rootPath = value;
    }

    public static string LocalSrcPath
    {
        get => ResourceLoaderConfig.Cached(ref _localSrcPath,
            static () => IsEditorOrWindowsPlayer ? RootPath : RootPath + "/" + PushAssets_Root_Path);
        set => _localSrcPath = value;
    }

    public static string StreamingRootPath =>
        ResourceLoaderConfig.Cached(ref _streamingRootPath, static () => DirectoryUtils.UniformPath(Application.StreamingAssetsPath, false));

    public static string StreamingSrcPath =>
        ResourceLoaderConfig.Cached(ref _streamingSrcPath, static () => StreamingRootPath + "/" + PushAssets_Root_Path);

    public static string LocalCachePath => ResourceLoaderConfig.Cached(ref _localCachePath, static () =>
    {
        string path = IsEditorOrWindowsPlayer
            ? Application.DataPath + "/../" + Cache_Root_Path
            : RootPath + "/" + Cache_Root_Path;
        return Path.GetFullPath(path).Replace('\\', '/');
    });

    /// <summary>A value only the scripts read; the script loaders use <see cref="ResourceLoaderConfig.UseLuaCache"/>.</summary>
    public static bool UseLuaCache
    {
        get => _useLuaCache;
        set => _useLuaCache = value;
    }

    private static bool IsEditorOrWindowsPlayer => Application.IsEditor || Application.Platform == PlatformProfile.WindowsPlayer;

    private static string ComputeRootPath()
    {
        string basePath;
        if (!EnabledABMode)
        {
            basePath = EditorBasePath.TrimEnd('/');
        }
        else if (IsEditorOrWindowsPlayer)
        {
            basePath = BuildAssetBundlePath;
        }
        else
        {
            basePath = Application.PersistentDataPath ?? "";
        }

        string root = DirectoryUtils.UniformPath(Path.GetFullPath(basePath.Length == 0 ? "." : basePath), false);
        return root.EndsWith('/') ? root[..^1] : root;
    }

    /// <summary>Back to the values the class has at first use, with the game name read again (tests).</summary>
    internal static void Reset()
    {
        Game_Name = EnvHelper.GetGameName();
        IsInGame = false;
        PushAssets_Root_Path = "src";
        _enabledAbMode = false;
        _rootPath = null;
        _localSrcPath = null;
        _streamingSrcPath = null;
        _streamingRootPath = null;
        _buildassetbundlepath = "";
        _localCachePath = null;
        _useLuaCache = true;
    }
}
