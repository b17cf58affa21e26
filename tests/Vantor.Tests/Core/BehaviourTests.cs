/*
 * Checks how the engine calls the lifecycle methods of a Behaviour: which ones it picks for a
 * type, what happens when one throws, and that a settled loop allocates no memory. The small
 * nested classes supply the override patterns, and frames are run through Frame or Driver.
 */
using Orvane.Testing;
using Vantor.Tests.Support;

namespace Vantor.Tests.Core;

public sealed class BehaviourTests : EngineTest
{
    private class UpdateOnly : Behaviour
    {
        protected override void Update()
        {
        }
    }

    private sealed class InheritsUpdateAddsStart : UpdateOnly
    {
        protected override void Start()
        {
        }
    }

    /// <summary>
    /// The new modifier declares an unrelated method instead of overriding, so a lookup by name
    /// alone would wrongly pick it.
    /// </summary>
    private sealed class HidesUpdate : Behaviour
    {
        public new void Update()
        {
        }
    }

    /// <summary>
    /// The override inherited from UpdateOnly still counts, although a method of the same name
    /// hides it.
    /// </summary>
    private sealed class HidesTheUpdateItsBaseOverrides : UpdateOnly
    {
        public new void Update()
        {
        }
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;

        protected override void Start() => throw new InvalidOperationException("start broke");

        protected override void Update()
        {
            Updates++;
            throw new InvalidOperationException("update broke " + Updates);
        }
    }

    public static TheoryData<Type, string> OverrideCases => new()
    {
        { typeof(UpdateOnly), "Update" },
        { typeof(InheritsUpdateAddsStart), "Start, Update" },
        { typeof(HidesUpdate), "None" },
        { typeof(HidesTheUpdateItsBaseOverrides), "Update" },
        { typeof(Probe), "Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy" },
    };

    [Theory]
    [MemberData(nameof(OverrideCases))]
    public void OnlyOverriddenMethodsAreCalled(Type type, string expected)
    {
        // The expected text lists the methods in lifecycle order, or reads "None" when nothing is
        // overridden.
        Assert.Equal(expected, LifecycleMethodCache.Get(type).ToString());
    }

    [Fact]
    public void ExceptionsInLifecycleMethodsAreLoggedAndTheLoopGoesOn()
    {
        var thrower = new SceneObject("t").AddComponent<Thrower>();
        // Made after the thrower, to show that an exception in one object does not keep later ones
        // from updating.
        var after = new SceneObject("after").AddComponent<Probe>();

        Frame();
        Frame();

        Assert.Equal(2, thrower.Updates);
        Assert.Equal(2, Probe.Journal.FindAll(line => line == "after.Update").Count);
        var exceptions = Array.FindAll(Log.Entries.ToArray(), e => e.Type == EngineLogType.Exception);
        // Start throws once and is not tried again, yet Update still runs in both frames: three
        // exceptions in all.
        Assert.Equal(
            ["InvalidOperationException: start broke", "InvalidOperationException: update broke 1",
                "InvalidOperationException: update broke 2"],
            Array.ConvertAll(exceptions, e => e.Message));
        Assert.Contains("Thrower.Update", exceptions[1].StackTrace, StringComparison.Ordinal);
        Assert.True(after.IsActiveAndEnabled);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        // Shared by all the coroutines, so that the loop itself creates no wait object on each
        // pass.
        var waitSeconds = new WaitForSeconds(0.05f);
        for (int i = 0; i < 50; i++)
        {
            var obj = new SceneObject("o" + i);
            obj.AddComponent<UpdateOnly>();
            obj.AddComponent<InheritsUpdateAddsStart>();
            var host = obj.AddComponent<Host>();
            host.Run(Loop(waitSeconds));
            host.InvokeRepeating("Ping", 0f, 0.03f);
        }

        // Two simulated seconds let starts, first waits and growing buffers settle before
        // allocation is measured.
        Driver.Run(200, 0.01f);
        Assert.Equal(0, SteadyState.LeastAllocated(() => Driver.Run(70, 0.01f)));
    }

    private static System.Collections.IEnumerator Loop(WaitForSeconds wait)
    {
        while (true)
        {
            yield return null;
            yield return wait;
            yield return WaitForEndOfFrame.Instance;
            yield return WaitForFixedStep.Instance;
        }
    }
}
