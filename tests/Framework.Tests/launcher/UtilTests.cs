/*
 * Exercises the static Util helpers that scripts use for object checks, files, render pipelines,
 * clicks, image materials, analytics and keyboard height. The constructor builds a packaged
 * content tree with one pipeline and one text asset. Because the render pipeline and keyboard
 * state are static, they are reset around each test so that one cannot affect the next.
 */
using System.Text.Json.Nodes;
using Framework.Tests.content;
using Vantor;
using Vantor.Analytics;
using Vantor.Java;
using Vantor.Rendering;
using Vantor.UI;

namespace Framework.Tests.launcher;

public sealed class UtilTests : IDisposable
{
    private const string PipelinePackage = "quon/res/render.bundle";
    private readonly ContentTestTree _tree = new();

    public UtilTests()
    {
        // The package holds a real pipeline and a plain text asset, so the pipeline test can ask
        // for something that exists but has the wrong type.
        _tree.Package(Tree.Packaged, PipelinePackage, w =>
        {
            w.AddPipeline("GameRender", """{ "name": "GameRender", "renderers": [ { "name": "Game" } ] }""");
            w.AddText("note", "not a pipeline"u8.ToArray());
        });
        // Maps the paths used by callers to an asset name and its package. Without these entries
        // the loader could not find the assets by path.
        _tree.Map(Tree.Packaged, ContentTestTree.Game,
            ("quon/res/render/GameRender.pipeline", "GameRender", PipelinePackage),
            ("quon/res/render/note.txt", "note", PipelinePackage));
        _tree.Depend(Tree.Packaged, ContentTestTree.Game, (PipelinePackage, []));
        Util.ResetKeyboard();
    }

    public void Dispose()
    {
        // Both settings are static and would otherwise carry an installed pipeline into later
        // tests, including the one that expects none at first.
        QualitySettings.RenderPipeline = null;
        GraphicsSettings.RenderPipeline = null;
        Util.ResetKeyboard();
        _tree.Dispose();
    }

    [Fact]
    public void IsLegalIsFalseForNothingAndForADestroyedObject()
    {
        var obj = new SceneObject("thing");

        Assert.True(Util.is_legal(obj));
        Assert.False(Util.is_legal(null));
        // The C# reference is still not null after this; is_legal has to notice that the engine
        // object behind it is destroyed.
        EngineObject.DestroyImmediate(obj);
        Assert.False(Util.is_legal(obj));
    }

    [Fact]
    public void FileTextInsideThePersistentFolderIsWrittenReadAndFound()
    {
        string file = Application.PersistentDataPath + "/new/folder/notes.txt";

        // A missing file reads as an empty string and logs no error. The folder does not exist yet
        // either, so the first write has to create it; the second write replaces the text instead
        // of appending to it.
        Assert.Equal("", Util.File_ReadAllText(file));
        Assert.False(Util.FileExists(file));
        Util.File_WriteAllText(file, "first");
        Util.File_WriteAllText(file, "second");

        Assert.True(Util.FileExists(file));
        Assert.Equal("second", Util.File_ReadAllText(file));
        Assert.DoesNotContain(_tree.Log.Entries, e => e.Type is EngineLogType.Error);
    }

    /// <summary>
    /// Covers an absolute path, a relative path leading upwards, a path that starts in the
    /// persistent folder but leaves it through "..", and an empty path. A check of the prefix alone
    /// would let the third one through.
    /// </summary>
    [Theory]
    [InlineData("/etc/hostname")]
    [InlineData("../outside.txt")]
    [InlineData("{persistent}/../outside.txt")]
    [InlineData("")]
    public void FilesOutsideThePersistentAndContentFoldersAreRefused(string given)
    {
        string file = given.Replace("{persistent}", Application.PersistentDataPath, StringComparison.Ordinal);
        string outside = Path.GetFullPath(Path.Combine(Application.PersistentDataPath, "..", "outside.txt"));

        Util.File_WriteAllText(file, "written");

        Assert.False(Util.FileExists(file));
        Assert.Equal("", Util.File_ReadAllText(file));
        Assert.False(File.Exists(outside));
        // One refusal for each of the three helpers called above: write, exists and read.
        Assert.Equal(3, _tree.Log.Entries.Count(e => e.Type == EngineLogType.Error && e.Message.Contains("refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void APipelineAssetIsInstalledForTheQualityLevelAndGloballyAndAnythingElseIsNot()
    {
        // Assets are looked up through the loader, so it has to be initialised before the first
        // UpdatePipelineAsset call.
        Assert.True(ResourceLoader.Init());

        Util.UpdatePipelineAsset("quon/res/render/note.txt");
        Util.UpdatePipelineAsset("quon/res/render/missing.pipeline");
        // Neither the text asset nor the missing path may install anything or throw.
        Assert.Null(GraphicsSettings.RenderPipeline);

        Util.UpdatePipelineAsset("quon/res/render/GameRender.pipeline");

        Assert.Equal("GameRender", GraphicsSettings.RenderPipeline?.Name);
        // The same instance must be set in both places, and it is also the one reported as
        // current.
        Assert.Same(GraphicsSettings.RenderPipeline, QualitySettings.RenderPipeline);
        Assert.Same(GraphicsSettings.RenderPipeline, GraphicsSettings.Current);
    }

    [Fact]
    public void TriggerClickEventReachesTheObjectsClickHandlerOnly()
    {
        // Clicks are dispatched with an event system present, so one is created before the button.
        new SceneObject("events").AddComponent<EventSystem>();
        var target = new SceneObject("button", typeof(RectTransform));
        var button = target.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Util.TriggerClickEvent(target);
        // An object without a click handler and a null target are both ignored, so the count stays
        // at 1.
        Util.TriggerClickEvent(new SceneObject("plain"));
        Util.TriggerClickEvent(null);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AnImagesMaterialCanBeClearedBackToTheDefault()
    {
        var image = new SceneObject("image", typeof(RectTransform)).AddComponent<Image>();
        // A material is assigned first, so that the null read back below comes from the helper and
        // not from the starting state.
        image.Material = new Material(Shader.Find("Vantor/UI")!);

        Util.SetImgMaterialNull(image);

        Assert.Null(image.Material);
    }

    [Fact]
    public void AnalyticsTokensAndDynamicPropertiesReachTheComponentsRecords()
    {
        var analytics = new SceneObject("analytics").AddComponent<AnalyticsComponent>();
        var tokens = Util.CreateAnalyticsTokens("app-1", "https://collect.example/", AnalyticsMode.Debug, "Asia/Shanghai");
        var dynamic = Util.CreateStringObjDict();
        dynamic["level"] = 3L;
        var provider = new Util.CustomDynamicSuperProperties(dynamic);

        Assert.Single(tokens);
        Assert.Equal(("app-1", "https://collect.example/", AnalyticsMode.Debug, "Asia/Shanghai"),
            (tokens[0].AppId, tokens[0].ServerUrl, tokens[0].Mode, tokens[0].TimeZone?.Id));
        Assert.Null(tokens[0].TimeZoneId);
        // The provider hands out the caller's own dictionary, not a copy, so later changes to it
        // are seen by the next event.
        Assert.Same(dynamic, provider.GetDynamicSuperProperties());
        Assert.Same(provider.GetDynamicSuperProperties(), provider.GetDynamicSuperProperties());

        analytics.StartAnalytics(tokens);
        analytics.SetSuperProperties(new Dictionary<string, object?> { ["channel"] = "demo", ["level"] = 1L });
        analytics.SetDynamicSuperProperties(provider);
        analytics.Track("fish_caught", new Dictionary<string, object?> { ["coins"] = 2.5 });

        // Only starting and tracking write a record; setting the two kinds of super properties
        // adds no line of its own.
        string[] lines = File.ReadAllLines(AnalyticsComponent.FilePath);
        Assert.Equal(2, lines.Length);
        var start = JsonNode.Parse(lines[0])!;
        var track = JsonNode.Parse(lines[1])!;
        Assert.Equal(("start", "app-1", "Debug", "Asia/Shanghai"),
            ((string?)start["type"], (string?)start["appId"], (string?)start["mode"], (string?)start["timeZone"]));
        Assert.Equal("fish_caught", (string?)track["event"]);
        // The static level 1 is overridden by the dynamic level 3 but keeps its place in the
        // order, and the event's own property comes last.
        Assert.Equal("""{"channel":"demo","level":3,"coins":2.5}""", track["properties"]!.ToJsonString());
        Assert.Equal("app-1", (string?)track["apps"]![0]!["appId"]);
        // The time is written in the token's time zone, and Asia/Shanghai is UTC+8 all year, so
        // the check holds on any date.
        Assert.EndsWith("+08:00", (string?)track["apps"]![0]!["time"]);
    }

    /// <summary>
    /// Walks through the states in order: no Android classes, classes but no dialog, then a dialog
    /// of height 300. InitKeyboard succeeds only after registration, and the height is 0 until a
    /// dialog exists.
    /// </summary>
    [Fact]
    public void TheKeyboardHeightIsZeroWithoutAnAndroidPlayerOrWithoutADialogAndTheDialogsHeightWithOne()
    {
        Assert.Equal(0, Util.GetKeyboardHeight());
        Assert.False(Util.InitKeyboard());

        AndroidRuntimeClasses.Register();
        Assert.True(Util.InitKeyboard());
        Assert.Equal(0, Util.GetKeyboardHeight());

        AndroidRuntimeClasses.SetSoftInputDialog(300);
        Assert.Equal(300, Util.GetKeyboardHeight());
    }
}
