/*
 * Runs the demo content end to end: the builder packs the repository's content into a temporary
 * packaged tree, the loaders open it, and Lua modules from it drive engine objects. StartGamePhase
 * does this setup for each test and returns the interpreter. The tests then step the engine and
 * the Lua update functions by hand at 1/30 s, so timing depends on frame counts and not on the
 * clock. Loader state is process-wide, and the content tree resets it before and after each test.
 */
using Orvane.ContentBuilder;
using UnusedInVesk;
using Vantor;
using Vesk;

namespace Framework.Tests.content;

/// <summary>The demo content source, built by the content builder, read by the game phase's loaders.</summary>
public sealed class DemoContentTests : IDisposable
{
    private readonly ContentTestTree tree = new();

    public void Dispose() => tree.Dispose();

    [Fact]
    public void GameModuleFromItsPackLoadsATextureAndAPrefabByContentPath()
    {
        var lua = StartGamePhase();

        // Lua's multiple return values arrive as an array in order: the texture first, then the
        // prefab.
        object?[] loaded = lua.Run("local game = require 'quon.script.game'\nreturn game.loadFish()", "main", lua.NewEnvironment());

        var texture = Assert.IsType<Texture2D>(loaded[0]);
        var prefab = Assert.IsType<SceneObject>(loaded[1]);
        Assert.Equal(32, texture.Width);
        Assert.Equal("Fish", prefab.Name);
        // An upper-case path must find the same object, which shows that lookup ignores case and
        // that a loaded asset is reused.
        Assert.Same(texture, ResourceLoader.LoadObj<Texture2D>("QUON/RES/UI/FISH.PNG"));
        // This log line proves that the map was read from the packaged tree and not from the local
        // one.
        Assert.True(tree.Logged("AssetBundleMap:" + tree.PackagedSrc + "/quon/config.bytes"), tree.LogText);
        Assert.DoesNotContain(tree.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }

    [Fact]
    public void TheBossEntranceTimelinePlaysFromItsPackageInTheFrameLoop()
    {
        var lua = StartGamePhase();
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        Vantor.Tweening.Tweens.Init();
        // The module returns its own table, so the test can read the objects the script created
        // from its fields.
        var entrance = (LuaTable)lua.Run("local boss = require 'quon.script.boss_entrance'\nboss.start()\nreturn boss", "main", lua.NewEnvironment())[0]!;
        var update = entrance.GetFunction("update")!;
        var director = Assert.IsType<Vantor.Timeline.PlayableDirector>(entrance.Get("director"));
        var boss = Assert.IsType<SceneObject>(entrance.Get("boss"));
        var bubbles = Assert.IsType<ParticleSystem>(entrance.Get("bubbles"));

        // A frame of 1/30 s until the roar: the camera has moved in, and the slow motion holds the timeline back.
        int frames = 0;
        // The limit is 600 frames, or 20 s. When the roar is logged, the short circuit skips the
        // increment and frames equals the steps taken; on a time-out it ends at 601 and the next
        // assertion fails.
        while (!tree.Logged("boss_entrance: boss_roar (roar)") && frames++ < 600)
        {
            // The engine steps before the script's update, and both get the same time step so that
            // they stay in line.
            tree.Step(1f / 30f);
            update.Call(1f / 30f);
        }

        Assert.True(frames < 600, tree.LogText);
        Assert.InRange(director.Time, 3.0, 3.2);
        // Elapsed time must run ahead of the timeline because of the slow motion. With the
        // director at 3.1 s, the allowed range is 4.9 to 6.6 s, or 147 to 198 frames.
        Assert.InRange(frames / 30.0 - 1.5, director.Time + 0.3, director.Time + 2);
        Assert.True(camera.Transform.Position.X > 1.3f, "camera at " + camera.Transform.Position);
        Assert.True(Math.Abs(boss.Transform.Position.X - 2.6f) < 0.01f, "boss at " + boss.Transform.Position);
        Assert.True(bubbles.ParticleCount > 100);

        // The sway loops twice, the boss leaves and the timeline ends.
        for (int i = 0; i < 30 * 12; i++)
        {
            tree.Step(1f / 30f);
            update.Call(1f / 30f);
        }

        Assert.Null(director.Graph);
        Assert.True(boss.Transform.Position.X < -15f, "boss at " + boss.Transform.Position);
        // Each pass of the loop logs one of these two messages, so two in total means that the
        // sway repeated as often as expected.
        Assert.Equal(2, tree.Log.Entries.Count(e => e.Message == "OnBehaviourPause: current m_LoopTimesCache == 1" || e.Message == "OnBehaviourPause: current m_LoopTimesCache == 0"));
        // The camera must return to exactly the position it was given before the entrance started.
        Assert.Equal(new System.Numerics.Vector3(0, 0, -10), camera.Transform.Position);
        Assert.DoesNotContain(tree.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception or EngineLogType.Warning);
    }

    [Fact]
    public void QuonsPostEffectsInstallTheirPipelineAndFollowTheBossEntranceThroughTheirDrivers()
    {
        var lua = StartGamePhase();
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        Vantor.Tweening.Tweens.Init();
        // Whatever an earlier game phase of the process installed is what the effects put back.
        var before = Vantor.Rendering.GraphicsSettings.RenderPipeline;
        // Both modules run in one script because the effects are started with the entrance's
        // table, which needs boss.start() to come first.
        var modules = (LuaTable)lua.Run(
            "local boss = require 'quon.script.boss_entrance'\nlocal post = require 'quon.script.post_effects'\n" +
            "boss.start()\npost.start(boss)\nreturn { boss = boss, post = post }", "main", lua.NewEnvironment())[0]!;
        var entrance = (LuaTable)modules.Get("boss")!;
        var effects = (LuaTable)modules.Get("post")!;
        // The entrance is updated before the effects, so within a frame the effects run on its
        // newest state.
        var updates = new[] { entrance.GetFunction("update")!, effects.GetFunction("update")! };
        var pipeline = Vantor.Rendering.GraphicsSettings.RenderPipeline;
        Assert.Equal("QuonRender", pipeline?.Name);
        Assert.IsType<LumoPostProcessRenderFeature>(pipeline!.GetRenderer(-1).Features[0]);
        Assert.True(camera.RenderPostProcessing);
        var blur = Assert.IsType<LumoRadialBlurValue>(effects.Get("radialBlur"));
        var volume = blur.SceneObject.GetComponent<Vantor.Rendering.Volume>()!;

        // Before the entrance the blur is off; at the roar it is on, centred on the boss's mouth, and written into
        // the volume's own profile; once the boss has gone it is off again.
        float strongest = 0f;
        var origin = System.Numerics.Vector2.Zero;
        for (int frame = 0; frame < 30 * 14; frame++)
        {
            tree.Step(1f / 30f);
            foreach (var update in updates)
            {
                update.Call(1f / 30f);
            }

            // Keeps the peak intensity and the origin from that same frame; the strict comparison
            // keeps the first frame when several share the peak.
            if (blur.intensity > strongest)
            {
                strongest = blur.intensity;
                origin = blur.origin;
            }

            // Frame 10 is the eleventh step, about 0.37 s in and well before the roar.
            if (frame == 10)
            {
                Assert.Equal(0f, blur.intensity);
            }
        }

        Assert.InRange(strongest, 0.5f, 0.81f);
        Assert.InRange(origin.X, 0.3f, 0.7f);
        Assert.True(volume.Profile!.TryGet<LumoRadialBlur>(out var written));
        Assert.Equal(0f, written.intensity.Value);
        // The shared profile is checked apart from the volume's own, since driving the blur must
        // not leave values in the shared asset.
        Assert.True(volume.SharedProfile!.TryGet<LumoRadialBlur>(out var asset));
        Assert.Equal(0f, asset.intensity.Value);

        effects.GetFunction("stop")!.Call();
        // Stopping must put back the very pipeline object that was active before, or null if there
        // was none.
        Assert.Same(before, Vantor.Rendering.GraphicsSettings.RenderPipeline);
        Assert.False(camera.RenderPostProcessing);
        Assert.DoesNotContain(tree.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception or EngineLogType.Warning);
    }

    // The repository's content built into the packaged tree, and the game phase's loader and interpreter on it.
    private LuaInterpreter StartGamePhase()
    {
        // The content has to be built before the loaders start, because Init reads the package
        // files from this tree. The builder gets the default keys, which must match those of the
        // process-wide envelope that the loaders decrypt with.
        var report = ContentTreeBuilder.Build(new ContentBuildOptions(
            Path.Combine(ContentBuilderTests.RepositoryRoot(), "content"), tree.Root + "/streaming", ContentKeySettings.Default));
        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        Assert.True(ResourceLoader.Init(), tree.LogText);
        // The interpreter exists only after this call, and the scripts it runs are found through
        // the content set up above.
        LuaEnvUtil.Init();
        return LuaEnvUtil.LuaEnv!;
    }
}
