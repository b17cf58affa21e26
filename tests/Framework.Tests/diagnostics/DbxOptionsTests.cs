/*
 * Exercises the debug options in DbxOptions, and the helper that puts them on the debug console,
 * by setting properties and checking the effect on the engine, cameras, canvases, Lua hooks and
 * the record file. Each test gets its own options, fixture and pipeline. Much of what the options
 * touch is static, such as the current pipeline, the record path and the Lua environment, so the
 * constructor sets it up and Dispose puts it back. Tests that use further statics, such as those
 * of ApplicationHelper, reset them in their own bodies.
 */
using System.Text;
using UnusedInVesk;
using Vantor;
using Vantor.Diagnostics;
using Vantor.Rendering;
using Vantor.UI;
using Vesk;

namespace Framework.Tests.Diagnostics;

public sealed class DbxOptionsTests : IDisposable
{
    /// <summary>
    /// Each hook appends one entry to a list, which Calls later reads back through the module's
    /// table. Entries therefore show both the order of the calls and the arguments that crossed
    /// from C# to Lua.
    /// </summary>
    private const string DebuggerScript = """
        calls = calls or {}
        function SetAsNewComer(on) calls[#calls + 1] = 'newcomer ' .. tostring(on) end
        function SetGenerateFishFlag(on) calls[#calls + 1] = 'generate ' .. tostring(on) end
        function GenerateGold() calls[#calls + 1] = 'gold' end
        """;

    private readonly DiagnosticsFixture fx = new();
    private readonly DbxOptions options = new();
    private readonly PipelineAsset pipeline = new();

    /// <summary>
    /// Points the record file into the fixture's folder, so that tests do not write to the working
    /// directory. A new pipeline already holds one renderer, so "second" gets index 1 and
    /// "overdraw" index 2, the number the overdraw test expects.
    /// </summary>
    public DbxOptionsTests()
    {
        DbxOptions.RecordPath = Path.Combine(fx.Folder, DbxOptions.RecordFileName);
        pipeline.Renderers.Add(new CameraRenderer { Name = "second" });
        pipeline.Renderers.Add(new CameraRenderer { Name = "overdraw" });
        GraphicsSettings.RenderPipeline = pipeline;
    }

    public void Dispose()
    {
        // Recording and UI hiding end first, while the record path still points into the fixture's
        // folder and the fixture is alive.
        options.StopRecordAsset();
        options.HideUIMode = false;
        LuaEnvUtil.Clear();
        GraphicsSettings.RenderPipeline = null;
        DbxOptions.RecordPath = DbxOptions.RecordFileName;
        fx.Dispose();
    }

    private static Camera AddCamera(string name, int rendererIndex, string tag = "Untagged")
    {
        var camera = new SceneObject(name) { Tag = tag }.AddComponent<Camera>();
        camera.RendererIndex = rendererIndex;
        return camera;
    }

    // A game interpreter whose debug-console module defines the three functions and notes their calls in "calls".
    private static LuaInterpreter StartGameInterpreter()
    {
        // Calling this again replaces the running interpreter and disposes the old one, which the
        // restart test relies on.
        LuaEnvUtil.Init();
        var interpreter = LuaEnvUtil.LuaEnv!;
        interpreter.AddLoader((ref string name) => name == DbxOptions.DebuggerModule ? Encoding.UTF8.GetBytes(DebuggerScript) : null);
        return interpreter;
    }

    /// <summary>
    /// The fallback to an empty list keeps concat from failing on nil when no hook has run yet.
    /// </summary>
    private static string Calls(LuaInterpreter interpreter, LuaTable table) =>
        (string)interpreter.Run("return table.concat(calls or {}, ' ')", "read", table)[0]!;

    [Fact]
    public void TheSimpleOptionsActOnTheEngine()
    {
        options.FPSLevel = DbxOptions.FPSLevelEnum.High;
        Assert.Equal(60, Application.TargetFrameRate);
        // The level is read back from the engine's frame rate rather than remembered: 45 matches
        // no named level and comes out as the bare enum value 45, while 30 reads as Low.
        Application.TargetFrameRate = 45;
        Assert.Equal((DbxOptions.FPSLevelEnum)45, options.FPSLevel);
        Application.TargetFrameRate = 30;
        Assert.Equal(DbxOptions.FPSLevelEnum.Low, options.FPSLevel);

        options.ShaderLOD = 250;
        Assert.Equal(250, Shader.GlobalMaximumLOD);
        Assert.True(fx.Log.Contains("Set Shader.globalMaximumLOD: 250", EngineLogType.Log));

        options.RenderScale = 0.5f;
        Assert.Equal((0.5f, 0.5f), (pipeline.RenderScale, options.RenderScale));

        DbxOptions.SetDynamicResolution(0.8f);
        Assert.Equal(0.8f, ScalableBufferManager.WidthScaleFactor);
    }

    [Fact]
    public void TheResolutionScaleChangesTheBuffersOnlyInTheDynamicResolutionMode()
    {
        // With the mode off the setter is ignored, so the option and the buffer scale both stay at
        // 1.
        options.ResolutionScale = 0.5f;
        Assert.Equal((1f, 1f), (options.ResolutionScale, ScalableBufferManager.WidthScaleFactor));

        options.DynamicResolutionMode = true;
        options.ResolutionScale = 0.5f;
        Assert.Equal((0.5f, 0.5f, 0.5f), (options.ResolutionScale, ScalableBufferManager.WidthScaleFactor, ScalableBufferManager.HeightScaleFactor));
    }

    [Fact]
    public void TheBloomOptionSwitchesTheVolumeOfTheObjectNamedUI()
    {
        // With no object named UI there is no volume to switch: the set has no effect and the
        // getter answers false.
        options.BloomActive = true;
        Assert.False(options.BloomActive);

        var volume = new SceneObject("UI").AddComponent<Volume>();
        Assert.True(options.BloomActive);
        options.BloomActive = false;
        Assert.False(volume.Enabled || options.BloomActive);
    }

    [Fact]
    public void ShowFPSSwitchesTheHostsOverlay()
    {
        ApplicationHelper.ResetStatics();
        // The host adds its overlay disabled, so the later check proves that ShowFPS enabled it.
        HostSeams.AddFpsOverlay = HostSeams.AddDisabledFps;
        var fps = new SceneObject("Launcher").AddComponent<ApplicationHelper>().SceneObject.GetComponent<Fps>()!;

        options.ShowFPS = true;
        Assert.True(fps.Enabled && options.ShowFPS);
        options.ShowFPS = false;
        Assert.False(fps.Enabled);
        ApplicationHelper.ResetStatics();
    }

    [Fact]
    public void TheOverdrawModeRestoresEachCamerasOwnRendererEvenWhenTwoShareAName()
    {
        // The console must be running and hold these options, because the overdraw mode pins two
        // of them there.
        DebugConsole.Init();
        DebugConsole.AddOptionContainer(options);
        var main = AddCamera("Camera", 0, "MainCamera");
        // Same name as the main camera but another renderer, so a restore keyed by name would give
        // one of them the wrong index.
        var twin = AddCamera("Camera", 1);

        options.OverDrawMode = true;
        Assert.Equal((2, 2), (main.RendererIndex, twin.RendererIndex));
        var later = AddCamera("Later", 0);
        // This camera chose renderer 2 itself while the mode was on. No earlier index was saved
        // for it, so leaving the mode must not change it.
        later.RendererIndex = 2;
        options.OverDrawMode = false;

        Assert.Equal((0, 1, 2), (main.RendererIndex, twin.RendererIndex, later.RendererIndex));
        var capture = main.SceneObject.GetComponent<OverdrawCapture>()!;
        Assert.False(capture.Enabled);
        string figure = SystemInfo.SupportsComputeShaders ? "OverDraw屏数(CS)" : "OverDraw屏数";
        Assert.Equal([figure, "OverDraw模式"], DebugConsole.PinnedOptions.Select(o => o.Label));

        options.OverDrawMode = true;
        Assert.True(capture.Enabled);
        // Entering the mode a second time enables the existing capture and must not pin the
        // options again.
        Assert.Equal(2, DebugConsole.PinnedOptions.Count);
    }

    [Fact]
    public void TheOffScreenParticleModeHandsTheSpecialLayersToTheOffScreenFeatures()
    {
        ProjectLayers.Apply();
        int specialA = LayerMask.NameToLayer("SpecialA");
        int boss = LayerMask.NameToLayer("Boss");
        // An unknown layer name gives -1, and in C# 1 << -1 shifts by 31, so without this check
        // the test would go on with the wrong bit.
        Assert.True(specialA >= 0 && boss >= 0);
        var overrideCamera = new OverrideCameraRenderFeature();
        // The mask holds both special layers plus layer 0. Turning the mode on must clear the two
        // special bits and leave 1; turning it off must put them back.
        overrideCamera.settings.filteringSettings.layerMask = new LayerMask((1 << specialA) | (1 << boss) | 1);
        var particles = new OffScreenParticleFeature { IsActive = false };
        var merge = new OffScreenMergeFeature { IsActive = false };
        pipeline.Renderers[0].Features.AddRange([overrideCamera, particles, merge]);

        // With no main camera the option reads as on, but the features stay untouched. Setting it
        // to true again once a camera exists must still apply it, so the setter may not return
        // early on an unchanged value.
        options.OffScreenParticleMode = true;
        Assert.True(options.OffScreenParticleMode);
        Assert.False(particles.IsActive);

        AddCamera("Main", 0, "MainCamera");
        options.OffScreenParticleMode = true;
        Assert.Equal((1, true, true), (overrideCamera.settings.filteringSettings.layerMask.Value, particles.IsActive, merge.IsActive));
        options.OffScreenParticleMode = false;
        Assert.Equal((1 << specialA) | (1 << boss) | 1, overrideCamera.settings.filteringSettings.layerMask.Value);
        Assert.False(particles.IsActive || merge.IsActive);
    }

    [Fact]
    public void TheUIHidingModeHidesSelectedElementsOfCameraCanvasesAndShowsOnlyTheLivingOnesAgain()
    {
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var gameCanvas = new SceneObject("game ui").AddComponent<Canvas>();
        gameCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        var overlay = new SceneObject("overlay").AddComponent<Canvas>();
        SceneObject Element(Canvas canvas, string name)
        {
            var element = new SceneObject(name);
            element.Transform.SetParent(canvas.Transform, false);
            return element;
        }

        var panel = Element(gameCanvas, "panel");
        var doomed = Element(gameCanvas, "doomed");
        // Sits on the canvas that was not set to camera mode, so selecting it must leave it
        // visible.
        var console = Element(overlay, "console");
        options.HideUIMode = true;
        foreach (var element in new[] { panel, doomed, console })
        {
            // The timer runs a check with no interval every second frame.
            events.SetSelectedObject(element);
            fx.Step(2);
        }

        Assert.Equal((false, false, true), (panel.ActiveSelf, doomed.ActiveSelf, console.ActiveSelf));
        // Destroyed while still on the hidden list: switching the mode off has to skip it and show
        // only the panel, without logging an exception.
        EngineObject.DestroyImmediate(doomed);
        options.HideUIMode = false;

        Assert.True(panel.ActiveSelf);
        Assert.Empty(options._hiddenUIList);
        // A cleared handle shows that the repeating selection check does not outlive the mode.
        Assert.Null(options._updateHandle);
        Assert.False(fx.Log.Contains("", EngineLogType.Exception));
    }

    [Fact]
    public void TheScriptHooksReachTheDebuggerModuleOfTheCurrentGameInterpreter()
    {
        var commands = new List<string>();
        Assert.Null(options.LuaDbxDebugger);
        // Without an interpreter the hook does nothing and must not throw. The value is not
        // replayed later either: the list read below starts with the second assignment.
        options.SetAsNewComer = true;

        var first = StartGameInterpreter();
        LuaEnvUtil.RegisterCmd(commands.Add);
        options.SetAsNewComer = true;
        options.StopGeneratingFish = true;
        options.PlayGoldEffect();
        options.PlayFishDieEffect();
        var table = options.LuaDbxDebugger!;
        Assert.Same(table, options.LuaDbxDebugger);
        // StopGeneratingFish is passed on inverted, so true arrives as "generate false". The
        // fish-die effect is missing here because it goes out as a registered command instead of a
        // module function.
        Assert.Equal("newcomer true generate false gold", Calls(first, table));
        Assert.Equal(["die,129"], commands);

        // A restart replaces the interpreter: the hooks are required again into the new one.
        var second = StartGameInterpreter();
        options.StopGeneratingFish = false;
        Assert.True(first.IsDisposed);
        // The module table may be cached only as long as its interpreter lives; a stale one would
        // send hooks to a disposed interpreter.
        Assert.NotSame(table, options.LuaDbxDebugger);
        Assert.Equal("generate true", Calls(second, options.LuaDbxDebugger!));
    }

    [Fact]
    public void TheDemoContentsDebuggerModuleAnswersEveryHookAndCommand()
    {
        string module = Path.Combine(Framework.Tests.content.ContentBuilderTests.RepositoryRoot(), "content", "src", "common_by_kvb", "script", "utils", "DbxDebugger.lua");
        LuaEnvUtil.Init();
        // Loads the script from the repository's content folder instead of the inline stub, so
        // renaming a hook on one side only makes this test fail.
        LuaEnvUtil.LuaEnv!.AddLoader((ref string name) => name == DbxOptions.DebuggerModule ? File.ReadAllBytes(module) : null);

        options.SetAsNewComer = true;
        options.StopGeneratingFish = true;
        options.PlayGoldEffect();
        options.PlayFishDieEffect();

        Assert.Equal(
            ["DbxDebugger: newcomer true", "DbxDebugger: fish generation off", "DbxDebugger: gold", "DbxDebugger: command die,129"],
            fx.Log.Entries.Where(e => e.Message.StartsWith("DbxDebugger", StringComparison.Ordinal)).Select(e => e.Message));
    }

    [Fact]
    public void RecordingWritesEachLoadedPathOnceInFirstSeenOrderWithAByteOrderMark()
    {
        // Stopping without a start must not create a file.
        options.StopRecordAsset();
        Assert.False(File.Exists(DbxOptions.RecordPath));

        options.StartRecordAsset();
        foreach (string path in new[] { "ui/panel", "", "fish/shark.png", "ui/panel", "C:/content/a.png" })
        {
            options.RecordAsset(path);
        }

        // Starting again drops what was noted so far, which is why "fish/shark.png" is absent from
        // the file although it was recorded above.
        options.StartRecordAsset();
        options.RecordAsset("ui/panel");
        // A leading slash without a drive does not count as a full path, so the prefix is still
        // added and the result has a double slash.
        options.RecordAsset("/abs/b.png");
        options.StopRecordAsset();

        byte[] bytes = File.ReadAllBytes(DbxOptions.RecordPath);
        // Checked on the raw bytes because ReadAllLines strips the mark.
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        Assert.Equal(["Assets/Res/ui/panel", "Assets/Res//abs/b.png"], File.ReadAllLines(DbxOptions.RecordPath));
    }

    [Fact]
    public void TheHelperStartsTheConsoleOnlyWhereItIsIncludedAndSwitchesItsTrigger()
    {
        DbxDebugHelper.ResetStatics();
        // Neither a development build nor the settings ask for the console at this point, so Init
        // must leave it uninitialised.
        DbxDebugHelper.IsDevelopmentBuild = false;
        DbxDebugHelper.Init();
        Assert.False(DebugConsole.IsInitialised);

        DiagnosticsSettings.Current = new DiagnosticsSettings("127.0.0.1", console: true, fpsOverlay: false, consoleOpen: true);
        DbxDebugHelper.Start();
        // The repeated start must not register the options twice; the category list and the count
        // of 17 below would show it. Adding or removing an option means updating that count.
        DbxDebugHelper.Start();

        Assert.True(DebugConsole.IsInitialised && DebugConsole.IsOpen);
        Assert.Equal(["通用设置", "渲染设置", "渲染管线设置", "无限副本设置", "疯狂副本设置", "资源管理设置"], DebugConsole.Categories);
        Assert.Equal(17, DebugConsole.Options.Count);
        Assert.Equal("Fish ID", DebugConsole.FindOption("Fish ID")!.Label);
        Assert.Equal((1.0, 300.0), DebugConsole.FindOption("Fish ID")!.Range);
        // The Lua table is a public property, yet it must not show up as an option.
        Assert.Null(DebugConsole.FindOption(nameof(DbxOptions.LuaDbxDebugger)));
        DbxDebugHelper.Close();
        Assert.False(DebugConsole.TriggerEnabled);
        DbxDebugHelper.Open();
        Assert.True(DebugConsole.TriggerEnabled);
        DbxDebugHelper.ResetStatics();
    }

    /// <summary>
    /// Null and blank input answer false instead of throwing. "/data/a.png" is rooted on Unix but
    /// has no drive or share, so it is not full, which matches the prefix that recording adds to
    /// "/abs/b.png".
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("  ", false)]
    [InlineData("ui/panel", false)]
    [InlineData("/", false)]
    [InlineData("/data/a.png", false)]
    [InlineData("bad\0name", false)]
    public void OnlyAPathRootedAtADriveOrShareIsFull(string? path, bool full) => Assert.Equal(full, DbxOptions.IsFullPath(path));
}
