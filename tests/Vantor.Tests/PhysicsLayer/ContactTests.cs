/*
 * Moves colliders about, steps physics one frame at a time and compares the callbacks raised with
 * an expected list of text lines. Add builds an object with a Recorder and a collider, and each
 * Recorder writes what it hears to the static Calls list as "receiver.callback(other)". Tests
 * clear that list between phases, so each comparison covers only the steps since the last clear.
 * Silent and Failing stand beside the recorders where a test needs a behaviour that writes nothing
 * or throws.
 */
using System.Numerics;
using Orvane.Testing;
using Vantor.Tests.Support;

namespace Vantor.Tests.PhysicsLayer;

/// <summary>Collision and trigger callbacks from overlaps in the fixed step: their order, both sides, triggers, disabling, layers, 2D.</summary>
public class ContactTests : EngineTest
{
    /// <summary>
    /// Static because recorders are created by AddComponent and hold no reference to the running
    /// test. The order of entries is the order of delivery, which the exact comparisons rely on.
    /// </summary>
    private static readonly List<string> Calls = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so this drops what an earlier test left in the
    /// static list.
    /// </summary>
    public ContactTests() => Calls.Clear();

    /// <summary>One fixed step per frame.</summary>
    private void Step() => Frame(0.02f);

    /// <summary>
    /// Returns the collider, not the recorder, so that tests can move, disable or configure it. The
    /// position is set before the collider is added, so the collider starts out where the test
    /// wants it.
    /// </summary>
    private static T Add<T>(string name, Vector3 position) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<Recorder>();
        return obj.AddComponent<T>();
    }

    [Fact]
    public void EnterStayAndExitComeInOrderOnePerFixedStepToBothObjects()
    {
        var a = Add<SphereCollider>("a", Vector3.Zero);
        var b = Add<BoxCollider>("b", new Vector3(5, 0, 0));
        Step();
        Assert.Empty(Calls);

        // Moves b from 5 to 1 along X, close enough to touch a. The first step then gives Enter
        // and the second Stay, with a told before b each time.
        b.Transform.Position = new Vector3(1, 0, 0);
        Step();
        Step();
        // The bar marks the end of the two full steps. A frame of 0.001 seconds is too short to
        // bring on another fixed step, so nothing may follow the bar.
        Calls.Add("|");
        Frame(0.001f);
        Assert.Equal(["a.OnCollisionEnter(b)", "b.OnCollisionEnter(a)", "a.OnCollisionStay(b)", "b.OnCollisionStay(a)", "|"], Calls);

        Calls.Clear();
        // A move that keeps the pair touching continues the contact with Stay and raises no second
        // Enter.
        b.Transform.Position = new Vector3(0.9f, 0, 0);
        Step();
        b.Transform.Position = new Vector3(20, 0, 0);
        Step();
        // An extra step after the parting shows that Exit is raised once and not repeated.
        Step();
        Assert.Equal(["a.OnCollisionStay(b)", "b.OnCollisionStay(a)", "a.OnCollisionExit(b)", "b.OnCollisionExit(a)"], Calls);
        GC.KeepAlive(a);
    }

    [Fact]
    public void APairWithATriggerRaisesTriggerCallbacksWithTheOtherCollider()
    {
        var zone = Add<CapsuleCollider>("zone", Vector3.Zero);
        // One trigger in the pair is enough: the ball is an ordinary collider, yet both sides get
        // trigger callbacks. Recorder also writes collision callbacks, so the exact list proves
        // that none came.
        zone.IsTrigger = true;
        Add<SphereCollider>("ball", new Vector3(0, 1.2f, 0));
        Step();
        Step();

        Assert.Equal(["zone.OnTriggerEnter(ball)", "ball.OnTriggerEnter(zone)", "zone.OnTriggerStay(ball)", "ball.OnTriggerStay(zone)"], Calls);
    }

    [Fact]
    public void DisablingOrDestroyingATouchingColliderEndsItsContacts()
    {
        Add<SphereCollider>("a", Vector3.Zero);
        var b = Add<SphereCollider>("b", new Vector3(0.5f, 0, 0));
        var c = Add<SphereCollider>("c", new Vector3(-0.5f, 0, 0));
        Step();
        Calls.Clear();

        // Two ways of ending a contact. Disabling b leaves its object and recorder alive, so b
        // still hears its own Exit. Destroying c's object takes the recorder with it, so only the
        // other side can report that Exit.
        b.Enabled = false;
        EngineObject.DestroyImmediate(c.SceneObject);
        Step();
        Step();

        Assert.Contains("a.OnCollisionExit(b)", Calls);
        Assert.Contains("b.OnCollisionExit(a)", Calls);
        Assert.Contains("a.OnCollisionExit(c)", Calls);
        Assert.DoesNotContain(Calls, call => call.StartsWith("c.", StringComparison.Ordinal));
        Assert.DoesNotContain(Calls, call => call.Contains("Stay(b)", StringComparison.Ordinal) || call.Contains("Stay(c)", StringComparison.Ordinal));

        Calls.Clear();
        // Enabling the collider again where it already overlaps starts a new contact with Enter
        // rather than resuming with Stay.
        b.Enabled = true;
        Step();
        Assert.Equal(["a.OnCollisionEnter(b)", "b.OnCollisionEnter(a)"], Calls);
    }

    [Fact]
    public void IgnoredLayersAndCollidersOfOneObjectNeverTouch()
    {
        var a = Add<SphereCollider>("a", Vector3.Zero);
        // A second collider on the same object overlaps the first one, but the two must not report
        // each other. Later it also doubles the contacts with b.
        a.SceneObject.AddComponent<BoxCollider>();
        var b = Add<SphereCollider>("b", new Vector3(0.5f, 0, 0));
        a.SceneObject.Layer = 9;
        b.SceneObject.Layer = 10;
        // The rule has no direction: it is set as 9 and 10, read as 10 and 9, and lifted below as
        // 10 and 9.
        Physics.IgnoreLayerCollision(9, 10);
        Step();
        Assert.Empty(Calls);
        Assert.True(Physics.GetIgnoreLayerCollision(10, 9));

        Physics.IgnoreLayerCollision(10, 9, false);
        Step();
        // Callbacks come per pair of colliders, not per pair of objects. The sphere and the box on
        // a each meet b, and each pair tells both sides, so 2 times 2 gives four entries.
        Assert.Equal(["a.OnCollisionEnter(b)", "b.OnCollisionEnter(a)", "a.OnCollisionEnter(b)", "b.OnCollisionEnter(a)"], Calls);
    }

    [Fact]
    public void CallbacksReachOnlyActiveEnabledBehavioursThatDeclareThem()
    {
        var a = Add<SphereCollider>("a", Vector3.Zero);
        Add<SphereCollider>("b", new Vector3(0.5f, 0, 0));
        // With its recorder off, a writes nothing. Silent has no Enter method and is passed over,
        // while Failing throws. The entry from b shows that the exception did not stop delivery to
        // the other side, and the log shows that it was caught and reported.
        a.SceneObject.GetComponent<Recorder>()!.Enabled = false;
        a.SceneObject.AddComponent<Silent>();
        a.SceneObject.AddComponent<Failing>();
        Step();

        Assert.Equal(["b.OnCollisionEnter(a)"], Calls);
        Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Exception && e.Message.Contains("contact failed", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoDimensionalCollidersMeetInThePlaneWhateverTheirDepth()
    {
        // Depths of 10 and -10 would keep these apart in space, but in the plane the box and
        // circle are only 0.9 apart. The capsule is 0.6 from the box and 1.5 from the circle, so
        // it meets the box alone.
        var box = Add<BoxCollider2D>("box", new Vector3(0, 0, 10));
        Add<CircleCollider2D>("circle", new Vector3(0.9f, 0, -10));
        var capsule = Add<CapsuleCollider2D>("capsule", new Vector3(-0.6f, 0, 0));
        capsule.IsTrigger = true;
        // A 3D sphere at the same spot must raise nothing, since 2D and 3D colliders do not meet.
        Add<SphereCollider>("sphere", Vector3.Zero);
        Step();

        Assert.Equal(["box.OnCollisionEnter2D(circle)", "circle.OnCollisionEnter2D(box)", "box.OnTriggerEnter2D(capsule)",
            "capsule.OnTriggerEnter2D(box)"], Calls);
        GC.KeepAlive(box);
    }

    [Fact]
    public void SteadyContactsAllocateNothingPerFixedStep()
    {
        // A row of spheres from 0 to 19.5, spaced 0.5 apart so that neighbours keep touching.
        // Silent is used here because Recorder builds strings, which would count as allocations.
        for (int i = 0; i < 40; i++)
        {
            var obj = new SceneObject("c" + i);
            obj.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            obj.AddComponent<SphereCollider>();
            obj.AddComponent<Silent>();
        }

        // The first steps raise the Enter callbacks and let buffers grow, so that only steady
        // contacts are measured.
        for (int i = 0; i < 5; i++)
        {
            Step();
        }

        Assert.Equal(0, SteadyState.LeastAllocated(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                Step();
                Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out _);
            }
        }));
    }

    /// <summary>
    /// These methods override nothing and nothing here calls them: the engine finds them by name,
    /// even though they are private. A callback missing from this class would go unnoticed by the
    /// tests.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        private void OnCollisionEnter(Collision c) => Note("OnCollisionEnter", c.SceneObject);

        private void OnCollisionStay(Collision c) => Note("OnCollisionStay", c.SceneObject);

        private void OnCollisionExit(Collision c) => Note("OnCollisionExit", c.SceneObject);

        private void OnTriggerEnter(Collider other) => Note("OnTriggerEnter", other.SceneObject);

        private void OnTriggerStay(Collider other) => Note("OnTriggerStay", other.SceneObject);

        private void OnTriggerExit(Collider other) => Note("OnTriggerExit", other.SceneObject);

        private void OnCollisionEnter2D(Collision2D c) => Note("OnCollisionEnter2D", c.SceneObject);

        private void OnTriggerEnter2D(Collider2D other) => Note("OnTriggerEnter2D", other.SceneObject);

        private void Note(string callback, SceneObject other) => Calls.Add(Name + "." + callback + "(" + other.Name + ")");
    }

    /// <summary>
    /// Handles Stay without allocating, and leaves out Enter so that a test can check delivery to a
    /// behaviour lacking that method.
    /// </summary>
    private sealed class Silent : Behaviour
    {
        public int Count;

        private void OnCollisionStay(Collision c) => Count++;
    }

    /// <summary>
    /// Its message is what the test looks for in the log, so the two texts must stay alike.
    /// </summary>
    private sealed class Failing : Behaviour
    {
        private void OnCollisionEnter(Collision c) => throw new InvalidOperationException("contact failed");
    }
}
