/*
 * Builds the repository's demo content into a temporary tree and walks a launcher through it,
 * first in single frames of 0.004 s to pin down the order and delay of each phase, then in
 * ordinary frames until the game has loaded its scene. Progress is read from the engine log and
 * from LuaEnvUtil.LuaEnv, which stays null until the game phase begins. The last part reads the
 * game's own counters to check its callback rates.
 */
using Framework.Tests.content;
using Orvane.ContentBuilder;
using UnusedInVesk;
using Vantor;
using Vesk;

namespace Framework.Tests.launcher;

/// <summary>The launcher walking the demo content from launch through the updater phase into the game phase.</summary>
public sealed class LauncherTests : IDisposable
{
    private readonly ContentTestTree tree = new();

    public LauncherTests()
    {
        Launcher.CommandLine = "";
        // These statics carry over between tests and decide how the launcher starts, so they are
        // cleared before it is created.
        EnvHelper.m_iSwitchGame = 0;
        EnvHelper.GameName = "";
    }

    public void Dispose()
    {
        tree.Dispose();
        Launcher.CommandLine = "";
        EnvHelper.m_iSwitchGame = 0;
    }

    [Fact]
    public void DemoContentRunsFromLaunchThroughTheUpdaterIntoTheGamePhase()
    {
        var report = ContentTreeBuilder.Build(new ContentBuildOptions(
            Path.Combine(ContentBuilderTests.RepositoryRoot(), "content"), tree.Root + "/streaming", ContentKeySettings.Default));
        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        var launcher = LauncherFixture.Create(File.ReadAllBytes(tree.Root + "/streaming/" + StartupScriptFile.FileName));

        tree.Step(0.004f);
        Assert.Same(launcher, Launcher.Instance);
        // No such canvas exists in this test, and its absence is only a warning; the closing check
        // forbids errors and exceptions.
        Assert.True(tree.Logged(EngineLogType.Warning, "Cannot find SelectGameCanvas!"));
        Assert.True("quon" == EnvHelper.GameName, tree.LogText);
        Assert.True(tree.Logged("launch: start-up script, game quon"), tree.LogText);

        // The updater module starts 0.01 s of game time after InitFinished.
        tree.Step(0.004f);
        // Two frames after the start-up script make 0.008 s, still short of the delay; the third
        // brings 0.012 s and starts the updater.
        tree.Step(0.004f);
        Assert.False(tree.Logged("updater.script.main"), tree.LogText);
        tree.Step(0.004f);
        Assert.True(tree.Logged("updater.script.main: updating true"), tree.LogText);
        Assert.True(tree.Logged("使用默认rootpath:"));

        // CheckFinished: the game phase starts on the global timer in a later frame.
        Assert.Null(LuaEnvUtil.LuaEnv);
        tree.Step(0.004f);
        Assert.Null(LuaEnvUtil.LuaEnv);
        tree.Step(0.004f);
        Assert.NotNull(LuaEnvUtil.LuaEnv);
        Assert.True(tree.Logged("qrx.main: game phase of quon"), tree.LogText);

        // The game's scene comes through the loading scene; the game starts once it is loaded.
        Assert.True(tree.Driver.RunUntil(() => tree.Logged("quon: start"), 300, 1f / 60f), tree.LogText);
        Assert.Equal("QuonMain", SceneManager.ActiveScene.Name);

        // The table is a live reference into the interpreter, so reading it again after the run
        // gives the new counts.
        var state = (LuaTable)LuaEnvUtil.Global!.Get("QrxState")!;
        long framesBefore = (long)state.Get("frames")!;
        long ticksBefore = (long)state.Get("ticks30")!;
        long secondsBefore = (long)state.Get("seconds")!;
        // Sixty frames make one second: 60 frame calls, about 30 of the half-rate ones with a
        // margin of one for rounding, and one call per second.
        tree.Driver.Run(60, 1f / 60f);
        Assert.Equal(framesBefore + 60, (long)state.Get("frames")!);
        Assert.InRange((long)state.Get("ticks30")! - ticksBefore, 29L, 31L);
        Assert.Equal(secondsBefore + 1, (long)state.Get("seconds")!);
        Assert.False(tree.Log.Entries.Any(e => e.Type is EngineLogType.Error or EngineLogType.Exception), tree.LogText);
    }
}
