using AssetManager;
using GameEngine;

namespace UnusedInVesk;

/// <summary>
/// The system's process-wide state back to what a fresh process has: the loaders and their caches, the game
/// interpreter, the update manager, the launch configuration and the game choice, the log facade's appenders, the host bridges' open requests. For
/// hosts that run the system more than once in one process (tests); the program itself never needs it.
/// </summary>
internal static class ProcessState
{
    public static void Reset()
    {
        LuaEnvUtil.Clear();
        LuaEnvUtil.customFunc = null;
        LuaEnvUtil.lastGCTime = 0;
        LuaEnvBehaviour.lastGCTime = 0;
        ResourceLoader.InGame = false;
        ResourceLoader.Destory();
        ResourceLoader.ResMap = null;
        ResourceLoader.ResDepend = null;
        ResourceLoader_Lite.Loader = null;
        ResourceLoader_Lite.luaEnv = null;
        AssetBundleLoader.Destroy();
        BundleResourceDownloadMan.Destroy();
        LuaCache.Clear();
        ContentFiles.PackagedReadTimeoutSeconds = 30;
        ResourceLoaderConfig.Reset();
        Launcher.CommandLine = "";
        Launcher.UpdateServer = "";
        EnvHelper.GameName = "";
        EnvHelper.m_iSwitchGame = 0;
        Log.ClearAppenders();
        AndroidUtil.ResetStatics();
        LuaJavaInterface.ResetStatics();
        ResourceUpdateManager.HostStreamingCopy = null;
        SDKNativeAPI.LaunchCommand = null;
        Util.ResetKeyboard();
        Vantor.Rendering.QualitySettings.RenderPipeline = null;
    }
}
