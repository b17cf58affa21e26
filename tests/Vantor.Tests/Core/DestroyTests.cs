/*
 * Pins down when a destroyed engine object stops being alive and which callbacks run as it goes,
 * for destroys that are deferred to the end of the frame, immediate, or delayed in scaled time.
 * The tests build small hierarchies, ask for the destroy directly or from a Probe or Chain
 * callback, and advance frames through Frame or Driver where it is not immediate. Results are read
 * from IsAlive, IsDestroyed, the scene lookups and the static Probe.Journal.
 */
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
        var watcher = new SceneObject("watcher").AddComponent<Probe>();
        // Asking in Update leaves this frame's LateUpdate between the request and the removal, and
        // that gap is what the test looks into.
        watcher.OnUpdate = _ => EngineObject.Destroy(parent);
        watcher.OnLateUpdate = _ => aliveInLateUpdate = EngineObject.IsAlive(child) && SceneObject.Find("parent/child") == child;

        Frame();

        // The flag starts out false, so this also fails if the watcher's LateUpdate never ran.
        Assert.True(aliveInLateUpdate);
        Assert.False(EngineObject.IsAlive(parent));
        // Only the parent was passed to Destroy; the child goes because it hangs below it.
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
        // With first gone, second moves up from index 1 to 0 without waiting for a frame.
        Assert.Equal(0, second.Transform.GetSiblingIndex());
    }

    [Fact]
    public void DelayedDestroyFollowsScaledTime()
    {
        var obj = new SceneObject("doomed");
        EngineObject.Destroy(obj, 1f);
        // Three steps of 0.25 s make 0.75 s, still short of the 1 s delay.
        Driver.Run(3, 0.25f);
        Assert.True(EngineObject.IsAlive(obj));
        // At scale zero the next five steps, 1.25 s of unscaled time, must not count towards the
        // delay.
        Time.TimeScale = 0f;
        Driver.Run(5, 0.25f);
        Assert.True(EngineObject.IsAlive(obj));
        Time.TimeScale = 1f;
        // The fourth scaled quarter brings the total to exactly 1 s. Quarters have no rounding
        // error in a float, so the limit is met and not just missed.
        Driver.Step(0.25f);
        Assert.False(EngineObject.IsAlive(obj));
    }

    [Fact]
    public void DestroysAskedForInOnDestroyHappenInTheSamePass()
    {
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        var chain = first.AddComponent<Chain>();
        chain.Next = second;
        EngineObject.Destroy(first);
        // The request for second is made while the end-of-frame pass is already removing first, so
        // one frame is enough only if that pass also takes requests added during it.
        Frame();

        Assert.True(second.IsDestroyed);
    }

    /// <summary>
    /// While an object is torn down, a callback destroys a component of it, or the object itself, at once: every
    /// behaviour still gets its OnDisable and its OnDestroy exactly once.
    /// </summary>
    [Theory]
    [InlineData("second's OnDestroy destroys the first", 1, "OnDestroy", 0)]
    [InlineData("third's OnDestroy destroys the first", 2, "OnDestroy", 0)]
    [InlineData("first's OnDestroy destroys the third", 0, "OnDestroy", 2)]
    [InlineData("second's OnDisable destroys the first", 1, "OnDisable", 0)]
    [InlineData("first's OnDisable destroys the object", 0, "OnDisable", -1)]
    [InlineData("second's OnDestroy destroys the object", 1, "OnDestroy", -1)]
    public void DestroyingDuringTeardownReachesEveryBehaviourOnce(string name, int actor, string callback, int target)
    {
        var parent = new SceneObject("parent");
        var obj = new SceneObject("obj");
        var sibling = new SceneObject("sibling");
        obj.Transform.SetParent(parent.Transform);
        sibling.Transform.SetParent(parent.Transform);
        Probe[] probes = [obj.AddComponent<Probe>(), obj.AddComponent<Probe>(), obj.AddComponent<Probe>()];
        // A negative target stands for the whole object, any other value is an index into probes.
        Action<Probe> hook = _ => EngineObject.DestroyImmediate(target < 0 ? obj : probes[target]);
        if (callback == "OnDestroy")
        {
            probes[actor].OnDestroyed = hook;
        }
        else
        {
            probes[actor].OnDisabled = hook;
        }

        // Adding the probes already wrote their Awake and OnEnable lines; from here the journal
        // holds the teardown only.
        Probe.Journal.Clear();
        EngineObject.DestroyImmediate(obj);

        // The three probes share the name obj, so their lines look alike and are counted: fewer
        // than 3 means a callback was missed, more means one was repeated.
        Assert.True(3 == Probe.Journal.FindAll(line => line == "obj.OnDisable").Count, name);
        Assert.True(3 == Probe.Journal.FindAll(line => line == "obj.OnDestroy").Count, name);
        Assert.All(probes, probe => Assert.True(probe.IsDestroyed, name));
        Assert.True(obj.IsDestroyed, name);
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.Same(sibling.Transform, parent.Transform.GetChild(0));
        AssertNoErrors();
    }

    [Fact]
    public void TheTransformCannotBeDestroyedAlone()
    {
        var obj = new SceneObject("keep");
        EngineObject.DestroyImmediate(obj.Transform);

        Assert.False(obj.Transform.IsDestroyed);
        // The refusal is logged as an error and not thrown, and the transform stays usable.
        Assert.True(Log.Contains("The transform of 'keep' cannot be destroyed", EngineLogType.Error));
    }

    [Fact]
    public void ObjectsOfAReplacedEngineTestAsDestroyed()
    {
        var old = new SceneObject("old");
        var probe = old.AddComponent<Probe>();
        // Starting a second driver replaces the engine while the objects of the first still exist
        // and were never destroyed.
        using var next = FrameDriver.Start();

        Assert.False(EngineObject.IsAlive(old));
        Assert.False(EngineObject.IsAlive(probe));
        Assert.Null(SceneObject.Find("old"));
        // Objects that die with their engine get no OnDestroy call.
        Assert.DoesNotContain("old.OnDestroy", Probe.Journal);
    }

    [Fact]
    public void InstanceIdsCountUp()
    {
        var first = new SceneObject("a");
        var second = new SceneObject("b");
        var component = second.AddComponent<Probe>();

        // Only the order is checked, so gaps between ids are allowed. Objects and components draw
        // from one rising sequence.
        Assert.True(first.InstanceId < second.InstanceId);
        Assert.True(second.InstanceId < component.InstanceId);
        Assert.False(EngineObject.IsAlive(null));
    }

    private sealed class Chain : Behaviour
    {
        public SceneObject? Next;

        /// <summary>
        /// Uses the deferred Destroy, so Next is queued during the teardown of this object instead
        /// of being removed inside it.
        /// </summary>
        protected override void OnDestroy() => Destroy(Next);
    }
}
