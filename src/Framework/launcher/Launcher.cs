using System.Collections;
using GameEngine;
using UnusedInVesk;
using Vantor;
using Vantor.Analytics;
using Vantor.Audio;
using Vantor.Rendering;
using Vantor.Tweening;
using Vantor.UI;
using Vesk;

/// <summary>
/// The entry component of the application, created by the start scene. It reads the launch configuration, lets the
/// player choose a game, and walks the script side through its two phases: the updater phase (the start-up script,
/// then the updater module, in the first interpreter) and the game phase (the framework's main module in the game
/// interpreter, with its per-frame callbacks). It also restarts the script side, switches games and tears it all
/// down. Only the first launcher of the process does this; one created by a reload of the start scene removes
/// itself. Main thread only.
/// </summary>
public class Launcher : Behaviour
{
    /// <summary>The games the launcher knows; the member names are the game folder names.</summary>
    public enum GameNameList
    {
        None = 0,
        quon = 1,
        morvak = 2,
    }

    /// <summary>
    /// The wait of the start routine on the game-selection canvas ("Application/SelectGameCanvas" with its
    /// "SelectButton" and "Dropdown"): it fills the dropdown with the game names, and a click on the button hides
    /// the canvas and hands the chosen index to the callback. Without the canvas or the button it does not wait.
    /// </summary>
    public sealed class WaitForSelectGame
    {
        private readonly Action<int>? _callback;
        private bool _isGameSelected;

        public WaitForSelectGame(Action<int>? callback)
        {
            _callback = callback;
        }

        /// <summary>Whether the routine still waits.</summary>
        public bool KeepWaiting() => !_isGameSelected;

        /// <summary>Builds and shows the selection canvas.</summary>
        public void Show()
        {
            var canvas = SceneObject.Find("Application")?.Transform.Find("SelectGameCanvas");
            if (canvas == null)
            {
                EngineLog.LogWarning("Cannot find SelectGameCanvas!");
                _isGameSelected = true;
                return;
            }
            var button = canvas.Find("SelectButton")?.SceneObject.GetComponent<Button>();
            if (button == null)
            {
                EngineLog.LogWarning("Cannot find SelectButton!");
                _isGameSelected = true;
                return;
            }
            var dropdown = canvas.Find("Dropdown")?.SceneObject.GetComponent<Dropdown>();
            if (dropdown == null)
            {
                // Without a list to choose from, the button still starts the first game.
                EngineLog.LogWarning("Cannot find Dropdown!");
            }
            else
            {
                dropdown.ClearOptions();
                dropdown.AddOptions(Enum.GetNames<GameNameList>());
            }
            var canvasObject = canvas.SceneObject;
            button.OnClick.AddListener(() =>
            {
                if (_isGameSelected)
                {
                    return;
                }

                _isGameSelected = true;
                canvasObject.SetActive(false);
                _callback?.Invoke(dropdown?.Value ?? 0);
            });
            canvasObject.SetActive(true);
        }
    }

    private const string StartupChunkName = "launch";
    private const string MainChunkName = "main";
    private const string LauncherScenePath = "InternalRes/Launcher";
    private const float ThirtyFpsStep = 0.033f;
    private const float SecondStep = 1f;

    /// <summary>Copied at creation into the content roots' bundle-mode flag (it matters in the editor only).</summary>
    public bool EnabledABMode;

    /// <summary>In the editor, the value handed to the updater's main; outside the editor it always gets true.</summary>
    public bool EnableUpdate;

    /// <summary>The start-up script: ciphertext under the key of "launch", without the envelope header.</summary>
    public TextAsset? StartupScript;

    /// <summary>Installed at creation as the render pipeline, when set.</summary>
    public PipelineAsset? DefaultRender;

    /// <summary>The game chosen before start; the selection canvas and a game switch overwrite it.</summary>
    public GameNameList GameName;

    /// <summary>The decoded launch configuration ("" without one); every script environment carries it as <c>CommandLine</c>.</summary>
    public static string CommandLine = string.Empty;

    /// <summary>The update server address the program was given ("" without one); the updater module reads it as <c>vesk.Launcher.UpdateServer</c>.</summary>
    public static string UpdateServer = string.Empty;

    private const int TweenCapacity = 2000;
    private const int SequenceCapacity = 500;

    private static readonly Timer.Callback s_gamePhaseStart = _ => Instance?.StartGamePhase();

    private static readonly Action s_gamePhaseUpdate = static () =>
    {
        LuaEnvUtil.Update();
        ResourceLoader.Update();
    };

    private static readonly Action s_gamePhaseDestroy = static () =>
    {
        ResourceLoader.Destory();
        LuaEnvUtil.Clear();
    };

    private LuaFunction? _luaOnUpdate;
    private LuaFunction? _luaOnUpdateSecond;
    private LuaFunction? _luaOnUpdate30Fps;
    private float _timeSec;
    private float _time30Fps;
    private LuaInterpreter? luaEnv;
    private LuaTable? scriptEnv;
    private LuaTable? envTable;

    /// <summary>The host component on the launcher's object, found or added at creation.</summary>
    public ApplicationHelper? AppHelper { get; private set; }

    /// <summary>The analytics component on the launcher's object, found or added at creation.</summary>
    public AnalyticsComponent? Analytics { get; private set; }

    /// <summary>The audio listener on the launcher's object, found or added at creation.</summary>
    public AudioListener? Listener { get; private set; }

    /// <summary>The first launcher of the process; none until one has been created.</summary>
    public static Launcher? Instance { get; private set; }

    /// <summary>The start-up script reports that it is done: the updater module starts 0.01 s of game time later.</summary>
    public void InitFinished()
    {
        if (EnvHelper.m_iSwitchGame > 0)
        {
            EnvHelper.m_iSwitchGame = 2;
        }

        Invoke(nameof(InitFinishedDelay), 0.01f);
    }

    /// <summary>The updater scripts report that the content is ready: the game phase starts on the global timer 0.001 s later.</summary>
    public void CheckFinished()
    {
        EngineLog.Log("使用默认rootpath:" + ResourceLoaderConfig.LocalSrcPath);
        Timer.DelayDo(0.001f, s_gamePhaseStart);
    }

    /// <summary>Restarts the script side with the same game.</summary>
    public void Restart()
    {
        if (EnvHelper.m_iSwitchGame > 0)
        {
            EnvHelper.m_iSwitchGame = 1;
        }

        RestartInfo();
    }

    /// <summary>Switches to the game of that exact name (letter case included); any other name does nothing.</summary>
    public void SwitchGame(string gameName)
    {
        if (string.IsNullOrEmpty(gameName))
        {
            return;
        }

        foreach (var member in Enum.GetValues<GameNameList>())
        {
            if (member.ToString() != gameName)
            {
                continue;
            }

            GameName = member;
            EnvHelper.m_iSwitchGame = 1;
            EnvHelper.init(gameName);
            RestartInfo();
            return;
        }
    }

    /// <summary>Runs code in the game interpreter, in the game phase's environment; nothing without a game interpreter.</summary>
    public void DoString(string code)
    {
        if (LuaEnvUtil.LuaEnv is not { IsDisposed: false } interpreter || code == null)
        {
            return;
        }

        try
        {
            interpreter.Run(code, MainChunkName, envTable);
        }
        catch (LuaScriptException e)
        {
            EngineLog.LogException(e);
        }
    }

    /// <summary>Calls <paramref name="callback"/> (when set) one frame later.</summary>
    public void DelayInvokeNextFrame(Action? callback) => StartRoutine(DelayRoutine(null, callback));

    /// <summary>Calls <paramref name="callback"/> (when set) after <paramref name="seconds"/> of game time.</summary>
    public void DelayInvokeSeconds(float seconds, Action? callback) => StartRoutine(DelayRoutine(new WaitForSeconds(seconds), callback));

    protected override void Awake()
    {
        if (DefaultRender != null)
        {
            QualitySettings.RenderPipeline = DefaultRender;
            GraphicsSettings.RenderPipeline = DefaultRender;
        }

        ReadLaunchConfiguration();
        AddHostComponents();
        if (!IsAlive(Instance))
        {
            Instance = this;
            ResourceLoaderConfig.EnabledABMode = EnabledABMode;
            SceneObject.DontDestroyOnLoad(SceneObject);
            return;
        }
        // A launcher of a reloaded start scene: the first one goes on, this one removes its own object.
        if (Transform.Find("EventSystem") is { } eventSystem && eventSystem.Parent is { } owner)
        {
            Destroy(owner.SceneObject);
        }
    }

    protected override void Start() => StartRoutine(StartRoutineSteps());

    protected override void Update()
    {
        Singleton<BundleResourceDownloadMan>.Instance.Update();
        float frameTime = Time.DeltaTime;
        _luaOnUpdate?.Call(frameTime);
        _time30Fps += frameTime;
        if (_time30Fps >= ThirtyFpsStep)
        {
            _luaOnUpdate30Fps?.Call(_time30Fps);
            _time30Fps -= ThirtyFpsStep;
        }
        _timeSec += frameTime;
        if (_timeSec >= SecondStep)
        {
            _luaOnUpdateSecond?.Call(_timeSec);
            _timeSec -= SecondStep;
        }
    }

    protected override void OnDestroy()
    {
        RemoveHostComponents();
        ResourceLoader_Lite.Destory();
        ResourceLoader.Destory();
        Timer.ReaseGlobalTime();
        ReleaseScriptState();
        AssetManager.AssetBundleLoader.Destroy();
        Singleton<BundleResourceDownloadMan>.Instance.Shutdown();
        Singleton<BundleResourceDownloadMan>.Destroy();
        DropScriptCallbacks();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void ReadLaunchConfiguration()
    {
        var platform = Application.Platform;
        if (platform == PlatformProfile.IOS)
        {
            // The iOS host hands its launch command over; none leaves the configuration as it is.
            if (SDKNativeAPI.getLaunchCMD() is { } command && LaunchConfigParser.TryParse(command, platform, out string decoded))
            {
                CommandLine = decoded;
            }

            return;
        }

        if (!LaunchConfigParser.ReadsArguments(platform))
        {
            return;
        }

        foreach (string argument in Application.CommandLineArgs)
        {
            if (LaunchConfigParser.TryParse(argument, platform, out string text))
            {
                CommandLine = text;
                return;
            }
        }
    }

    private IEnumerator StartRoutineSteps()
    {
        WhitenSplash();
        if (string.IsNullOrEmpty(CommandLine) && !Application.IsEditor)
        {
            var wait = new WaitForSelectGame(index => GameName = (GameNameList)index);
            wait.Show();
            if (wait.KeepWaiting())
            {
                yield return new WaitWhile(wait.KeepWaiting);
            }
        }
        EnvHelper.init(GameName.ToString());
        InternalStart();
        yield return null;
    }

    private void InternalStart()
    {
        LuaCache.Clear();

        // Path files may have been updated, and a switched game has paths of its own.
        FishingRuntime.ClearCache();
        FishingRuntimeEx.ClearCache();
        ApplicationHelper.TempDisableReporter = false;
        luaEnv = ScriptBindings.NewInterpreter();
        scriptEnv = NewEnvironment(luaEnv);
        string? source = DecryptStartupScript();
        if (source == null)
        {
            return;
        }

        try
        {
            luaEnv.Run(source, StartupChunkName, scriptEnv);
        }
        catch (LuaScriptException e)
        {
            EngineLog.LogException(e);
            return;
        }
        InitTweens();
    }

    private void InitFinishedDelay()
    {
        if (luaEnv is not { IsDisposed: false } interpreter)
        {
            return;
        }

        ResourceLoader_Lite.Init(interpreter);
        scriptEnv?.Dispose();
        scriptEnv = NewEnvironment(interpreter);
        RunMain(interpreter, "require 'updater.script.main'", scriptEnv, Application.IsEditor ? EnableUpdate : true);
    }

    private void StartGamePhase()
    {
        ResourceLoader.Init();
        LuaEnvUtil.Init();
        HookGamePhase();
        var interpreter = LuaEnvUtil.LuaEnv!;
        var table = NewEnvironment(interpreter);
        envTable?.Dispose();
        envTable = null;
        bool ran = RunMain(interpreter, "require 'qrx.main'", table, null);
        envTable = table;
        if (!ran)
        {
            // The game module or its main failed: the game phase stops here, no per-frame callback is fetched.
            return;
        }

        var global = LuaEnvUtil.Global;
        _luaOnUpdate = global?.GetFunction("OnLuaUpdate");
        _luaOnUpdateSecond = global?.GetFunction("OnLuaUpdateSecond");
        _luaOnUpdate30Fps = global?.GetFunction("OnLuaUpdate30Fps");
    }

    // Requires a module and calls the environment's main (with the update flag for the updater); an error in the
    // require or in main ends the step, is logged, and makes the result false.
    private static bool RunMain(LuaInterpreter interpreter, string require, LuaTable environment, bool? updateEnabled)
    {
        try
        {
            interpreter.Run(require, MainChunkName, environment);
            if (environment.GetFunction("main") is not { } main)
            {
                return true;
            }

            if (updateEnabled is { } enabled)
            {
                main.Invoke(enabled);
            }
            else
            {
                main.Invoke();
            }

            return true;
        }
        catch (LuaScriptException e)
        {
            EngineLog.LogException(e);
            return false;
        }
    }

    private void RestartInfo()
    {
        LuaCache.Clear();
        DropScriptCallbacks();
        ApplicationHelper.TempDisableReporter = true;
        WhitenSplash();
        ResourceLoader_Lite.Destory();
        ResourceLoader.Destory();
        Timer.ReaseGlobalTime();
        ReleaseScriptState();
        if (SceneManager.ActiveScene.Name.Contains("Launcher", StringComparison.Ordinal))
        {
            ClearUIRoot();
        }
        else
        {
            SceneManager.LoadScene(LauncherScenePath, SceneLoadMode.Single);
        }

        Invoke(nameof(InternalStart), 0.01f);
    }

    private void ReleaseScriptState()
    {
        envTable?.Dispose();
        envTable = null;
        LuaEnvUtil.Clear();
        scriptEnv?.Dispose();
        scriptEnv = null;
        luaEnv?.Dispose();
        luaEnv = null;
    }

    private void DropScriptCallbacks()
    {
        _luaOnUpdate = null;
        _luaOnUpdateSecond = null;
        _luaOnUpdate30Fps = null;
    }

    private string? DecryptStartupScript()
    {
        if (StartupScript == null)
        {
            EngineLog.LogError("Launcher: no start-up script is set");
            return null;
        }
        string? text = StartupScriptFile.ReadText(StartupScript.Bytes, EncryptConfig.Envelope);
        if (text == null)
        {
            EngineLog.LogError("Launcher: the start-up script \"" + StartupScript.Name + "\" cannot be decrypted (wrong key or damaged)");
        }

        return text;
    }

    // Every environment the launcher makes falls back to the interpreter's globals and carries CommandLine as it is now.
    private static LuaTable NewEnvironment(LuaInterpreter interpreter)
    {
        var table = interpreter.NewEnvironment();
        table.Set("CommandLine", CommandLine);
        return table;
    }

    private static void WhitenSplash()
    {
        if (SceneObject.Find("Application/SplashCanvas/splash")?.GetComponent<Image>() is { } splash)
        {
            splash.Color = new Color(1f, 1f, 1f, 1f);
        }
    }

    // Empties each child of "/Canvas/UIRoot"; the children themselves stay.
    private static void ClearUIRoot()
    {
        if (SceneObject.Find("/Canvas/UIRoot") is not { } root)
        {
            return;
        }

        var rootTransform = root.Transform;
        for (int i = 0; i < rootTransform.ChildCount; i++)
        {
            var child = rootTransform.GetChild(i);
            for (int j = 0; j < child.ChildCount; j++)
            {
                Destroy(child.GetChild(j).SceneObject);
            }
        }
    }

    private static IEnumerator DelayRoutine(object? wait, Action? callback)
    {
        yield return wait;
        callback?.Invoke();
    }

    // In this order: the analytics component, the host component (its creation runs at once), the audio listener.
    private void AddHostComponents()
    {
        Analytics = SceneObject.GetComponent<AnalyticsComponent>() ?? SceneObject.AddComponent<AnalyticsComponent>();
        AppHelper = SceneObject.GetComponent<ApplicationHelper>() ?? SceneObject.AddComponent<ApplicationHelper>();
        Listener = SceneObject.GetComponent<AudioListener>() ?? SceneObject.AddComponent<AudioListener>();
    }

    private void RemoveHostComponents()
    {
        // At once, so the host's destroy steps (the scripts' destroy callbacks among them) run before the interpreters go.
        DestroyImmediate(AppHelper);
        DestroyImmediate(Analytics);
        DestroyImmediate(Listener);
        AppHelper = null;
        Analytics = null;
        Listener = null;
    }

    private void HookGamePhase() => AppHelper?.Init(s_gamePhaseUpdate, s_gamePhaseDestroy);

    private static void InitTweens()
    {
#if DEBUG
        Tweens.Init(TweenCapacity, SequenceCapacity, TweenLogBehaviour.Default);
#else
        Tweens.Init(TweenCapacity, SequenceCapacity, TweenLogBehaviour.ErrorsOnly);
#endif
    }
}
