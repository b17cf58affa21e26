using System.Collections;
using AssetManager;
using Vantor;
using Vesk;

/// <summary>
/// Scene changes through the loading scene. <see cref="LoadSceneAsync(string, Action)"/> switches to the internal
/// scene "InternalRes/Empty", releases the previous scene's packages and runs the module <see cref="LoadingSceneScript"/>
/// in the game interpreter (its global <c>main</c>); that script shows what it likes and calls
/// <see cref="LoadSceneAsyncFromLoading"/>, which loads the preloads and the scene's package and then the scene
/// additively, reporting progress from 0 to 1. When the load is done the first request's callback runs.
/// <see cref="LoadSceneAsyncWithoutLoading"/> skips the empty scene and the script. Every step runs as a
/// frame-stepped routine on <see cref="EnvHelper.MainBehaviour"/>.
/// </summary>
public static partial class ResourceLoader
{
    private const string EmptyScenePath = "InternalRes/Empty";
    private const string LauncherScenePath = "InternalRes/Launcher";

    // The outcome of the scene load the waiting routines wait for: a scene that cannot be found ends the wait
    // without its callback.
    private static bool sceneLoadFailed;

    // The waiting and load routines running now, and the scene loads they asked for, so that a restart can stop
    // them: a scene arriving after it would replace or join the start scene that the restart shows.
    private static readonly List<Routine> sceneRoutines = [];
    private static readonly List<SceneLoadOperation> sceneLoads = [];

    /// <summary>Stores <paramref name="preload"/> as the packages to load before the scene, then changes to it through the loading scene.</summary>
    public static void LoadSceneAsync(string sceneName, string[]? preload, Action? callback)
    {
        willPreload = preload;
        LoadSceneAsync(sceneName, callback);
    }

    /// <summary>Changes to the scene through the loading scene; <paramref name="callback"/> runs once it is loaded.</summary>
    public static void LoadSceneAsync(string sceneName, Action? callback)
    {
        UnloadPreloads();
        willLoading = sceneName ?? "";
        StartOnHost(WaitWithLoadingScene(callback));
        Report(willLoading);
    }

    /// <summary>Called by the loading-scene script: loads the preloads, the scene's package and the scene, reporting progress from 0 to 1.</summary>
    public static void LoadSceneAsyncFromLoading(Action<float>? progress)
    {
        EngineLog.Log("LoadSceneAsyncFromLoading");
        StartOnHost(LoadSceneRoutine(progress));
    }

    /// <summary>Changes to the scene without the loading scene: the previous packages go at once, then the load routine runs.</summary>
    public static void LoadSceneAsyncWithoutLoading(string sceneName, Action? callback, Action<float>? progress)
    {
        UnloadPreloads();
        willLoading = sceneName ?? "";
        if (ResourceLoaderConfig.EnabledABMode)
        {
            AssetBundleLoader.Instance.Release(true);
        }

        StartOnHost(WaitWithoutLoadingScene(callback, progress));
        Report(SceneManager.GetSceneByName(willLoading)?.Path ?? "");
    }

    /// <summary>Renames the root "Canvas" of a loaded launcher scene to "Canvas_Launcher" and that of the empty scene to "Canvas_Empty".</summary>
    public static void MarkWillUnloadLoadingScene()
    {
        RenameCanvas("Launcher", "Canvas_Launcher");
        RenameCanvas("Empty", "Canvas_Empty");
    }

    /// <summary>Unloads the launcher and the empty scene where they are loaded, then the assets nothing uses, then collects garbage.</summary>
    public static void UnloadLoadingScene()
    {
        if (SceneManager.GetSceneByName("Launcher") is not null)
        {
            SceneManager.UnloadSceneAsync(LauncherScenePath);
        }

        if (SceneManager.GetSceneByName("Empty") is not null)
        {
            SceneManager.UnloadSceneAsync(EmptyScenePath);
        }

        Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    private static void StartOnHost(IEnumerator routine)
    {
        if (EnvHelper.MainBehaviour is not { IsDestroyed: false } host)
        {
            EngineLog.LogError("ResourceLoader: no routine host (EnvHelper.MainBehaviour) to change the scene on.");
            return;
        }

        sceneRoutines.RemoveAll(static running => !running.IsRunning);
        sceneRoutines.Add(host.StartRoutine(routine));
    }

    private static void StopSceneChange()
    {
        foreach (var routine in sceneRoutines)
        {
            routine.Stop();
        }

        sceneRoutines.Clear();
        foreach (var load in sceneLoads)
        {
            load.Cancel();
        }

        sceneLoads.Clear();
        LoadingSceneState = false;
    }

    private static SceneLoadOperation LoadScene(string name, SceneLoadMode mode)
    {
        sceneLoads.RemoveAll(static load => load.IsDone);
        var load = SceneManager.LoadSceneAsync(name, mode);
        sceneLoads.Add(load);
        return load;
    }

    // Unloads each preload package once and forgets the list.
    private static void UnloadPreloads()
    {
        if (preload_Loaded is null)
        {
            return;
        }

        foreach (string package in preload_Loaded)
        {
            AssetBundleLoader.Instance.UnloadAssetBundle(package, true);
        }

        preload_Loaded.Clear();
        preload_Loaded = null;
    }

    private static IEnumerator WaitWithLoadingScene(Action? callback)
    {
        yield return LoadScene(EmptyScenePath, SceneLoadMode.Single);
        if (ResourceLoaderConfig.EnabledABMode)
        {
            AssetBundleLoader.Instance.Release(true);
        }

        Resources.UnloadUnusedAssets();
        if (!RunLoadingSceneScript())
        {
            yield break;
        }

        sceneLoadFailed = false;
        LoadingSceneState = true;
        while (LoadingSceneState)
        {
            yield return null;
        }

        if (!sceneLoadFailed)
        {
            callback?.Invoke();
        }
    }

    private static IEnumerator WaitWithoutLoadingScene(Action? callback, Action<float>? progress)
    {
        sceneLoadFailed = false;
        StartOnHost(LoadSceneRoutine(progress));
        LoadingSceneState = true;
        while (LoadingSceneState)
        {
            yield return null;
        }

        if (!sceneLoadFailed)
        {
            callback?.Invoke();
        }
    }

    // The module name is handed to require as a value, never pasted into the text of a chunk, so a name with a
    // quote in it cannot run code. An error is logged with its traceback and ends the wait.
    private static bool RunLoadingSceneScript()
    {
        var interpreter = LuaEnvUtil.LuaEnv;
        if (interpreter is null || interpreter.IsDisposed)
        {
            EngineLog.LogError("ResourceLoader: no game interpreter to run the loading-scene script \"" + LoadingSceneScript + "\" in.");
            return false;
        }

        LuaFunction? start = null;
        try
        {
            // The chunk "chunk", in the global environment, takes the module's name as its argument.
            start = interpreter.Run("return function(name) require(name) main() end", "chunk")[0] as LuaFunction;
            start?.Invoke(LoadingSceneScript);
            return start is not null;
        }
        catch (LuaScriptException e)
        {
            EngineLog.LogException(e);
            return false;
        }
        finally
        {
            start?.Dispose();
        }
    }

    private static IEnumerator LoadSceneRoutine(Action<float>? progress)
    {
        // A failing progress callback is logged and the load goes on, so the wait still ends.
        void ReportProgress(float value)
        {
            try
            {
                progress?.Invoke(value);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }

        ReportProgress(0f);
        yield return null;
        if (!ResourceLoaderConfig.EnabledABMode)
        {
            LoadingSceneState = false;
            yield break;
        }

        var scene = ResMap?.GetEntity(willLoading);
        if (scene is null)
        {
            EngineLog.LogWarning("can't find scene:" + willLoading + "...");
            sceneLoadFailed = true;
            LoadingSceneState = false;
            yield break;
        }

        var loader = AssetBundleLoader.Instance;
        float start = 0f;
        if (willPreload is { Length: > 0 } preloads)
        {
            preload_Loaded = [];
            int count = preloads.Length;
            for (int i = 0; i < count; i++)
            {
                var entry = ResMap!.GetEntity(preloads[i]);
                if (entry is null)
                {
                    EngineLog.LogWarning("[load secene] can't find ab from assets:" + preloads[i]);
                    continue;
                }

                start = i * 0.8f / count;
                float end = (i + 1) * 0.8f / count;
                ReportProgress(start);
                float shown = 0f;
                float target = 0f;
                var steps = loader.LoadAssetBundleAsync(entry.AssetBundleName);
                while (steps.MoveNext())
                {
                    target = loader.GetProgress(entry.AssetBundleName);
                    if (target > shown)
                    {
                        shown += 0.01f;
                    }

                    ReportProgress(start + shown * (end - start));
                    yield return null;
                }

                while (shown < target)
                {
                    shown += 0.01f;
                    ReportProgress(start + shown * (end - start));
                    yield return null;
                }

                preload_Loaded.Add(entry.AssetBundleName);
            }

            start = 0.8f;
            ReportProgress(0.8f);
        }

        float half = (1f - start) * 0.5f;
        var package = loader.LoadAssetBundleAsync(scene.AssetBundleName);
        while (package.MoveNext())
        {
            ReportProgress(start + loader.GetProgress(scene.AssetBundleName) * half);
            yield return null;
        }

        var load = LoadScene(scene.AssetName, SceneLoadMode.Additive);
        while (!load.IsDone)
        {
            ReportProgress(start + half + load.Progress * half);
            yield return null;
        }

        ReportProgress(1f);
        willPreload = null;
        MarkWillUnloadLoadingScene();
        LoadingSceneState = false;
    }

    private static void RenameCanvas(string sceneName, string newName)
    {
        if (SceneManager.GetSceneByName(sceneName) is not { } scene)
        {
            return;
        }

        foreach (var root in scene.GetRootObjects())
        {
            if (root.Name == "Canvas")
            {
                root.Name = newName;
                return;
            }
        }
    }
}
