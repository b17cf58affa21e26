/*
 * Runs each demo game's fish script end to end on content freshly built from the repository. The
 * build writes into the test tree's streaming folder, the resource loader and then the Lua
 * environment start up, and the script is driven frame by frame before its fish are counted.
 * FishingRuntime's cache is static, so it is cleared before and after each case to keep one game's
 * data from reaching the next.
 */
using Framework.Tests.content;
using Orvane.ContentBuilder;
using UnusedInVesk;
using Vantor;

namespace Framework.Tests.presentation;

/// <summary>The demo games' fish: built from the content source, put on their path files by the games' own scripts.</summary>
public sealed class DemoFishTests : IDisposable
{
    private readonly ContentTestTree tree = new();

    public DemoFishTests()
    {
        FishingRuntime.ClearCache();
    }

    public void Dispose()
    {
        FishingRuntime.ClearCache();
        tree.Dispose();
    }

    [Theory]
    [InlineData("quon", 230)]
    [InlineData("morvak", 10)]
    public void TheGamesFishSwimTheirPathsWithoutAWarning(string game, int atLeast)
    {
        var report = ContentTreeBuilder.Build(new ContentBuildOptions(
            Path.Combine(ContentBuilderTests.RepositoryRoot(), "content"), tree.Root + "/streaming", ContentKeySettings.Default));
        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        EnvHelper.GameName = game;
        Assert.True(ResourceLoader.Init(), tree.LogText);
        LuaEnvUtil.Init();
        var lua = LuaEnvUtil.LuaEnv!;
        var env = lua.NewEnvironment();
        lua.Run($"fish = require '{game}.script.fish_paths'\nfish.start()", "main", env);

        // 240 steps of 1/60 s make 4 s of swimming; in each, the engine steps first and the
        // script's update follows.
        for (int frame = 0; frame < 240; frame++)
        {
            tree.Step(1f / 60f);
            lua.Run("fish.update(1 / 60)", "update", env);
        }

        var swimming = SceneObject.Find(game + "_fish")!.GetComponentsInChildren<FishingRuntime>();
        Assert.True(swimming.Length >= atLeast, $"{swimming.Length} fish");
        Assert.Contains(swimming, f => f.FishSeq is { IsPlaying: true });
        Assert.DoesNotContain(tree.Log.Entries, e => e.Type is not EngineLogType.Log);

        lua.Run("fish.stop()", "stop", env);
        tree.Step();
        Assert.Null(SceneObject.Find(game + "_fish"));
    }
}
