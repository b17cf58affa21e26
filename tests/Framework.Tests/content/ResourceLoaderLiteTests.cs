/*
 * Tests the loader of the updater phase, from naming a package to loading objects, scenes and
 * scripts and shutting down. The constructor writes a logo package to the packaged tree and a
 * scene package to the local one. Most tests then pass an interpreter to ResourceLoader_Lite.Init,
 * which must come before any load, and step the tree's clock where a callback is due. The naming
 * tests call PackageNameOf directly and need no Init.
 */
using AssetManager;
using UnusedInVesk;
using Vantor;
using Vantor.Content;
using Vesk;

namespace Framework.Tests.content;

public sealed class ResourceLoaderLiteTests : IDisposable
{
    private const string Logo = "qrx/base/ui/logo.bundle";
    private const string ScenePackage = "updater/scene/update.bundle";
    private const string SceneName = "Assets/Res/updater/scene/Update.unity";

    private readonly ContentTestTree tree = new();

    public ResourceLoaderLiteTests()
    {
        tree.Package(Tree.Packaged, Logo, w =>
        {
            // The texture and the sprite share the name "logo", so only the asked type can tell
            // them apart.
            w.AddTexture("logo", ContentTestTree.Png(4, 4, new Color32(1, 1, 1, 255)));
            w.AddSprite("logo", "logo", new ContentRect(0, 0, 4, 4));
        });
        tree.Package(Tree.Local, ScenePackage, w => w.AddScene(SceneName, """{ "name": "Update", "objects": [ { "name": "Bar" } ] }"""));
    }

    public void Dispose() => tree.Dispose();

    /// <summary>
    /// By convention the extension becomes ".bundle" and the name is lower-cased. With redirection
    /// on, "base" goes in after a first folder of qrx, updater or platform_kvb, unless it is there
    /// already: "qrx/ui/Logo.png" gives "qrx/base/ui/logo.bundle". The first folder must match
    /// whole, so "qrx_extra" and "updaterx" stay as they are. A mapped package replaces the
    /// convention and keeps its case, but is still redirected.
    /// </summary>
    public static TheoryData<string, bool, string?, string> PackageNames() => new()
    {
        // content path, base-folder redirection on, package the running game's map gives (or none), package
        { "qrx/ui/Logo.png", true, null, "qrx/base/ui/logo.bundle" },
        { "qrx/base/ui/Logo.png", true, null, "qrx/base/ui/logo.bundle" },
        { "updater/updater_bg.png", true, null, "updater/base/updater_bg.bundle" },
        { "platform_kvb\\ui\\Btn.png", true, null, "platform_kvb/base/ui/btn.bundle" },
        { "common_by_kvb/ui/Logo.png", true, null, "common_by_kvb/ui/logo.bundle" },
        { "qrx_extra/ui/Logo.png", true, null, "qrx_extra/ui/logo.bundle" },
        { "updaterx/a.png", true, null, "updaterx/a.bundle" },
        { "qrx.png", true, null, "qrx.bundle" },
        { "qrx/ui/Logo.png", false, null, "qrx/ui/logo.bundle" },
        { "qrx/ui/Mapped.png", true, "qrx/shared/mapped.bundle", "qrx/base/shared/mapped.bundle" },
        { "quon/ui/Mapped.png", true, "quon/shared/Mapped.bundle", "quon/shared/Mapped.bundle" },
        { "qrx/ui/Mapped.png", false, "qrx/shared/mapped.bundle", "qrx/shared/mapped.bundle" },
    };

    [Theory]
    [MemberData(nameof(PackageNames))]
    public void PackageNameFollowsTheConventionTheMapAndTheBaseFolder(string path, bool redirect, string? mapped, string expected)
    {
        ResourceLoaderConfig.IsUseVantorDownload = redirect;
        if (mapped is not null)
        {
            ResourceLoader.ResMap = new AssetBundleMap();
            // The entry is stored under the upper-cased path, so the row passes only if the map
            // ignores case.
            ResourceLoader.ResMap.AddAssetEntity(new AssetEntity { Path = path.ToUpperInvariant(), AssetName = "x", AssetBundleName = mapped });
        }

        Assert.Equal(expected, AssetLoader_Runtime_Lite.PackageNameOf(path));
    }

    /// <summary>
    /// The package name is made by replacing the extension, so a path without one has no valid
    /// result.
    /// </summary>
    [Theory]
    [InlineData("qrx/ui/logo")]
    public void PathWithoutAPointIsAnError(string path)
    {
        var error = Assert.Throws<ArgumentException>(() => AssetLoader_Runtime_Lite.PackageNameOf(path));
        Assert.Contains("has no '.'", error.Message);
    }

    [Fact]
    public void ObjectLoadsHonourTheAskedType()
    {
        using var lua = new LuaInterpreter(ScriptBindings.Shared);
        ResourceLoader_Lite.Init(lua);

        var sprite = ResourceLoader_Lite.LoadObj<Sprite>("qrx/ui/Logo.png")!;
        var first = ResourceLoader_Lite.LoadObj("qrx/ui/Logo.png")!;
        var asSprite = ResourceLoader_Lite.LoadObj(typeof(Sprite), Logo);
        var asTexture = ResourceLoader_Lite.LoadObj(typeof(Texture2D), Logo);

        Assert.IsType<Texture2D>(first);
        Assert.Same(sprite, asSprite);
        Assert.Same(first, asTexture);
        // The package loads but holds no text asset, so the result is null; the call still takes a
        // reference.
        Assert.Null(ResourceLoader_Lite.LoadObj(typeof(TextAsset), Logo));
        Assert.Null(ResourceLoader_Lite.LoadObj("qrx/ui/Missing.png"));
        // Five calls reached this package: four that returned an object and the failed text
        // request. "Missing.png" names another package and does not count.
        Assert.Equal(5, AssetBundleLoader.Instance.GetAssetBundleLoader(Logo)!.ReferencedCount);
    }

    [Fact]
    public void SceneLoadsAndCallsBackAfterAMillisecondOfGameTime()
    {
        using var lua = new LuaInterpreter(ScriptBindings.Shared);
        ResourceLoader_Lite.Init(lua);
        int calls = 0;

        Assert.True(ResourceLoader_Lite.LoadScene("updater/scene/Update.unity", () => calls++));
        // Half a millisecond is too early for the callback. The three further steps bring the
        // total to two milliseconds, enough to show that it runs, and runs once.
        tree.Step(0.0005f);
        int afterFirstFrame = calls;
        tree.Step(0.0005f);
        tree.Step(0.0005f);
        tree.Step(0.0005f);

        Assert.Equal(0, afterFirstFrame);
        Assert.Equal(1, calls);
        Assert.Equal(SceneName, SceneManager.ActiveScene.Path);
        Assert.NotNull(SceneObject.Find("/Bar"));
    }

    /// <summary>
    /// The first scene fails because its package does not exist. The second finds its package,
    /// whose name is lower-cased anyway, but "update.unity" differs in case from the stored
    /// "Update.unity", so scene names are matched by exact case.
    /// </summary>
    [Theory]
    [InlineData("updater/scene/Missing.unity", "its package \"updater/scene/missing.bundle\" did not load")]
    [InlineData("updater/scene/update.unity", "no loaded package holds it")]
    public void SceneThatCannotLoadIsReportedAndNeverCallsBack(string scene, string reason)
    {
        using var lua = new LuaInterpreter(ScriptBindings.Shared);
        ResourceLoader_Lite.Init(lua);
        var before = SceneManager.ActiveScene;
        bool called = false;

        Assert.False(ResourceLoader_Lite.LoadScene(scene, () => called = true));
        // Fifty milliseconds of game time pass, far more than the delay of a successful load, so a
        // late callback would show.
        for (int i = 0; i < 5; i++)
        {
            tree.Step(0.01f);
        }

        Assert.False(called);
        Assert.Same(before, SceneManager.ActiveScene);
        Assert.True(tree.Logged(EngineLogType.Error, reason), tree.LogText);
    }

    [Fact]
    public void UpdaterInterpreterRequiresThroughTheLoaderUntilDestory()
    {
        tree.Pack(Tree.Packaged, "updater", ("script.main", "return { answer = 42 }"));
        using var lua = new LuaInterpreter(ScriptBindings.Shared);
        ResourceLoader_Lite.Init(lua);
        ResourceLoader_Lite.LoadObj("qrx/ui/Logo.png");

        // This has to run before Destory, while the loader still answers require.
        object?[] answer = lua.Run("return require('updater.script.main').answer", "main");
        ResourceLoader_Lite.Destory();
        // Empties the cache so that the next require cannot be served from scripts read earlier.
        LuaCache.Clear();

        Assert.Equal(42L, answer[0]);
        Assert.Throws<LuaScriptException>(() => lua.Run("return require('updater.script.other')", "main"));
        Assert.Null(ResourceLoader_Lite.Loader);
        // Destory drops the loader and its packages but leaves the interpreter, which the test
        // owns and disposes.
        Assert.Same(lua, ResourceLoader_Lite.luaEnv);
        Assert.Empty(AssetBundleLoader.Instance.GetLoadedAssetBundles());
        Assert.Null(ResourceLoader_Lite.LoadObj("qrx/ui/Logo.png"));
        Assert.False(ResourceLoader_Lite.LoadScene("updater/scene/Update.unity", null));
    }
}
