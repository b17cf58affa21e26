/*
 * Runs the launcher over scripts that keep counters in Lua globals and write lines to the engine
 * log, then checks both from C#. The constructor resets the launcher's statics, packs the scripts,
 * loads the start scene and creates the launcher; most tests then call ReachGamePhase, which steps
 * frames until the game's main has logged its line. The log is kept across restarts while the Lua
 * globals are not, so repeated phases are told apart by counting log lines, and a fresh
 * interpreter by its zeroed counters.
 */
using System.Globalization;
using Framework.Tests.content;
using UnusedInVesk;
using Vantor;

namespace Framework.Tests.launcher;

/// <summary>
/// The launcher over a small content tree whose scripts record what the launcher does to them: the per-frame
/// rates, restarts and game switches.
/// </summary>
public sealed class LauncherScriptTests : IDisposable
{
    /// <summary>
    /// The switch state is logged before InitFinished is called, because that call may change it:
    /// after a game switch this line shows 1 and the updater's line shows 2.
    /// </summary>
    private const string StartupSource =
        "vesk.Vantor.EngineLog.Log('launch ran, switch state ' .. vesk.EnvHelper.m_iSwitchGame)\n"
        + "vesk.Launcher.Instance:InitFinished()";

    private const string UpdaterSource =
        "function main(enabled)\n"
        + "  vesk.Vantor.EngineLog.Log('updater main ' .. tostring(enabled) .. ' switch state ' .. vesk.EnvHelper.m_iSwitchGame)\n"
        + "  vesk.Launcher.Instance:CheckFinished()\n"
        + "end";

    /// <summary>
    /// The first line runs whenever the module is loaded, so the counters start from zero in each
    /// new interpreter. The two slower callbacks store the time handed to them, which lets a test
    /// check their values as well as their number.
    /// </summary>
    private const string GameSource =
        "Frames, V30, VSec = 0, {}, {}\n"
        + "function main() vesk.Vantor.EngineLog.Log('game ' .. vesk.EnvHelper.GameName) end\n"
        + "function OnLuaUpdate(dt) Frames = Frames + 1 end\n"
        + "function OnLuaUpdate30Fps(t) V30[#V30 + 1] = t end\n"
        + "function OnLuaUpdateSecond(t) VSec[#VSec + 1] = t end";

    /// <summary>
    /// Layer has a child so that a game switch has something to remove, while Layer itself must
    /// stay.
    /// </summary>
    private const string SceneJson = """
        { "name": "InternalRes/Launcher", "objects": [
          { "name": "Canvas", "children": [
            { "name": "UIRoot", "children": [
              { "name": "Layer", "children": [ { "name": "Panel" } ] }
            ] }
          ] }
        ] }
        """;

    private readonly ContentTestTree tree = new();
    private readonly Launcher launcher;

    public LauncherScriptTests()
    {
        // The frame-rate overlay is the host component's own part, tested with it.
        HostSeams.AddFpsOverlay = null;
        Launcher.CommandLine = "";
        EnvHelper.m_iSwitchGame = 0;
        EnvHelper.GameName = "";
        tree.Pack(Tree.Packaged, "updater", ("script.main", UpdaterSource));
        tree.Pack(Tree.Packaged, "qrx", ("main", GameSource));
        foreach (string game in new[] { "quon", "morvak" })
        {
            tree.Map(Tree.Packaged, game);
            tree.Depend(Tree.Packaged, game);
        }
        // The list mixes plain and Windows line ends and has a name with a leading space; the
        // launcher has to reach the game phase with it as it stands.
        tree.Write(Tree.Packaged, "dirs.txt", "common_by_kvb\nqrx\n updater\r\nquon\nmorvak\n"u8.ToArray());
        SceneManager.RegisterScene("InternalRes/Launcher", SceneJson);
        SceneManager.LoadScene("InternalRes/Launcher");
        tree.Step(0.001f);
        launcher = LauncherFixture.Create(StartupScriptFile.ToFileBytes(System.Text.Encoding.UTF8.GetBytes(StartupSource), EncryptConfig.Envelope));
    }

    public void Dispose()
    {
        tree.Dispose();
        // The overlay hook and the statics below are shared by the whole process, so they are put
        // back for later tests.
        HostSeams.AddFpsOverlay = HostSeams.AddDisabledFps;
        Launcher.CommandLine = "";
        EnvHelper.m_iSwitchGame = 0;
    }

    /// <summary>
    /// One frame time lies below the 0.033 s interval and one above it, and both runs cover 2 s of
    /// game time.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 120)]
    [InlineData(0.1f, 20)]
    public void PerFrameCallbacksRunAtTheirRatesWithTheAccumulatedTime(float frameTime, int frames)
    {
        ReachGamePhase();

        tree.Driver.Run(frames, frameTime);

        // The count is exact because ReachGamePhase stops in the frame in which main logs its
        // line, before any per-frame callback has run.
        Assert.Equal(frames, Number("Frames"));
        int calls30 = (int)Number("#V30");
        float[] values30 = Values("V30", calls30);
        // Two frames of 1/60 s add up to 0.0333 s, just over the interval, so 120 frames give
        // about 60 calls; the margin of one allows for rounding in the sum.
        if (frameTime < 0.033f)
        {
            // About every second frame, each time with just over 0.033 s.
            Assert.InRange(calls30, frames / 2 - 1, frames / 2 + 1);
            Assert.All(values30, v => Assert.InRange(v, 0.033f, 0.033f + frameTime));
        }
        else
        {
            // Every frame, and the handed-over value grows by the frame time less 0.033 s each frame.
            Assert.Equal(frames, calls30);
            // Each call takes only 0.033 s off the accumulated time, however long the frame was.
            // At 0.1 s per frame, 0.067 s is left over each time, so each value is 0.067 s larger
            // than the one before.
            for (int i = 1; i < values30.Length; i++)
            {
                Assert.Equal(frameTime - 0.033f, values30[i] - values30[i - 1], 3);
            }
        }
        // Two seconds of game time should give two calls, but rounding can move one across either
        // end of the run, hence one to three.
        float[] seconds = Values("VSec", (int)Number("#VSec"));
        Assert.InRange(seconds.Length, 1, 3);
        Assert.All(seconds, v => Assert.InRange(v, 1f, 1f + frameTime));
        Assert.False(tree.Log.Entries.Any(e => e.Type is EngineLogType.Error or EngineLogType.Exception), tree.LogText);
    }

    [Fact]
    public void SwitchByExactNameRestartsIntoThatGameAndEmptiesTheUIRootLayers()
    {
        ReachGamePhase();
        Assert.True(tree.Logged("game quon"), tree.LogText);

        // These are near misses: wrong case, a trailing space, nothing, and a number. An enum
        // parser would take some of them, since it trims spaces and accepts numbers, so the name
        // must be matched exactly.
        foreach (string other in new[] { "Morvak", "morvak ", "", "2" })
        {
            launcher.SwitchGame(other);
        }

        Assert.Equal("quon", EnvHelper.GameName);
        Assert.Equal(0, EnvHelper.m_iSwitchGame);
        Assert.NotNull(LuaEnvUtil.LuaEnv);

        // The new name, the switch state and the loss of the interpreter are all visible before
        // another frame runs.
        launcher.SwitchGame("morvak");
        Assert.Equal("morvak", EnvHelper.GameName);
        Assert.Equal(Launcher.GameNameList.morvak, launcher.GameName);
        Assert.Equal(1, EnvHelper.m_iSwitchGame);
        Assert.Null(LuaEnvUtil.LuaEnv);
        // The layer's children are counted after a frame, not straight after the switch.
        tree.Step(0.004f);
        var layer = SceneObject.Find("/Canvas/UIRoot")!.Transform.GetChild(0);
        Assert.Equal("Layer", layer.SceneObject.Name);
        Assert.Equal(0, layer.ChildCount);

        // The updater phase starts again 0.01 s after the switch; the start-up script's report moves the state to 2.
        RunUntilLogged("game morvak");
        Assert.True(tree.Logged("launch ran, switch state 1"), tree.LogText);
        Assert.True(tree.Logged("updater main true switch state 2"), tree.LogText);
        Assert.Equal(2, EnvHelper.m_iSwitchGame);

        // A restart after a finished switch sets the state back from 2 to 1; with no switch before
        // it, as in the next test, the state stays 0.
        launcher.Restart();
        Assert.Equal(1, EnvHelper.m_iSwitchGame);
        // The log still holds the line of the first run, so the second one must be awaited.
        RunUntilLogged("game morvak", occurrence: 2);
        Assert.Equal("morvak", EnvHelper.GameName);
        Assert.False(tree.Log.Entries.Any(e => e.Type is EngineLogType.Error or EngineLogType.Exception), tree.LogText);
    }

    [Fact]
    public void RestartDropsTheCallbacksAtOnceAndComesBackWithTheSameGame()
    {
        ReachGamePhase();
        // This frame raises Frames above zero, so the zero read after the restart can only come
        // from a new interpreter.
        tree.Step(0.01f);
        // Planted entries stand for paths read before the restart; both caches must be empty
        // afterwards.
        FishingRuntime.DictFishingDatas["quon/res/fish_curve/p"] = new UnusedInVesk.FishingDatas();
        FishingRuntimeEx.DictFishingDatas["quon/res/fish_curve/p"] = new UnusedInVesk.FishingDatas();
        launcher.Restart();
        Assert.Equal(0, EnvHelper.m_iSwitchGame);
        Assert.Null(LuaEnvUtil.LuaEnv);

        // One frame of 0.004 s is too short for the restart's delay, so the start-up script must
        // still have run only once.
        tree.Step(0.004f);
        Assert.Equal(1, tree.Log.Entries.Count(e => e.Message.StartsWith("launch ran", StringComparison.Ordinal)));
        RunUntilLogged("game quon", occurrence: 2);
        Assert.Equal(2, tree.Log.Entries.Count(e => e.Message.StartsWith("launch ran", StringComparison.Ordinal)));
        Assert.Equal(0, Number("Frames"));

        // The script side started again: path files are read afresh.
        Assert.Empty(FishingRuntime.DictFishingDatas);
        Assert.Empty(FishingRuntimeEx.DictFishingDatas);
    }

    [Fact]
    public void LaterLauncherWithAnEventSystemChildRemovesItselfAndTheFirstGoesOn()
    {
        ReachGamePhase();
        Assert.Same(EnvHelper.MainBehaviour, launcher.AppHelper);

        var later = LauncherFixture.Create([]);
        // The object is fetched while the launcher is alive, because the component goes away with
        // it.
        var laterObject = later.SceneObject;
        tree.Step(0.004f);

        Assert.False(EngineObject.IsAlive(laterObject));
        Assert.Same(launcher, Launcher.Instance);
        Assert.True(EngineObject.IsAlive(launcher.AppHelper));
        // The later launcher must not leave its own host component registered as the main
        // behaviour.
        Assert.Same(EnvHelper.MainBehaviour, launcher.AppHelper);
    }

    [Fact]
    public void GamePhaseHookTicksTheGameInterpreterThroughTheHostComponent()
    {
        ReachGamePhase();
        float before = LuaEnvUtil.lastGCTime;

        // The 40 frames make 0.8 s, more than the half second that must pass between two
        // housekeeping ticks.
        tree.Driver.Run(40, 0.02f);

        Assert.True(LuaEnvUtil.lastGCTime > before);
    }

    [Fact]
    public void RestartFromAnotherSceneReloadsTheStartSceneAndTheLauncherSurvives()
    {
        ReachGamePhase();
        SceneManager.RegisterScene("Other", """{ "name": "Other", "objects": [ { "name": "Thing" } ] }""");
        SceneManager.LoadScene("Other");
        // The scene change is checked after a frame, here and again after the restart.
        tree.Step(0.004f);
        Assert.Equal("Other", SceneManager.ActiveScene.Name);

        launcher.Restart();
        tree.Step(0.004f);

        Assert.Equal("InternalRes/Launcher", SceneManager.ActiveScene.Path);
        Assert.Null(SceneObject.Find("Thing"));
        // The launcher came from the start scene's time and has now lived through two scene loads,
        // so it is not bound to the active scene.
        Assert.True(EngineObject.IsAlive(launcher));
        RunUntilLogged("game quon", occurrence: 2);
    }

    [Fact]
    public void TeardownShutsDownTheUpdateManagerAndForgetsThePackageLoader()
    {
        ReachGamePhase();
        // Both singletons are fetched before the teardown, since reading Instance afterwards can
        // no longer give the old ones.
        var manager = GameEngine.BundleResourceDownloadMan.Instance;
        var packages = AssetManager.AssetBundleLoader.Instance;

        // Immediate destruction runs the launcher's teardown within this call, so everything below
        // is checked without a frame.
        EngineObject.DestroyImmediate(launcher.SceneObject);

        Assert.Null(Launcher.Instance);
        Assert.Null(LuaEnvUtil.LuaEnv);
        Assert.NotSame(manager, GameEngine.BundleResourceDownloadMan.Instance);
        Assert.NotSame(packages, AssetManager.AssetBundleLoader.Instance);
        Assert.False(EngineObject.IsAlive(launcher.AppHelper));
        Assert.False(EngineObject.IsAlive(launcher.Analytics));
        Assert.False(EngineObject.IsAlive(launcher.Listener));
    }

    [Fact]
    public void TheLauncherAddsTheAnalyticsComponentTheHostComponentAndTheAudioListenerInThatOrder()
    {
        var components = launcher.SceneObject.GetComponents<Component>().Select(c => c.GetType().Name).ToList();

        // The frame-rate overlay comes only with the process's first host component, so whether it is here depends
        // on the tests that ran before.
        Assert.Equal(["Launcher", "AnalyticsComponent", "ApplicationHelper", "AndroidUtil", "AudioListener"],
            components.Where(name => name is not "Transform" and not "Fps").ToList());
        Assert.NotNull(launcher.Analytics);
        Assert.Same(Vantor.Audio.AudioListener.Current, launcher.Listener);
    }

    /// <summary>
    /// The trailing space makes the prefix match the line of whichever game main logs, and no line
    /// of the other scripts begins that way.
    /// </summary>
    private void ReachGamePhase() => RunUntilLogged("game ");

    /// <summary>
    /// Steps at most 100 frames of 0.004 s, 0.4 s in all, until the given number of lines begin
    /// with the text. The log is counted from the start of the test, so a repeated phase needs a
    /// higher occurrence. Running out of frames fails the test and shows the log.
    /// </summary>
    private void RunUntilLogged(string text, int occurrence = 1)
    {
        for (int i = 0; i < 100 && tree.Log.Entries.Count(e => e.Message.StartsWith(text, StringComparison.Ordinal)) < occurrence; i++)
        {
            tree.Step(0.004f);
        }

        Assert.True(tree.Log.Entries.Count(e => e.Message.StartsWith(text, StringComparison.Ordinal)) >= occurrence, tree.LogText);
    }

    /// <summary>
    /// Evaluates in the current game interpreter, so it can be used only while one exists. Lua
    /// hands back whole numbers and fractions as different types, and the conversion takes both.
    /// </summary>
    private static double Number(string expression) =>
        Convert.ToDouble(LuaEnvUtil.LuaEnv!.Run("return " + expression, "check")[0], CultureInfo.InvariantCulture);

    private static float[] Values(string list, int count)
    {
        float[] values = new float[count];
        for (int i = 0; i < count; i++)
        {
            // Lua lists start at 1, so element 0 of the array comes from index 1.
            values[i] = (float)Number(list + "[" + (i + 1).ToString(CultureInfo.InvariantCulture) + "]");
        }

        return values;
    }
}
