/*
 * Checks what the editor loaders find and what they leave alone. The constructor points
 * ResourceLoaderConfig.RootPath at an "editor" folder inside a fresh content tree, so a lookup
 * sees just the files the test wrote there. The theory writes a source file, a chunk or neither,
 * then compares the bytes, the rewritten name and the log. The facts put content where an editor
 * loader must not take it from, or load through the updater-phase loader and step frames to see
 * the callback arrive.
 */
using System.Text;
using AssetManager;
using UnusedInVesk;
using Vantor;
using Vesk;

namespace Framework.Tests.content;

public sealed class EditorScriptLookupTests : IDisposable
{
    private readonly ContentTestTree tree = new(PlatformProfile.Editor, editor: true);
    private readonly string root;

    public EditorScriptLookupTests()
    {
        root = tree.Root + "/editor";
        ResourceLoaderConfig.RootPath = root;
    }

    public void Dispose() => tree.Dispose();

    [Theory]
    [InlineData("source and chunk", true, true, "source")]
    [InlineData("chunk only", false, true, "chunk")]
    [InlineData("nothing", false, false, null)]
    public void SourceWinsOverTheChunkAndTheChunkIsNamedBySlashes(string fixture, bool source, bool chunk, string? expected)
    {
        Directory.CreateDirectory(root + "/qrx/ui");
        if (source)
        {
            // The file starts with a byte order mark, which GetString would keep as a character,
            // so the comparison with "source" holds only if the loader strips it.
            File.WriteAllText(root + "/qrx/ui/main.lua.txt", "source", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        }

        if (chunk)
        {
            File.WriteAllBytes(root + "/qrx/ui/main.luac.bytes", ScriptChunk.ToFileBytes("qrx.ui.main", "chunk"u8.ToArray()));
        }

        var loader = new AssetLoader_Editor();
        // Both calls rewrite their ref argument from dots to slashes, so each gets its own copy of
        // the dotted name.
        string name = "qrx.ui.main", asked = "qrx.ui.main";

        byte[]? script = loader.LoadLua(ref name);

        Assert.True(expected == (script is null ? null : Encoding.UTF8.GetString(script)), fixture);
        Assert.Equal("qrx/ui/main", name);
        Assert.Equal(expected is not null, loader.IsLuaFileExist(ref asked));
        Assert.Equal("qrx/ui/main", asked);
        Assert.Equal(expected is null, tree.Logged("can't find " + root + "/qrx/ui/main.luac.bytes"));
    }

    [Fact]
    public void EditorLoadersNeverReadTheCacheAndLoadNoObjects()
    {
        tree.Pack(Tree.Packaged, "qrx", ("main", "pack"));
        // Proves the cache can serve this script, so the null below means that the loader did not
        // ask it.
        Assert.NotNull(LuaCache.Get("qrx.main"));
        string name = "qrx.main";

        Assert.Null(new AssetLoader_Editor().LoadLua(ref name));
        Assert.Null(new AssetLoader_Editor_Lite().LoadClassify<EngineObject>("qrx/ui/a.png"));
        Assert.Null(new AssetLoader_Editor().LoadClassify(new AssetEntity { AssetBundleName = "x", AssetName = "y" }, typeof(EngineObject)));
    }

    [Fact]
    public void UpdaterPhaseLoaderLoadsNothingAndCallsBackWithoutChangingTheScene()
    {
        using var lua = new LuaInterpreter(ScriptBindings.Shared);
        ResourceLoader_Lite.Init(lua);
        var before = SceneManager.ActiveScene;
        bool called = false;

        Assert.IsType<AssetLoader_Editor_Lite>(ResourceLoader_Lite.Loader);
        Assert.Null(ResourceLoader_Lite.LoadObj("qrx/ui/Logo.png"));
        Assert.True(ResourceLoader_Lite.LoadScene("updater/scene/Update.unity", () => called = true));
        tree.Step(0.01f);
        tree.Step(0.01f);

        Assert.True(called);
        Assert.Same(before, SceneManager.ActiveScene);
    }
}
