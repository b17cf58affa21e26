/*
 * Drives ResourceLoader's scene changes frame by frame and checks what comes out, and in which
 * order. Begin builds a small game in the test tree, starts the loader and the Lua environment,
 * and has to run first because tree and host are null until then. A test then starts a change,
 * advances it with Frames, and reads the shared progress list and callback count. Through the
 * loading scene, the Lua module passes the global record on, so progress is filled from Lua; on
 * the direct path the test hands over progress.Add itself.
 */
using AssetManager;
using Orvane.ContentBuilder;
using UnusedInVesk;
using Vantor;

namespace Framework.Tests.content;

/// <summary>
/// Scene changes through the loading scene and without it, against a game built by the content builder: the
/// progress values in order, the preloads' references, the canvases' names, and the ways a change can fail.
/// </summary>
public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// Has a root named "Canvas", as the game's scene does, so a test can tell which of the two
    /// gets renamed when both are loaded.
    /// </summary>
    private const string EmptyScene = """{ "name": "Empty", "objects": [ { "name": "Canvas" }, { "name": "Loading" } ] }""";

    private const string LauncherScene = """{ "name": "Launcher", "objects": [ { "name": "Canvas" } ] }""";

    // The loading-scene module: its main starts the load and records the progress values.
    private const string LoadingModule = """
        package.preload['test.loading'] = function()
          loadingRuns = (loadingRuns or 0) + 1
          function main()
            vesk.ResourceLoader.LoadSceneAsyncFromLoading(record)
          end
        end
        package.preload['test.failing'] = function()
          function main() error('the loading scene broke') end
        end
        """;

    private ContentTestTree tree = null!;
    private RoutineHost host = null!;
    /// <summary>
    /// Keeps repeated values, so the number of equal entries shows how many reports a stage made.
    /// </summary>
    private readonly List<float> progress = [];
    private int callbacks;

    /// <summary>Every test begins here: in the editor profile with bundle mode off, else in a player (always bundle mode).</summary>
    private void Begin(bool editorWithoutBundles = false)
    {
        // Comes first because BuildGame writes below tree.Root, and the loader can only start once
        // the built content is there.
        tree = new ContentTestTree(editor: editorWithoutBundles);
        Time.MaximumDeltaTime = 1f;
        BuildGame();
        // Registered by path but looked up later by the name inside the JSON: "InternalRes/Empty"
        // is found as "Empty".
        SceneManager.RegisterScene("InternalRes/Empty", EmptyScene);
        SceneManager.RegisterScene("InternalRes/Launcher", LauncherScene);
        host = new SceneObject("host").AddComponent<RoutineHost>();
        // Scene changes destroy ordinary objects; the host has to outlive them because it stays
        // EnvHelper.MainBehaviour for the whole test.
        SceneObject.DontDestroyOnLoad(host.SceneObject);
        EnvHelper.MainBehaviour = host;
        ResourceLoaderConfig.EnabledABMode = !editorWithoutBundles;
        Assert.True(ResourceLoader.Init());
        LuaEnvUtil.Init();
        // Has to follow LuaEnvUtil.Init, which provides the environment, and to precede any
        // change, since the module's main reads record when it runs.
        LuaEnvUtil.LuaEnv!.Globals.Set("record", (Action<float>)progress.Add);
        // Only fills package.preload. The module bodies run when a change requires them, which is
        // why loadingRuns can count the loads.
        LuaEnvUtil.LuaEnv.Run(LoadingModule, "test");
        ResourceLoader.LoadingSceneScript = "test.loading";
    }

    public void Dispose()
    {
        // The host belongs to the engine that is about to go, so the static reference is dropped
        // first. The null check on tree covers a Begin that failed before creating it.
        EnvHelper.MainBehaviour = null;
        tree?.Dispose();
    }

    /// <summary>
    /// Advances the engine by count steps of 0.02 s, so Frames(20) covers 0.4 s. A change makes
    /// progress only while frames run.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            tree.Step(0.02f);
        }
    }

    private void Done() => callbacks++;

    // Two preload packages of a text each, and the scene's package with the scene "QuonMain".
    private void BuildGame()
    {
        // The scene goes by three names here: the file main.scene.json, the path
        // "quon/scenes/Main.scene" that callers ask for, and "QuonMain", by which SceneManager
        // finds it once loaded.
        string source = Path.Combine(tree.Root, "source");
        string game = Path.Combine(source, "src/quon");
        Directory.CreateDirectory(Path.Combine(game, "res"));
        Directory.CreateDirectory(Path.Combine(game, "scenes"));
        File.WriteAllText(Path.Combine(source, "src/dirs.txt"), "quon\n");
        File.WriteAllText(Path.Combine(game, "res/a.txt"), "first");
        File.WriteAllText(Path.Combine(game, "res/b.txt"), "second");
        File.WriteAllText(Path.Combine(game, "scenes/main.scene.json"),
            """{ "name": "QuonMain", "objects": [ { "name": "Canvas" }, { "name": "Fish" } ] }""");
        File.WriteAllText(Path.Combine(game, "packages.json"), """
            { "packages": [
              { "name": "quon/res/a.bundle", "objects": [ { "path": "quon/res/a.txt", "file": "res/a.txt" } ] },
              { "name": "quon/res/b.bundle", "objects": [ { "path": "quon/res/b.txt", "file": "res/b.txt" } ] },
              { "name": "quon/scenes/main.bundle", "scenes": [ { "path": "quon/scenes/Main.scene", "file": "scenes/main.scene.json" } ] } ] }
            """);
        var report = ContentTreeBuilder.Build(new ContentBuildOptions(source, Path.Combine(tree.Root, "streaming"), ContentKeySettings.Default));
        // Stops with the builder's own errors; otherwise a failed build would only surface later
        // as a puzzling load failure.
        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
    }

    /// <summary>
    /// Compares the lengths first because Zip stops at the shorter list and would let a mere prefix
    /// pass. The tolerance absorbs float rounding in sums such as 0.9 + 0.03.
    /// </summary>
    private static void AssertValues(float[] expected, List<float> actual) =>
        Assert.True(expected.Length == actual.Count && expected.Zip(actual).All(p => Math.Abs(p.First - p.Second) < 1e-4f),
            "expected " + string.Join(", ", expected) + "\nbut got  " + string.Join(", ", actual));

    /// <summary>
    /// Two preloads take 0.4 each and bring the bar to 0.8. The scene's package takes half of the
    /// remaining 0.2, up to 0.9, and the scene gets the last 0.1 in steps of 0.3, 0.6, 0.9 and 1 of
    /// that share: 0.93, 0.96, 0.99, 1.
    /// </summary>
    [Fact]
    public void WithTwoPreloadsTheBarRunsToFourTenthsPerPreloadThenOverThePackageAndTheScene()
    {
        Begin();
        ResourceLoader.LoadSceneAsync("quon/scenes/Main.scene", ["quon/res/a.txt", "quon/res/b.txt"], Done);
        Frames(20);

        AssertValues([0f, 0f, 0f, 0f, 0.4f, 0.4f, 0.4f, 0.8f, 0.8f, 0.8f, 0.9f, 0.93f, 0.96f, 0.99f, 1f], progress);
        Assert.Equal(1, callbacks);
        Assert.False(ResourceLoader.LoadingSceneState);
        // Callers ask for asset paths, but the loader records the packages that hold them:
        // "quon/res/a.txt" is kept as "quon/res/a.bundle".
        Assert.Equal(["quon/res/a.bundle", "quon/res/b.bundle"], ResourceLoader.preload_Loaded);
        Assert.Null(ResourceLoader.willPreload);
        Assert.NotNull(SceneObject.Find("/Fish"));
        Assert.Equal(1L, LuaEnvUtil.LuaEnv!.Globals.Get("loadingRuns"));
    }

    /// <summary>
    /// With no preloads the package fills the bar to 0.5 and the scene the rest, in the same 0.3,
    /// 0.6, 0.9 and 1 parts: 0.5 + 0.5 × 0.3 = 0.65, then 0.8, 0.95 and 1.
    /// </summary>
    [Fact]
    public void WithoutPreloadsTheSceneTakesTheSecondHalfAndTheEmptyScenesCanvasIsRenamed()
    {
        Begin();
        ResourceLoader.LoadSceneAsync("quon/scenes/Main.scene", Done);
        Frames(20);

        AssertValues([0f, 0f, 0f, 0.5f, 0.65f, 0.8f, 0.95f, 1f], progress);
        Assert.Equal(1, callbacks);
        var empty = SceneManager.GetSceneByName("Empty")!;
        var game = SceneManager.GetSceneByName("QuonMain")!;
        // The empty scene is still loaded after the change and stays until UnloadLoadingScene; its
        // renamed canvas leaves "Canvas" to the game's scene alone.
        Assert.Equal(["Canvas_Empty", "Loading"], empty.GetRootObjects().Select(o => o.Name));
        Assert.Equal(["Canvas", "Fish"], game.GetRootObjects().Select(o => o.Name));

        ResourceLoader.UnloadLoadingScene();
        Frames(1);
        Assert.Null(SceneManager.GetSceneByName("Empty"));
        Assert.NotNull(SceneManager.GetSceneByName("QuonMain"));
    }

    [Fact]
    public void OutsideBundleModeTheLoadReportsZeroAndReleasesTheWaitAFrameLater()
    {
        Begin(editorWithoutBundles: true);
        // Queued so that the call happens inside the host's Update; the frame counts below start
        // from there. In this mode the callback still comes, although no scene is loaded.
        host.Next = () => ResourceLoader.LoadSceneAsyncWithoutLoading("quon/scenes/Main.scene", Done, progress.Add);
        Frames(1);
        AssertValues([0f], progress);
        Assert.True(ResourceLoader.LoadingSceneState);
        Frames(1);
        Assert.False(ResourceLoader.LoadingSceneState);
        Frames(1);

        Assert.Equal(1, callbacks);
        AssertValues([0f], progress);
        Assert.Null(SceneManager.GetSceneByName("QuonMain"));
    }

    [Fact]
    public void ASecondChangeUnloadsTheFirstScenesPreloadsBeforeItStarts()
    {
        Begin();
        ResourceLoader.LoadSceneAsync("quon/scenes/Main.scene", ["quon/res/a.txt", "quon/res/b.txt"], Done);
        Frames(20);
        // Fetched once and read again after the second call, so the checks below depend on this
        // being the live table and not a snapshot.
        var loaded = AssetBundleLoader.Instance.GetLoadedAssetBundles();
        Assert.Equal(1, loaded["quon/res/a.bundle"].ReferencedCount);

        // No frame runs between this call and the checks, which shows that the old preloads are
        // released inside the call itself and not by a later step.
        ResourceLoader.LoadSceneAsync("quon/scenes/Main.scene", Done);

        Assert.False(loaded.ContainsKey("quon/res/a.bundle"));
        Assert.False(loaded.ContainsKey("quon/res/b.bundle"));
        Assert.True(loaded.ContainsKey("quon/scenes/main.bundle"), "the scene's own package goes when the empty scene is up");
        Assert.Null(ResourceLoader.preload_Loaded);
        Frames(20);
        Assert.Equal(2, callbacks);
        Assert.False(AssetBundleLoader.Instance.GetLoadedAssetBundles().ContainsKey("quon/res/a.bundle"));
    }

    [Fact]
    public void WithoutTheLoadingSceneTheLauncherStaysAndItsCanvasIsRenamed()
    {
        Begin();
        // Makes the launcher the scene to leave, and the frame after it lets the load finish
        // before the change begins.
        SceneManager.LoadScene("InternalRes/Launcher");
        Frames(1);
        var heard = new List<string>();
        ResourceLoader.LoadAssetEvent += heard.Add;
        try
        {
            ResourceLoader.LoadSceneAsyncWithoutLoading("quon/scenes/Main.scene", Done, progress.Add);
            Frames(20);
        }
        finally
        {
            // The event is static, so a handler left behind would go on hearing loads from later
            // tests. Removal works because two delegates made from heard.Add compare equal.
            ResourceLoader.LoadAssetEvent -= heard.Add;
        }

        AssertValues([0f, 0f, 0f, 0.5f, 0.65f, 0.8f, 0.95f, 1f], progress);
        Assert.Equal(1, callbacks);
        Assert.Equal(["Canvas_Launcher"], SceneManager.GetSceneByName("Launcher")!.GetRootObjects().Select(o => o.Name));
        Assert.Equal([""], heard); // the scene was not loaded yet when it was asked for
    }

    /// <summary>
    /// A failed change has to clear LoadingSceneState even though it skips the callback; the second
    /// change proves that nothing stays blocked.
    /// </summary>
    [Fact]
    public void ASceneMissingFromTheMapEndsTheWaitWithoutTheCallbackAndTheNextChangeWorks()
    {
        Begin();
        ResourceLoader.LoadSceneAsync("quon/scenes/None.scene", Done);
        Frames(10);

        Assert.True(tree.Logged(EngineLogType.Warning, "can't find scene:quon/scenes/None.scene..."));
        Assert.False(ResourceLoader.LoadingSceneState);
        Assert.Equal(0, callbacks);

        ResourceLoader.LoadSceneAsync("quon/scenes/Main.scene", Done);
        Frames(20);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void AMissingPreloadIsSkippedWithItsWarningAndTheOthersStillLoad()
    {
        Begin();
        ResourceLoader.LoadSceneAsync("quon/scenes/Main.scene", ["quon/res/none.txt", "quon/res/b.txt"], Done);
        Frames(20);

        Assert.True(tree.Logged(EngineLogType.Warning, "[load secene] can't find ab from assets:quon/res/none.txt"));
        Assert.Equal(["quon/res/b.bundle"], ResourceLoader.preload_Loaded);
        // The missing preload still uses up its 0.4 share. The bar leaves 0 after a single report,
        // where two good preloads give four, and the package b then carries it to 0.8.
        AssertValues([0f, 0.4f, 0.4f, 0.4f, 0.8f, 0.8f, 0.8f, 0.9f, 0.93f, 0.96f, 0.99f, 1f], progress);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void AFailingLoadingScriptIsLoggedWithItsTracebackAndALaterChangeWorks()
    {
        Begin();
        ResourceLoader.LoadingSceneScript = "test.failing";
        ResourceLoader.LoadSceneAsync("quon/scenes/Main.scene", Done);
        Frames(10);

        // Exactly one exception entry is allowed. Message and stack trace are searched together,
        // so the traceback may stand in either.
        var error = Assert.Single(tree.Log.Entries, e => e.Type == EngineLogType.Exception);
        Assert.Contains("the loading scene broke", error.Message + error.StackTrace, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error.Message + error.StackTrace, StringComparison.Ordinal);
        Assert.False(ResourceLoader.LoadingSceneState);
        Assert.Equal(0, callbacks);

        ResourceLoader.LoadingSceneScript = "test.loading";
        ResourceLoader.LoadSceneAsync("quon/scenes/Main.scene", Done);
        Frames(20);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void ARestartDuringAChangeStopsItAndNoSceneArrivesAfterIt()
    {
        Begin();
        SceneManager.LoadScene("InternalRes/Launcher");
        Frames(1);
        ResourceLoader.LoadSceneAsync("quon/scenes/Main.scene", Done);
        Frames(1);

        // Called one frame into the change, before the loading script has reported anything. The
        // 20 frames that follow would let a surviving routine load its scene, and the empty
        // progress list shows that none did.
        ResourceLoader.Destory();
        Frames(20);

        Assert.Equal(["Launcher"], Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
        Assert.False(ResourceLoader.LoadingSceneState);
        Assert.Equal(0, callbacks);
        Assert.Empty(progress);
    }

    [Fact]
    public void TheModuleNameIsHandedToRequireAndNeverRunAsCode()
    {
        Begin();
        // Pasted into a line of Lua, this name would close the string, set the global injected and
        // comment out the rest. Passed as a value, it is just a module that does not exist, and
        // the error quotes it whole.
        ResourceLoader.LoadingSceneScript = "test.loading' injected = true --";
        ResourceLoader.LoadSceneAsync("quon/scenes/Main.scene", Done);
        Frames(10);

        Assert.Null(LuaEnvUtil.LuaEnv!.Globals.Get("injected"));
        Assert.True(tree.Logged(EngineLogType.Exception, "module 'test.loading' injected = true --' not found"), tree.LogText);
        Assert.Equal(0, callbacks);
    }

    /// <summary>The routine host; it also runs one action in its next update, for calls made as scripts make them, inside a frame.</summary>
    private sealed class RoutineHost : Behaviour
    {
        public Action? Next;

        protected override void Update()
        {
            var next = Next;
            // Cleared before the call, so an action may queue a follow-up for the next frame, and
            // one that throws is not run again.
            Next = null;
            next?.Invoke();
        }
    }
}
