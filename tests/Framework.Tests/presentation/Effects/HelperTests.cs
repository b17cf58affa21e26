/*
 * Exercises five small helper components, each on a scene object of its own. Most are configured
 * first and then driven by scene frames, with effects read from the transform, from recorded
 * callbacks or from the component's public state. Setters such as SetTarget act at once, while
 * later movement is noticed on the next frame. Where a component reads its settings on activation,
 * the holder is kept inactive until they are assigned.
 */
using System.Numerics;
using Framework.Tests.Render;
using Vantor;
using Vantor.UI;

namespace Framework.Tests.presentation.Effects;

/// <summary>Follow, particle timing, the skeletal animation switch, the animation adapter and the signal receiver.</summary>
public sealed class HelperTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Records just the x of each reported position, under "out" for the first target and "out2"
    /// for the second, so a test can tell which one left and how often.
    /// </summary>
    private static FishFollow Follower(Vector2 worldMax, List<string> reports)
    {
        var follow = new SceneObject("Beam").AddComponent<FishFollow>();
        follow.worldMax = worldMax;
        follow.OnTargetOutScreen = (_, p) => reports.Add($"out {p.X}");
        follow.OnTarget2OutScreen = (_, p) => reports.Add($"out2 {p.X}");
        return follow;
    }

    private static Transform At(string name, float x, float y) => new SceneObject(name) { Transform = { Position = new Vector3(x, y, 0) } }.Transform;

    /// <summary>
    /// The area is centred on the origin, so 20 by 10 reaches from -10 to 10 in x and from -5 to 5
    /// in y, edges included.
    /// </summary>
    public static TheoryData<float, float, bool> Edges => new()
    {
        // a target's x on an area 20 wide and 10 high: inside up to the edge, outside past it
        { 10f, 0f, false },
        { 10.01f, 0f, true },
        { -10f, 5f, false },
        { 0f, -5.01f, true },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void FollowingStopsOnceTheTargetPassesTheAreasEdge(float x, float y, bool outside)
    {
        var reports = new List<string>();
        var follow = Follower(new Vector2(20, 10), reports);
        var fish = At("Fish", x, y);
        follow.SetTarget(fish);

        Assert.Equal(new Vector3(x, y, 0), follow.Transform.Position);
        Assert.Equal(outside ? [$"out {x}"] : [], reports);
        Assert.Equal(!outside, follow.follow);

        // Moved one further: an inside target is now out, an outside one is not reported again.
        fish.Position = new Vector3((x * 2) + 1, y * 2, 0);
        // The inside case at x = 10 has moved to 21 and is reported now. In the outside cases
        // following was already switched off, so the single report is the one made by SetTarget.
        scene.Frame();
        Assert.Single(reports);
    }

    [Fact]
    public void WithoutAnAreaTheCamerasViewIsTheAreaAndItFollowsTheScreenAndWithoutACameraOnlyTheOriginIsInside()
    {
        var reports = new List<string>();
        // A zero worldMax with no camera to measure leaves an area of no size, so even x = 0.5 is
        // outside.
        var follow = Follower(Vector2.Zero, reports);
        follow.SetTarget(At("Fish", 0.5f, 0));
        Assert.Equal(["out 0.5"], reports);

        // A camera of size 5 on 1280x720 sees 17.8 x 10 units round its place.
        var camera = RenderScene.Camera();
        camera.Orthographic = true;
        reports.Clear();
        var fish = At("Shark", 8.8f, 0);
        // A new target switches following on again after the first one ended it. Half the view is
        // 5 * 1280 / 720 = 8.89 wide, which just holds 8.8; at 720x720 it shrinks to 5 and the
        // fish is out.
        follow.SetTarget(fish);
        scene.Frame();
        Assert.Empty(reports);
        Screen.SetResolution(720, 720);
        scene.Frame();
        Assert.Equal(["out 8.8"], reports);
        Assert.Equal(new Rect(-5, -5, 10, 10), follow.rect);
    }

    [Fact]
    public void ALinkAimsAndStretchesTowardsTheSecondTargetAndLastsWhileFollowing()
    {
        var reports = new List<string>();
        var follow = Follower(new Vector2(20, 10), reports);
        follow.Transform.LocalScale = new Vector3(2, 1, 3);
        follow.lockZ = true;
        follow.z = -1f;
        follow.worldUp = Vector3.UnitY;
        var head = At("Head", 0, 0);
        follow.SetTarget(head);
        follow.SetTarget2(At("Tail", 4, 0));

        Assert.Equal(new Vector3(0, 0, -1), follow.Transform.Position);
        // The link replaces the y scale with the distance between the targets and keeps x and z.
        // The locked z adds nothing to that length, which would otherwise be about 4.12 instead of
        // 4.
        Assert.Equal(new Vector3(2, 4, 3), follow.Transform.LocalScale);
        Assert.True(Vector3.Distance(Vector3.UnitX, follow.Transform.Forward) < 1e-4f);

        // The second target leaving the area keeps the link going as long as following does.
        follow.target2!.Position = new Vector3(11, 0, 0);
        scene.Frame();
        Assert.Equal(["out2 11"], reports);
        Assert.True(follow.link);

        // A fixed link point with nothing followed links once; Recover forgets everything.
        follow.Recover();
        // The z lock set earlier outlives Recover, so the point's z of 5 is still replaced by -1.
        follow.SetTarget(new Vector3(1, 1, 5));
        Assert.Equal(new Vector3(1, 1, -1), follow.Transform.Position);
        follow.SetTarget2(new Vector3(1, 4, 0));
        Assert.False(follow.link);
        // The length runs from y = 1 to y = 4. It is set once, and link stays false because no
        // followed target keeps it up to date.
        Assert.Equal(3f, follow.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void ParticleTimingRestartsItsSystemsAndCallsBackEveryDurationOfGameTime()
    {
        var holder = new SceneObject("Burst");
        // Inactive until startOnBegin and duration are set, so that activation finds them; it also
        // collects the child's particle system by itself.
        holder.SetActive(false);
        var child = new SceneObject("Sparks");
        child.Transform.SetParent(holder.Transform);
        var sparks = child.AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = false;
        var control = holder.AddComponent<ParticleTimeControl>();
        control.startOnBegin = true;
        control.duration = 2f;
        var calls = new List<float>();
        float time = 0f;
        control.OnComplete(() => calls.Add(time));
        holder.SetActive(true);
        Assert.Equal([sparks], control.particles);
        Assert.True(sparks.IsPlaying);

        for (int frame = 0; frame < 65; frame++)
        {
            // Advanced before the step, so a callback inside the step records the time of its own
            // frame.
            time += 0.1f;
            scene.Driver.Step(0.1f);
        }

        Assert.Equal(3, calls.Count);
        // 65 steps make 6.5 s, room for three durations of 2 s. The times are rounded because
        // adding 0.1 repeatedly in floats does not land exactly on whole seconds.
        Assert.Equal([2f, 4f, 6f], calls.Select(t => MathF.Round(t)));

        Time.TimeScale = 0f;
        // 4 s of steps would bring two more calls if real time counted.
        scene.Driver.Run(40, 0.1f);
        Time.TimeScale = 1f;
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void TheSkeletonSwitchListsTheAnimationsAndPlaysThePickedOneFromTheFirstFrame()
    {
        var data = new SkeletonData("mascot", [new SkeletonBone("body", -1, 0, 0, 0, 1, 1, null)],
        [
            new SkeletonAnimation("idle", 1f, []),
            new SkeletonAnimation("cheer", 0.5f, [new SkeletonCurve(0, SkeletonChannel.Y, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 10)))]),
        ]);
        var graphic = new SceneObject("Mascot", typeof(RectTransform), typeof(SkeletonGraphic)).GetComponent<SkeletonGraphic>()!;
        graphic.SkeletonData = data;
        var change = graphic.SceneObject.AddComponent<ChangeSkeletonGraphicAnimation>();
        change.m_SkeletonGraphic = graphic;
        change.AnimationIndex = 1;
        change.IsLoop = false;
        change.play();
        // The list of animations is filled during a frame, so playing before the first one has
        // nothing to pick from and starts nothing.
        Assert.Null(graphic.AnimationState.GetCurrent(0));

        scene.Frame();
        Assert.Equal(["idle", "cheer"], change.AnimationS);
        change.play();
        var entry = graphic.AnimationState.GetCurrent(0)!;
        Assert.Equal(("cheer", false, "cheer"), (entry.Animation.Name, entry.Loop, graphic.StartingAnimation));

        // Index 2 is past the two animations; play then leaves the running entry in place, the
        // very same object.
        change.AnimationIndex = 2;
        scene.Frame();
        change.play();
        Assert.Same(entry, graphic.AnimationState.GetCurrent(0));
    }

    [Fact]
    public void TheAdapterScalesTheAnimatedPositionFromTheDesignAreaToTheWindowArea()
    {
        var fish = new SceneObject("Fish");
        var adapter = fish.AddComponent<AnimationAdapter>();
        adapter.Init(new Vector2(40, 10), xReverse: true, yReverse: false);
        fish.Transform.Position = new Vector3(5, 2, 1);
        scene.Frame();
        // The x is doubled and its sign turned, 5 * 2 * -1 = -10, while y keeps its scale and z is
        // not touched.
        Assert.Equal(new Vector3(-10, 2, 1), fish.Transform.Position);

        adapter.Init(Vector2.Zero, false, false);
        // The adapter overwrites the position it reads, so the test sets it anew, as an animation
        // would in each frame. A zero area scales x and y to 0.
        fish.Transform.Position = new Vector3(5, 2, 1);
        scene.Frame();
        Assert.Equal(new Vector3(0, 0, 1), fish.Transform.Position);
    }

    [Fact]
    public void TheReceiverCallsItsListenersInOrderAndRemovesTheLastOccurrence()
    {
        var receiver = new SceneObject("Signals").AddComponent<FishSignalReceiver>();
        var heard = new List<string>();
        // Kept in variables because removal has to be given the same delegate that was added.
        FishSignalReceiver.ReciverDelegate first = n => heard.Add("first " + n);
        FishSignalReceiver.ReciverDelegate second = n => heard.Add("second " + n);
        receiver.OnReceive("nobody");
        receiver.AddReceiver(first);
        receiver.AddReceiver(second);
        receiver.AddReceiver(first);
        receiver.OnReceive("roar");
        Assert.Equal(["first roar", "second roar", "first roar"], heard);

        heard.Clear();
        receiver.RemoveReceiver(first);
        receiver.OnReceive("bubble");
        // Taking out the last "first" leaves the order first, second; taking out the earlier one
        // would have left second, first.
        Assert.Equal(["first bubble", "second bubble"], heard);
        receiver.RemoveAllReceiver();
        receiver.OnReceive("quiet");
        Assert.Equal(2, heard.Count);
    }
}
