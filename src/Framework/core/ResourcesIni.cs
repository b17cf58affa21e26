namespace Qrx;

/// <summary>Names and suffixes of the content layout, shared by the loaders and the scripts.</summary>
public static class ResourcesIni
{
    public const string AB_ROOT_NAME = "Res/";
    public const string MAIN_AB_PATH = EDITOR_ASSET_PATH + AB_ROOT_NAME;
    public const string Qrx_ROOT_NAME = "qrx";
    public const string PlatformKvb_ROOT_Name = "platform_kvb";
    public const string UPDATER_ROOT_Name = "updater";
    public const string AB_SUFFIX = ".bundle";
    public const string EDITOR_ASSET_PATH = "Assets/";

    /// <summary>The suffix of the engine's object-template (prefab) files.</summary>
    public const string PREFAB_ASSET_SUFFIX = ".prefab";

    public const string META_ASSET_SUFFIX = ".meta";
    public const string MANIFEST_ASSET_SUFFIX = ".manifest";
    public const string MANIFEST_META_ASSET_SUFFIX = ".manifest.mate";
    public const string LUA_FILE_SUFFIX = ".lua";
    public const string LUA_Txt_FILE_SUFFIX = ".lua.txt";
    public const string LUAC_FILE_BYTE_SUFFIX = ".luac.bytes";

    /// <summary>The suffix of the engine's scene files.</summary>
    public const string SCENE_ASSET_SUFFIX = ".scene";

    /// <summary>The name of the manifest inside a content package.</summary>
    public const string MANIFEST_AB_NAME = "manifest.json";

    public const string AssetBundleMap_Key = "AssetBundleMap";
    public const string AssetBundle_Depend_Key = "AssetBundleDependence";
    public const string AssetBundle_Map_FileName = "assetbundle_map.bytes";
    public const string AssetBundle_Depend_FileName = "assetbundle_depend.bytes";
    public const string FileList_FileName = "filelist.txt";
    public const string Dirs_FileName = "dirs.txt";
    public const string Version_FileName = "version.txt";
    public const string Res_Empty_Scene_Path = "InternalRes/Empty";
}
