/*
 * Checks loading, activating, cancelling and unloading scenes, and which objects outlive a scene
 * change. The constructor registers two small scenes built by Scene and records the loaded and
 * unloaded events in a shared list, whose order some tests compare. LoadScene returns a scene that
 * is not loaded yet and becomes so in the next frame, whereas LoadSceneAsync spreads its work over
 * several frames. Tests therefore step frames between a request and the checks on its result.
 */
using System.Collections;
using Vantor.Tests.Support;

namespace Vantor.Tests.Scenes;

public sealed class SceneLoadTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty and holds
    /// the events of one test.
    /// </summary>
    private readonly List<string> _events = new();

    public SceneLoadTests()
    {
        SceneManager.RegisterScene("Games/Lake", Scene("lake", "boat"));
        SceneManager.RegisterScene("Games/Sea", Scene("sea"));
        SceneManager.SceneLoaded += (scene, mode) => _events.Add("loaded " + scene.Path + " " + mode);
        SceneManager.SceneUnloaded += scene => _events.Add("unloaded " + scene.Path);
    }

    [Fact]
    public void ACancelledLoadNeverArrivesAndLaterLoadsGoOn()
    {
        var before = SceneManager.ActiveScene;
        var lake = SceneManager.LoadSceneAsync("Games/Lake");
        // One frame gets the load under way, so the cancellation below hits a load in progress and
        // not one still waiting to begin.
        Frame();

        Assert.True(lake.Cancel());
        var sea = SceneManager.LoadSceneAsync("Games/Sea", SceneLoadMode.Additive);
        // Six frames are more than an asynchronous load needs, so a cancelled load that still
        // arrived would show up by then.
        for (int i = 0; i < 6; i++)
        {
            Frame();
        }

        // A cancelled operation counts as done although its scene is not valid, so IsDone alone
        // does not mean that a scene was loaded.
        Assert.True(lake.IsDone);
        Assert.False(lake.Scene.IsValid);
        Assert.False(lake.Scene.IsLoaded);
        Assert.True(sea.Scene.IsLoaded);
        // The cancelled load was a single one and would have replaced this scene; the additive one
        // leaves the active scene alone.
        Assert.Same(before, SceneManager.ActiveScene);
        Assert.False(lake.Cancel());
        Assert.False(sea.Cancel());
    }

    [Fact]
    public void ASingleLoadReplacesTheLoadedScenesButNotTheSurvivingObjects()
    {
        var keeper = new SceneObject("keeper");
        // Moves the object into the surviving scene, which a single load does not unload and
        // SceneCount does not include.
        SceneObject.DontDestroyOnLoad(keeper);
        var doomed = new SceneObject("doomed");
        doomed.AddComponent<Probe>();

        var lake = SceneManager.LoadScene("Games/Lake");
        Assert.False(lake.IsLoaded);
        Frame();

        Assert.True(lake.IsLoaded);
        Assert.Same(lake, SceneManager.ActiveScene);
        Assert.Equal("Lake", lake.Name);
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Equal(["lake", "boat"], Names(lake));
        Assert.True(doomed.IsDestroyed);
        Assert.Contains("doomed.OnDestroy", Probe.Journal);
        Assert.True(EngineObject.IsAlive(keeper));
        Assert.Same(SceneManager.SurvivingScene, keeper.Scene);
        Assert.Same(keeper, SceneObject.Find("keeper"));
        // The old scene is reported as unloaded before the new one is reported as loaded; handlers
        // may rely on that order.
        Assert.Equal(["unloaded Untitled", "loaded Games/Lake Single"], _events);
        AssertNoErrors();
    }

    [Fact]
    public void AHostsStartSceneStandsBeforeTheFirstFrameSoThatFrameDrawsIt()
    {
        // Unlike LoadScene, this has loaded the scene by the time it returns, with no frame
        // needed.
        var lake = Driver.Engine.LoadStartScene("Games/Lake");

        Assert.True(lake.IsLoaded);
        Assert.Same(lake, SceneManager.ActiveScene);
        Assert.NotNull(SceneObject.Find("/boat"));
        Assert.Equal(["unloaded Untitled", "loaded Games/Lake Single"], _events);
        Frame();
        // A start scene can be set before the first frame only; afterwards the call throws.
        Assert.Throws<InvalidOperationException>(() => Driver.Engine.LoadStartScene("Games/Sea"));
        AssertNoErrors();
    }

    [Fact]
    public void AnAdditiveLoadKeepsTheLoadedScenesAndTheActiveOne()
    {
        SceneManager.LoadScene("Games/Lake");
        Frame();
        var sea = SceneManager.LoadScene("Games/Sea", SceneLoadMode.Additive);
        Frame();

        Assert.Equal(2, SceneManager.SceneCount);
        Assert.Equal("Lake", SceneManager.ActiveScene.Name);
        // Scenes are indexed in the order they were loaded, so the added one comes second.
        Assert.Same(sea, SceneManager.GetSceneAt(1));
        Assert.Same(sea, SceneManager.GetSceneByName("Sea"));
        Assert.Same(sea, SceneManager.GetSceneByName("Games/Sea"));
        Assert.NotNull(SceneObject.Find("/sea"));
        Assert.NotNull(SceneObject.Find("/boat"));

        Assert.True(SceneManager.SetActiveScene(sea));
        // New objects go into the active scene, so this one belongs to Sea and must be destroyed
        // when Sea is unloaded.
        var created = new SceneObject("created");
        Assert.Same(sea, created.Scene);

        // Unloading waits for the next frame. Sea is the active scene here, so Lake has to take
        // over that role.
        var unload = SceneManager.UnloadSceneAsync(sea);
        Assert.False(unload.IsDone);
        Frame();
        Assert.True(unload.IsDone);
        Assert.True(created.IsDestroyed);
        Assert.Equal("Lake", SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.SceneCount);
    }

    [Fact]
    public void AnAsynchronousLoadReportsProgressOverFramesAndWaitsForActivation()
    {
        var operation = SceneManager.LoadSceneAsync("Games/Lake", SceneLoadMode.Additive);
        // Holds the load at 0.9 once everything is read; the scene does not count as loaded until
        // this is allowed again.
        operation.AllowSceneActivation = false;
        // The first entry is taken before any frame, which is why six values come from five
        // frames.
        var progress = new List<float> { operation.Progress };
        for (int i = 0; i < 5; i++)
        {
            Frame();
            progress.Add(operation.Progress);
        }

        Assert.Equal([0f, 0.3f, 0.6f, 0.9f, 0.9f, 0.9f], progress);
        Assert.False(operation.IsDone);
        Assert.False(operation.Scene.IsLoaded);

        var host = Host.Create();
        int resumedFrame = -1;
        host.Run(WaitFor(operation, () => resumedFrame = Time.FrameCount));
        bool completedEvent = false;
        operation.Completed += _ => completedEvent = true;
        operation.AllowSceneActivation = true;
        Frame();

        Assert.True(operation.IsDone);
        Assert.True(completedEvent);
        Assert.Equal(1f, operation.Progress);
        Assert.True(operation.Scene.IsLoaded);
        Assert.Equal(2, SceneManager.SceneCount);
        Frame();
        // Five frames have passed before activation is allowed. The load completes in frame 6, and
        // the routine waiting on it goes on in frame 7.
        Assert.Equal(7, resumedFrame);
    }

    [Fact]
    public void TheEmptySceneIsBuiltIn()
    {
        SceneManager.LoadSceneAsync(SceneManager.EmptySceneName, SceneLoadMode.Single);
        Driver.Run(4);

        Assert.Equal("Empty", SceneManager.ActiveScene.Name);
        Assert.Equal("InternalRes/Empty", SceneManager.ActiveScene.Path);
        Assert.Empty(SceneManager.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void ScenesFromASourceResolveTheirAssetsThroughIt()
    {
        var source = new PackageLike();
        // The key equals the "Script" value in the scene's JSON; the scene's assets are looked up
        // by that text in the resolver of the source it came from.
        source.Resolver.Assets["splash.txt"] = new TextAsset("splash.txt", "hi");
        SceneManager.AddSceneSource(source);

        SceneManager.LoadScene("Pack/Splash");
        Frame();

        var sample = SceneObject.Find("/splash")!.GetComponent<Sample>()!;
        Assert.Equal("hi", sample.Script!.Text);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "Games/Missing", "Scene 'Games/Missing' couldn't be loaded: it is not registered and no loaded content holds it." },
        { "Broken/Json", "Scene 'Broken/Json' couldn't be loaded: The scene description is not valid JSON" },
        { "Broken/Objects", "\"objects\" of a scene description is an array." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AScenThatCannotLoadIsReportedAndChangesNothing(string name, string message)
    {
        // Registering a malformed description does not fail; the error comes up when the scene is
        // loaded.
        SceneManager.RegisterScene("Broken/Json", "{ nope");
        SceneManager.RegisterScene("Broken/Objects", """{"objects": 3}""");
        var survivor = new SceneObject("survivor");

        var scene = SceneManager.LoadScene(name);
        var operation = SceneManager.LoadSceneAsync(name, SceneLoadMode.Single);
        Driver.Run(4);

        Assert.False(scene.IsValid);
        Assert.False(scene.IsLoaded);
        // A failed load still ends as done, so code that waits for the operation is not held up
        // for good.
        Assert.True(operation.IsDone);
        // The asynchronous request was a single load, so the description must be found bad before
        // the current scene is given up.
        Assert.True(EngineObject.IsAlive(survivor));
        Assert.True(Log.Contains(message, EngineLogType.Error));
    }

    [Fact]
    public void TheLastLoadedSceneCannotBeUnloaded()
    {
        var operation = SceneManager.UnloadSceneAsync(SceneManager.ActiveScene);
        Frame();

        // A refused unload also ends as done; the scene stays loaded and the reason goes to the
        // log.
        Assert.True(operation.IsDone);
        Assert.True(SceneManager.ActiveScene.IsLoaded);
        Assert.True(Log.Contains("it is the only loaded scene", EngineLogType.Error));
    }

    private static IEnumerator WaitFor(AsyncOperation operation, Action done)
    {
        yield return operation;
        done();
    }

    /// <summary>
    /// Builds a scene description with one childless object per name: "sea" gives {"objects":
    /// [{"name": "sea"}]}. Names are put in without escaping, so they must not contain quotes or
    /// backslashes.
    /// </summary>
    private static string Scene(params string[] roots)
    {
        var objects = new List<string>();
        foreach (string root in roots)
        {
            objects.Add("{\"name\": \"" + root + "\"}");
        }

        return "{\"objects\": [" + string.Join(", ", objects) + "]}";
    }

    private static string[] Names(Scene scene)
    {
        var roots = scene.GetRootObjects();
        string[] names = new string[roots.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = roots[i].Name;
        }

        return names;
    }

    /// <summary>
    /// A scene source that knows a single scene and supplies its own asset resolver, as loaded
    /// content would.
    /// </summary>
    private sealed class PackageLike : ISceneSource
    {
        public DictionaryResolver Resolver { get; } = new();

        public IAssetResolver AssetResolver => Resolver;

        public bool TryGetSceneJson(string name, out string json)
        {
            json = """{"objects": [{"name": "splash", "components": [{"type": "Sample", "values": {"Script": "splash.txt"}}]}]}""";
            // The JSON is filled in for any name, so the returned value alone says whether the
            // scene exists here.
            return name == "Pack/Splash";
        }
    }
}
