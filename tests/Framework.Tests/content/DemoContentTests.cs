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
        var report = ContentTreeBuilder.Build(new ContentBuildOptions(
            Path.Combine(ContentBuilderTests.RepositoryRoot(), "content"), tree.Root + "/streaming", ContentKeySettings.Default));
        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        Assert.True(ResourceLoader.Init(), tree.LogText);
        LuaEnvUtil.Init();
        var lua = LuaEnvUtil.LuaEnv!;

        object?[] loaded = lua.Run("local game = require 'quon.script.game'\nreturn game.loadFish()", "main", lua.NewEnvironment());

        var texture = Assert.IsType<Texture2D>(loaded[0]);
        var prefab = Assert.IsType<SceneObject>(loaded[1]);
        Assert.Equal(32, texture.Width);
        Assert.Equal("Fish", prefab.Name);
        Assert.Same(texture, ResourceLoader.LoadObj<Texture2D>("QUON/RES/UI/FISH.PNG"));
        Assert.True(tree.Logged("AssetBundleMap:" + tree.PackagedSrc + "/quon/config.bytes"), tree.LogText);
        Assert.DoesNotContain(tree.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }
}
