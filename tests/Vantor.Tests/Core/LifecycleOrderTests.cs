/*
 * Checks the order of a behaviour's callbacks by comparing whole journals, so a missing, extra or
 * misplaced call fails the case. The theory hands a case name to Run, which plays the scenario and
 * returns the expected lines for comparison with the static Probe.Journal. Frames writes a mark
 * before each frame it drives, so calls made between frames stand ahead of the next mark. Each
 * name in Cases needs a label of the same text in Run.
 */
using Vantor.Tests.Support;

namespace Vantor.Tests.Core;

public sealed class LifecycleOrderTests : EngineTest
{
    /// <summary>Each case acts between frames ("|" in the journal marks each frame's start) and lists the calls seen.</summary>
    public static TheoryData<string> Cases => new()
    {
        "added to an active object",
        "added to an inactive object, then activated",
        "disabled before its first frame, then enabled",
        "added disabled, then enabled",
        "added during another's update",
        "destroyed in its own start",
        "destroyed at once in its own start",
        "object deactivated and activated after starting",
        "parent deactivated, then destroyed",
        "component destroyed, object stays",
        "awake deactivates its own object",
        "fixed steps before start and update",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CallsFollowTheFrameOrder(string name)
    {
        // Run has to come first, since it fills the journal as well as returning what should be in
        // it.
        string[] expected = Run(name);
        Assert.Equal(expected, Probe.Journal);
        AssertNoErrors();
    }

    private string[] Run(string name)
    {
        switch (name)
        {
            case "added to an active object":
                {
                    new SceneObject("a").AddComponent<Probe>();
                    Frames(2);
                    // Awake and OnEnable run inside AddComponent, ahead of the first mark, while
                    // Start waits for the frame. FixedUpdate is expected only in the second frame,
                    // before Update.
                    return ["a.Awake", "a.OnEnable", "|", "a.Start", "a.Update", "a.LateUpdate", "|", "a.FixedUpdate",
                    "a.Update", "a.LateUpdate"];
                }

            case "added to an inactive object, then activated":
                {
                    var obj = new SceneObject("a");
                    // Deactivated before the component is added, so that Awake is held back until
                    // the activation.
                    obj.SetActive(false);
                    obj.AddComponent<Probe>();
                    Frames(1);
                    // Activating between frames runs Awake and OnEnable at once, so both stand
                    // before the second mark.
                    obj.SetActive(true);
                    Frames(1);
                    return ["|", "a.Awake", "a.OnEnable", "|", "a.Start", "a.Update", "a.LateUpdate"];
                }

            case "disabled before its first frame, then enabled":
                {
                    var probe = new SceneObject("a").AddComponent<Probe>();
                    // AddComponent has already run OnEnable, so this gives an OnDisable straight
                    // away. The frame that follows is silent, and Start waits until the probe is
                    // enabled again.
                    probe.Enabled = false;
                    Frames(1);
                    probe.Enabled = true;
                    Frames(1);
                    return ["a.Awake", "a.OnEnable", "a.OnDisable", "|", "a.OnEnable", "|", "a.Start", "a.Update",
                    "a.LateUpdate"];
                }

            case "added disabled, then enabled":
                {
                    // A component added disabled still gets its Awake on the active object; only
                    // OnEnable waits.
                    var probe = new SceneObject("a").AddComponent<Probe>(enabled: false);
                    Frames(1);
                    probe.Enabled = true;
                    Frames(1);
                    return ["a.Awake", "|", "a.OnEnable", "|", "a.Start", "a.Update", "a.LateUpdate"];
                }

            case "added during another's update":
                {
                    var first = new SceneObject("b").AddComponent<Probe>();
                    first.OnUpdate = self =>
                    {
                        // Without this guard the second frame would add another object and
                        // lengthen the journal.
                        if (Time.FrameCount == 1)
                        {
                            new SceneObject("a").AddComponent<Probe>();
                        }
                    };
                    Frames(2);
                    // The new probe wakes inside b's Update but takes no part in the rest of that
                    // frame. In the next one it gets its Start after b's FixedUpdate and before
                    // b's Update.
                    return ["b.Awake", "b.OnEnable", "|", "b.Start", "b.Update", "a.Awake", "a.OnEnable", "b.LateUpdate",
                    "|", "b.FixedUpdate", "a.Start", "b.Update", "a.Update", "b.LateUpdate", "a.LateUpdate"];
                }

            case "destroyed in its own start":
                {
                    var probe = new SceneObject("a").AddComponent<Probe>();
                    // A deferred destroy lets the frame finish, so Update and LateUpdate still
                    // come before OnDisable and OnDestroy.
                    probe.OnStart = self => EngineObject.Destroy(self.SceneObject);
                    Frames(2);
                    Assert.True(probe.IsDestroyed);
                    return ["a.Awake", "a.OnEnable", "|", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable",
                    "a.OnDestroy", "|"];
                }

            case "destroyed at once in its own start":
                {
                    var probe = new SceneObject("a").AddComponent<Probe>();
                    // An immediate destroy tears the object down inside Start, so no Update or
                    // LateUpdate follows.
                    probe.OnStart = self => EngineObject.DestroyImmediate(self.SceneObject);
                    Frames(2);
                    return ["a.Awake", "a.OnEnable", "|", "a.Start", "a.OnDisable", "a.OnDestroy", "|"];
                }

            case "object deactivated and activated after starting":
                {
                    var probe = new SceneObject("a").AddComponent<Probe>();
                    Frames(1);
                    probe.SceneObject.SetActive(false);
                    Frames(1);
                    probe.SceneObject.SetActive(true);
                    // Reactivation brings OnEnable but no second Start. This frame lasts only half
                    // as long as the others, and no FixedUpdate is expected in it.
                    Frames(1, 0.005f);
                    return ["a.Awake", "a.OnEnable", "|", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "|",
                    "a.OnEnable", "|", "a.Update", "a.LateUpdate"];
                }

            case "parent deactivated, then destroyed":
                {
                    var parent = new SceneObject("p");
                    parent.AddComponent<Probe>();
                    var child = new SceneObject("c");
                    child.Transform.SetParent(parent.Transform);
                    child.AddComponent<Probe>();
                    // Turning off the parent disables both probes, parent first, though the
                    // child's own active flag is not touched.
                    parent.SetActive(false);
                    // Both probes are disabled by now, so the destroy adds no second OnDisable.
                    // OnDestroy runs child first, the reverse of the order in which they were
                    // disabled.
                    EngineObject.DestroyImmediate(parent);
                    Assert.True(child.IsDestroyed);
                    return ["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable", "p.OnDisable", "c.OnDisable", "c.OnDestroy",
                    "p.OnDestroy"];
                }

            case "component destroyed, object stays":
                {
                    var obj = new SceneObject("a");
                    var probe = obj.AddComponent<Probe>();
                    Frames(1);
                    EngineObject.Destroy(probe);
                    // The deferred destroy has only been asked for; the probe lives until the end
                    // of the next frame.
                    Assert.False(probe.IsDestroyed);
                    Frames(1);
                    Assert.True(probe.IsDestroyed);
                    Assert.False(obj.IsDestroyed);
                    Assert.Null(obj.GetComponent<Probe>());
                    // One more frame shows that the removed probe gets no further calls: the
                    // journal ends in a bare mark.
                    Frames(1);
                    return ["a.Awake", "a.OnEnable", "|", "a.Start", "a.Update", "a.LateUpdate", "|", "a.FixedUpdate",
                    "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy", "|"];
                }

            case "awake deactivates its own object":
                {
                    var obj = new SceneObject("a");
                    obj.SetActive(false);
                    // Added while the object is inactive, so that the OnAwake hook can be set
                    // before Awake runs.
                    var probe = obj.AddComponent<Probe>();
                    probe.OnAwake = self => self.SceneObject.SetActive(false);
                    // Awake turns the object off again in the middle of this activation, so
                    // OnEnable must not follow, and the object ends up inactive.
                    obj.SetActive(true);
                    Assert.False(obj.ActiveSelf);
                    Assert.False(probe.IsActiveAndEnabled);
                    Frames(1);
                    // Awake has had its one run, so the hook does not fire again and this
                    // activation reaches OnEnable.
                    obj.SetActive(true);
                    Frames(1);
                    return ["a.Awake", "|", "a.OnEnable", "|", "a.Start", "a.Update", "a.LateUpdate"];
                }

            case "fixed steps before start and update":
                {
                    new SceneObject("a").AddComponent<Probe>();
                    // Even a frame of 0.05 s, five times the default, must bring no FixedUpdate
                    // before the probe has had its Start.
                    Frames(1, 0.05f);
                    return ["a.Awake", "a.OnEnable", "|", "a.Start", "a.Update", "a.LateUpdate"];
                }
        }

        // Reached when a name in Cases has no label above, so a mistyped case fails instead of
        // passing unseen.
        throw new ArgumentException(name);
    }

    private void Frames(int count, float seconds = 0.01f)
    {
        for (int i = 0; i < count; i++)
        {
            // The mark goes in before the frame runs, so everything after it belongs to that frame
            // or to the code that follows it.
            Probe.Mark();
            Frame(seconds);
        }
    }
}
