/*
 * Tests how MonoSingleton finds, creates and forgets its instance, using the nested Service
 * component as a probe that counts its callbacks. A new FrameDriver starts for each test, and its
 * steps let scene loads take effect before the assertions look at which objects are alive.
 */
using Qrx;
using Vantor;

namespace Framework.Tests.Core;

public sealed class MonoSingletonTests
{
    private readonly FrameDriver driver = FrameDriver.Start();

    /// <summary>
    /// Counts callbacks, so a test can tell a component the singleton created (Created is 1) from
    /// one it merely found (Created is 0).
    /// </summary>
    private sealed class Service : MonoSingleton<Service>
    {
        public int Created;
        public int QuitNotices;

        public override void OnCreate() => Created++;

        public override void OnAppQuit() => QuitNotices++;
    }

    [Fact]
    public void WithoutALiveComponentItCreatesItsOwnSurvivingObjectAndCallsOnCreateOnce()
    {
        var service = Service.Instance!;

        Assert.Same(service, Service.Instance);
        Assert.Equal("_Service", service.SceneObject.Name);
        Assert.Equal(1, service.Created);

        SceneManager.LoadScene("InternalRes/Empty");
        driver.Step(0.25f);
        Assert.True(EngineObject.IsAlive(service));
        Assert.Same(service, Service.Instance);
    }

    /// <summary>
    /// Reading Instance adopts a live component without calling OnCreate and without creating the
    /// "_Service" object.
    /// </summary>
    [Fact]
    public void ALiveComponentInTheScenesIsUsedAsItIs()
    {
        var placed = new SceneObject("placed").AddComponent<Service>();

        Assert.Same(placed, Service.Instance);
        Assert.Equal(0, placed.Created);
        Assert.Null(SceneObject.Find("/_Service"));

        // A found component is not marked to survive: a single scene load takes it away.
        SceneManager.LoadScene("InternalRes/Empty");
        driver.Step(0.25f);
        Assert.False(EngineObject.IsAlive(placed));
    }

    [Fact]
    public void AfterItsObjectIsDestroyedItFindsAnotherLiveComponentOrCreatesAFreshOne()
    {
        var first = Service.Instance!;
        var other = new SceneObject("other").AddComponent<Service>();
        // Only the first object is destroyed, so the next read must find the other one; creation
        // happens once no live component is left.
        EngineObject.DestroyImmediate(first.SceneObject);

        Assert.Same(other, Service.Instance);

        EngineObject.DestroyImmediate(other.SceneObject);
        var fresh = Service.Instance!;
        Assert.NotSame(first, fresh);
        Assert.Equal("_Service", fresh.SceneObject.Name);
        Assert.Equal(1, fresh.Created);
    }

    [Fact]
    public void TheQuitNoticeForgetsTheInstanceAndTheNextReadSearchesAgain()
    {
        var first = Service.Instance!;

        Application.Quit();
        Assert.Equal(1, first.QuitNotices);

        // The object still lives, so the search finds it; it was made once, so it is not told OnCreate again.
        Assert.Same(first, Service.Instance);
        Assert.Equal(1, first.Created);

        // Shutting down the engine and starting another removes the old object, so this read has
        // nothing to find and must create a new component with its own OnCreate call.
        driver.Engine.Shutdown();
        FrameDriver.Start();
        var second = Service.Instance!;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.Created);
    }
}
