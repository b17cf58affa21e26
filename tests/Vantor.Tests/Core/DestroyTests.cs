using Vantor.Tests.Support;

namespace Vantor.Tests.Core;

public sealed class DestroyTests : EngineTest
{
    [Fact]
    public void DeferredDestroyWaitsForTheEndOfTheFrame()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        bool aliveInLateUpdate = false;
        Probe watcher = new SceneObject("watcher").AddComponent<Probe>();
        watcher.OnUpdate = _ => EngineObject.Destroy(parent);
        watcher.OnLateUpdate = _ => aliveInLateUpdate = EngineObject.IsAlive(child) && SceneObject.Find("parent/child") == child;

        Frame();

        Assert.True(aliveInLateUpdate);
        Assert.False(EngineObject.IsAlive(parent));
        Assert.False(EngineObject.IsAlive(child));
        Assert.Null(SceneObject.Find("parent"));
        Assert.DoesNotContain(parent, SceneManager.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void ImmediateDestroyTakesTheObjectOutAtOnce()
    {
        var parent = new SceneObject("parent");
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        first.Transform.SetParent(parent.Transform);
        second.Transform.SetParent(parent.Transform);

        EngineObject.DestroyImmediate(first);

        Assert.True(first.IsDestroyed);
        Assert.True(first.Transform.IsDestroyed);
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.Same(second.Transform, parent.Transform.GetChild(0));
        Assert.Equal(0, second.Transform.GetSiblingIndex());
    }

    [Fact]
    public void DelayedDestroyFollowsScaledTime()
    {
        var obj = new SceneObject("doomed");
        EngineObject.Destroy(obj, 1f);
        Driver.Run(3, 0.25f);
        Assert.True(EngineObject.IsAlive(obj));
        Time.TimeScale = 0f;
        Driver.Run(5, 0.25f);
        Assert.True(EngineObject.IsAlive(obj));
        Time.TimeScale = 1f;
        Driver.Step(0.25f);
        Assert.False(EngineObject.IsAlive(obj));
    }

    [Fact]
    public void DestroysAskedForInOnDestroyHappenInTheSamePass()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        Chain chain = first.AddComponent<Chain>();
        chain.Next = second;
        EngineObject.Destroy(first);
        Frame();

        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void TheTransformCannotBeDestroyedAlone()
    {
        var obj = new SceneObject("keep");
        EngineObject.DestroyImmediate(obj.Transform);

        Assert.False(obj.Transform.IsDestroyed);
        Assert.True(Log.Contains("The transform of 'keep' cannot be destroyed", EngineLogType.Error));
    }

    [Fact]
    public void ObjectsOfAReplacedEngineTestAsDestroyed()
    {
        var old = new SceneObject("old");
        Probe probe = old.AddComponent<Probe>();
        using FrameDriver next = FrameDriver.Start();

        Assert.False(EngineObject.IsAlive(old));
        Assert.False(EngineObject.IsAlive(probe));
        Assert.Null(SceneObject.Find("old"));
        Assert.DoesNotContain("old.OnDestroy", Probe.Journal);
    }

    [Fact]
    public void InstanceIdsCountUp()
    {
        var first = new SceneObject("a");
        var second = new SceneObject("b");
        Probe component = second.AddComponent<Probe>();

        Assert.True(first.InstanceId < second.InstanceId);
        Assert.True(second.InstanceId < component.InstanceId);
        Assert.False(EngineObject.IsAlive(null));
    }

    private sealed class Chain : Behaviour
    {
        public SceneObject? Next;

        protected override void OnDestroy() => Destroy(Next);
    }
}
