/*
 * Exercises the scene helpers that scripts and C# share: name and path finders, object and size
 * helpers, timers, physics queries, and components for animation events, triggers, destruction,
 * clicks, a guide mask and the safe area. Most tests build a small scene, act on it, then advance
 * the simulated clock with Step, because destruction, timers, animation and queued clicks take
 * effect only as frames run. Tests that click on a canvas must first set the resolution, call Draw
 * and step once, so that the layout matches the click positions. Screen settings are static and
 * are put back in Dispose.
 */
using System.Numerics;
using Vantor;
using Vantor.UI;

namespace Framework.Tests.launcher;

/// <summary>The finders, the object helpers with the resize, the physics helpers and the six helper components, from C# and from Lua.</summary>
public sealed class SceneHelperTests : IDisposable
{
    private readonly HostFixture fx = new(gameInterpreter: true);

    /// <summary>
    /// Equals the frame length used by Step, so one frame carries the time of one physics step. The
    /// trigger test relies on that when it expects a single "stay".
    /// </summary>
    public SceneHelperTests() => Time.FixedDeltaTime = 0.1f;

    public void Dispose()
    {
        Screen.SetSafeArea(null);
        Screen.SetDisplayModes(null, null);
        Screen.SetResolution(1280, 720);
        fx.Dispose();
    }

    /// <summary>
    /// Each frame lasts 0.1 s, so Step(5) moves time on by 0.5 s; the timer and animation tests
    /// choose their frame counts from this.
    /// </summary>
    private void Step(int frames = 1) => fx.Driver.Run(frames, 0.1f);

    // Canvases take the screen's size when they are drawn.
    private void Draw() => fx.Driver.Engine.Renderer = new Vantor.Rendering.PipelineFrameRenderer(new Vantor.Rendering.RecordingBackend());

    // root: A, B (A, C), C (D (A)); each object's name in its "tag" says where it sits.
    private static SceneObject Tree()
    {
        // Names repeat in the tree (three objects are called A, two C), so tests compare the tag,
        // which is unique, to tell which one was hit.
        SceneObject Add(string name, SceneObject parent, string where)
        {
            var obj = new SceneObject(name) { Tag = where };
            obj.Transform.SetParent(parent.Transform);
            return obj;
        }

        var root = new SceneObject("root");
        Add("A", root, "root/A");
        var b = Add("B", root, "root/B");
        // The only collider in the tree, so the component finders can be checked for hitting this
        // A and not another.
        Add("A", b, "root/B/A").AddComponent<BoxCollider>();
        Add("C", b, "root/B/C");
        var c = Add("C", root, "root/C");
        var d = Add("D", c, "root/C/D");
        Add("A", d, "root/C/D/A");
        return root;
    }

    public static TheoryData<string, string, string?> ByName => new()
    {
        // where to start, the name, where the hit sits (null: none)
        { "root", "A", "root/A" }, // a direct child wins over deeper ones
        { "root", "D", "root/C/D" },
        { "root", "C/D/A", "root/C/D/A" }, // a relative path as the child lookup reads it
        { "root/B", "A", "root/B/A" },
        { "root/C", "A", "root/C/D/A" }, // depth first
        { "root", "E", null },
        { "root", "B/A/X", null },
    };

    [Theory]
    [MemberData(nameof(ByName))]
    public void TheNameFindersTakeADirectChildFirstThenSearchDepthFirst(string start, string name, string? expected)
    {
        var root = Tree();
        // Cuts off "root/" and looks up the rest from the root, so "root/C" starts the search at
        // C; the root itself cannot be found that way and is handled apart.
        var parent = start == "root" ? root : root.Transform.Find(start["root/".Length..])!.SceneObject;

        // The two finders take different starting types, an object here and a transform below, and
        // must agree on each case.
        Assert.Equal(expected, UI.FindTransform(parent, name)?.SceneObject.Tag);
        Assert.Equal(expected, UI.FindGameObject(parent.Transform, name)?.Tag);
    }

    /// <summary>
    /// Unlike the name finders, a path never searches deeper or sideways: { "A", "B" } finds
    /// nothing because B is beside A, not under it. An empty path gives the starting object.
    /// </summary>
    public static TheoryData<string[], string?> ByPath => new()
    {
        { [], "root" },
        { ["B", "A"], "root/B/A" },
        { ["C", "D", "A"], "root/C/D/A" },
        { ["C", "X", "A"], null }, // a missing name in the middle
        { ["A", "B"], null },
    };

    [Theory]
    [MemberData(nameof(ByPath))]
    public void ThePathFindersFollowOneDirectChildPerName(string[] path, string? expected)
    {
        var root = Tree();
        // The tree leaves its root without this tag; the empty path needs it to show that the root
        // was returned.
        root.Tag = "root";

        Assert.Equal(expected, UI.FindTransformByPath(root, path)?.SceneObject.Tag);
        Assert.Equal(expected, UI.FindGameObjectByPath(root.Transform, path)?.Tag);
    }

    [Fact]
    public void ComponentFindersGiveNoneForAnObjectWithoutTheComponentAndWorkFromLua()
    {
        var root = Tree();
        fx.Lua.Globals.Set("root", root);

        Assert.IsType<BoxCollider>(UI.FindComponentByPathAndType(root, ["B", "A"], typeof(BoxCollider)));
        // The direct child root/A is chosen by name first and its lack of a collider ends the
        // search; the finder does not go on to root/B/A, which has one.
        Assert.Null(UI.FindComponentByType(root, "A", typeof(BoxCollider))); // root/A has none
        Assert.NotNull(UI.FindComponentByTypeName(root.Transform.Find("B")!, "A", "BoxCollider"));
        // Asking for the base type Collider also finds the BoxCollider.
        Assert.NotNull(UI.FindComponent<Collider>(root, ["B", "A"]));
        Assert.Null(UI.FindComponentByPathAndTypeName(root, ["B", "X"], "BoxCollider"));
        // The cast picks the overload, since a bare null would fit both the object and the
        // transform version.
        Assert.Null(UI.FindTransform((SceneObject?)null, "A"));
        // Lua tables stand in for the string arrays, and an empty table has to behave like an
        // empty path.
        fx.Run("local UI = vesk.UI\n" +
               "assert(UI.FindComponentByPathAndType(root, { 'B', 'A' }, vesk.Vantor.BoxCollider) ~= nil)\n" +
               "assert(UI.FindGameObjectByPath(root, {}) == root)\n" +
               "assert(UI.FindTransform(root, 'D').Name == 'D')");
    }

    /// <summary>
    /// The edges follow from the pivot: left is -pivot.X times the width and right is left plus the
    /// width. In the last case, 0.25 of 80 gives -20 on the left and 60 on the right, while the
    /// height of 40 stays split into -20 and 20.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector4> Resizes => new()
    {
        // pivot, current size, requested size, expected (left, bottom, right, top) in the parent
        { new(0.5f, 0.5f), new(100, 50), new(100, 50), new(-50, -25, 50, 25) }, // the same size changes nothing
        { new(0.5f, 0.5f), new(100, 50), new(200, 50), new(-100, -25, 100, 25) }, // twice as wide, both sides alike
        { Vector2.Zero, new(100, 50), new(200, 80), new(0, 0, 200, 80) }, // the lower-left corner stays
        { Vector2.One, new(100, 50), new(60, 20), new(-60, -20, 0, 0) }, // the upper-right corner stays
        { new(0.25f, 0.5f), new(40, 40), new(80, 40), new(-20, -20, 60, 20) },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void ResizingKeepsThePivotInPlace(Vector2 pivot, Vector2 size, Vector2 requested, Vector4 expected)
    {
        var parent = new SceneObject("parent", typeof(RectTransform));
        var element = new SceneObject("element", typeof(RectTransform));
        element.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = (RectTransform)element.Transform;
        rect.Pivot = pivot;
        rect.SizeDelta = size;

        GameObjectExtend.SetContentSize(element, requested);

        var corners = new Vector3[4];
        // Corner 0 is the lower left and corner 2 the upper right. The parent sits at the origin
        // unrotated, so world corners can be compared with positions in the parent.
        rect.GetWorldCorners(corners);
        Assert.Equal(expected, new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y));
        Assert.Equal(requested, GameObjectExtend.GetContentSize(element));
        // Width and height are changed one after the other, and the final size shows that neither
        // call disturbs the other axis.
        GameObjectExtend.SetContentWidth(element, requested.X + 10);
        GameObjectExtend.SetContentHeight(element, requested.Y + 4);
        Assert.Equal(requested + new Vector2(10, 4), GameObjectExtend.GetContentRect(element).Size);
        // A missing object and an object without a RectTransform both report a size of zero and do
        // not throw.
        Assert.Equal(Vector2.Zero, GameObjectExtend.GetContentSize(parent.Transform.Find("none")?.SceneObject));
        Assert.Equal(Vector2.Zero, GameObjectExtend.GetContentSize(new SceneObject("plain")));
    }

    [Fact]
    public void TheObjectHelpersRemoveObjectsReparentPlaceAndCopy()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        GameObjectExtend.AddChild(parent, child);
        var second = new SceneObject("second");
        GameObjectExtend.AddChild(parent, second);
        GameObjectExtend.AddChild(child, new SceneObject("deep"));

        Assert.Same(parent, GameObjectExtend.GetParent(child));
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
        Assert.Same(child, GameObjectExtend.GetChildByName(parent, "child"));
        Assert.Equal("deep", GameObjectExtend.GetChildByName(parent, "child/deep")!.Name);

        // A path removes only the object at its end: "deep" goes and "child", which it passes
        // through, stays alive.
        GameObjectExtend.RemoveChildByName(parent, "child/deep");
        Step();
        Assert.Null(GameObjectExtend.GetChildByName(child, "deep"));
        Assert.True(EngineObject.IsAlive(child));

        // Only x and z are written; y keeps the 2 set at the start.
        GameObjectExtend.SetLocalPositionXZ(child, 7, 9);
        Assert.Equal(new Vector3(7, 2, 9), child.Transform.LocalPosition);
        GameObjectExtend.SetLocalScale(child, 2);
        GameObjectExtend.SetPositionY(child, 5);
        Assert.Equal(5f, child.Transform.Position.Y, 4);
        var copy = GameObjectExtend.Clone(child)!;
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(new Vector3(2f), copy.Transform.LocalScale);

        // Children are detached at once, so the count is already 0, but they are destroyed only
        // when the next frame has run.
        GameObjectExtend.RemoveAllChildren(parent);
        Assert.Equal(0, parent.Transform.ChildCount);
        Step();
        Assert.False(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(second));
        // The copy has no parent, yet this call still destroys it: the helper ends the object's
        // life and does more than detach it.
        GameObjectExtend.RemoveFromParent(copy);
        Step();
        Assert.False(EngineObject.IsAlive(copy));
        // Passes simply by not throwing, as a null object is accepted and ignored.
        GameObjectExtend.SetPosition(null, 1, 2, 3);
    }

    [Fact]
    public void TheTimerHelpersPauseResumeAndStopTheObjectsTimer()
    {
        var owner = new SceneObject("owner");
        var timer = owner.AddComponent<Timer>();
        int ran = 0;
        // Due after 0.25 s and set to run once, so the 0.5 s of five frames is enough for it
        // unless the timer is paused.
        timer.CreateEventHandler(0.25f, 0f, 1, null, _ => ran++);

        GameObjectExtend.PauseTimer(owner);
        Step(5);
        Assert.Equal(0, ran);
        GameObjectExtend.ResumeTimer(owner);
        Step(5);
        Assert.Equal(1, ran);

        // The first handler has used up its single run, so a new one is needed to show that
        // stopping prevents a pending call. With cleanup the Timer component is removed as well.
        timer.CreateEventHandler(0.25f, 0f, 1, null, _ => ran++);
        GameObjectExtend.StopTimer(owner, cleanup: true);
        Step(5);
        Assert.Equal(1, ran);
        Assert.Null(owner.GetComponent<Timer>());
    }

    [Fact]
    public void ThePhysicsHelpersHitFromLuaAndTheLinecastIgnoresItsDistance()
    {
        var target = new SceneObject("target");
        // A default sphere has radius 0.5, so a ray from the origin along z meets it at 5 - 0.5 =
        // 4.5.
        target.Transform.Position = new Vector3(0, 0, 5);
        target.AddComponent<SphereCollider>();
        fx.Lua.Globals.Set("ray", new Ray(Vector3.Zero, Vector3.UnitZ));

        object?[] result = fx.Run("local ok, hit = vesk.PhysicUtil.Raycast(ray, 100, -1, 0)\n" +
                            "return ok, hit.Collider.Name, hit.Distance");
        // The line is tested as far as its end point: it hits at 4.5 although maxDistance is 1.
        bool lineHit = PhysicUtil.Linecast(Vector3.Zero, new Vector3(0, 0, 10), out var line, maxDistance: 1f);
        // Here the distance does count: a reach of 2 leaves the box well short of the sphere.
        bool boxHit = PhysicUtil.Boxcast(Vector3.Zero, new Vector3(0.25f), Vector3.UnitZ, out var box, Quaternion.Identity, 2f);

        Assert.Equal([true, "target", 4.5], result);
        Assert.True(lineHit);
        Assert.Equal(4.5f, line.Distance, 3);
        Assert.False(boxHit);
    }

    [Fact]
    public void TwoEventsAtOneMomentAddOneClipEventAndTwoCallbacksOfWhichRemoveEventTakesOne()
    {
        var clip = new AnimationClip("swim") { Loop = true, Length = 1f };
        var owner = new SceneObject("fish");
        owner.AddComponent<Animator>().Clips = [clip];
        var listener = owner.AddComponent<AnimationEventListener>();
        fx.Lua.Globals.Set("listener", listener);
        // The callbacks are kept in globals so that the very same function value can later be
        // passed to RemoveEvent. Adding to 'fly' fails because the animator has no clip of that
        // name.
        fx.Run("heard = {}\n" +
               "first = function(e) heard[#heard + 1] = 'first ' .. e.StringParameter end\n" +
               "second = function(e) heard[#heard + 1] = 'second ' .. e.StringParameter end\n" +
               "assert(listener:AddEvent('swim', 0.25, first))\n" +
               "assert(listener:AddEvent('swim', 0.25, second))\n" +
               "assert(not listener:AddEvent('fly', 0.25, first))");

        // Both callbacks share one clip event, keyed by clip name and time as "swim_0.25"; a
        // second clip event would make each callback run twice per pass.
        Assert.Single(clip.Events);
        Assert.Equal(("OnAnimEvent", "swim_0.25"), (clip.Events[0].FunctionName, clip.Events[0].StringParameter));
        // The clip loops every second. These four frames reach 0.4 s and pass 0.25 once, so both
        // callbacks run; the next ten reach 1.4 s and pass 1.25, when only "second" is left. That
        // makes three entries.
        Step(4);
        fx.Run("assert(listener:RemoveEvent('swim', 0.25, first))\n" +
               "assert(not listener:RemoveEvent('swim', 0.5, first))");
        Step(10);

        Assert.Equal("first swim_0.25 second swim_0.25 second swim_0.25", string.Join(" ", Heard()));
        // Removing the listeners leaves the clip's event in place: the next loop passes it and
        // nobody hears it.
        Assert.True(listener.RemoveAllListeners());
        Step(10);
        Assert.Equal(3, Heard().Count);
        Assert.Single(clip.Events);
    }

    [Fact]
    public void ListenersOfEventsTheClipCarriesAndOfItsEndAreKeyedAsTheClipSays()
    {
        var clip = new AnimationClip("jump") { Length = 0.5f };
        // This event belongs to the clip before any listener exists, so its own string parameter
        // "takeoff" is the key, with no name-and-time form.
        clip.AddEvent(new AnimationEvent { Time = 0.2f, FunctionName = "OnAnimEvent", StringParameter = "takeoff" });
        var owner = new SceneObject("fish");
        owner.AddComponent<Animator>().Clips = [clip];
        var listener = owner.AddComponent<AnimationEventListener>();
        var heard = new List<string>();

        Assert.True(listener.AddListener("jump", "takeoff", e => heard.Add("takeoff at " + e.Time)));
        // AddListener only attaches to events the clip already has; an unknown key returns false
        // and adds nothing.
        Assert.False(listener.AddListener("jump", "landing", e => heard.Add("never")));
        // With no time given, the event is placed at the clip's end, so the length of 0.5 gives
        // the key "jump_0.5".
        Assert.True(listener.AddEvent("jump", e => heard.Add("end " + e.StringParameter)));
        Assert.Equal(["takeoff", "jump_0.5"], clip.Events.Select(e => e.StringParameter));
        // Eight frames cover 0.8 s, past the end at 0.5. The clip is not set to loop, so each
        // callback is heard once.
        Step(8);

        Assert.Equal(["takeoff at 0.2", "end jump_0.5"], heard);
    }

    [Fact]
    public void ColliderCallbacksReachTheOneStoredCallbackOfEachKind()
    {
        var zone = new SceneObject("zone");
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        var collision = zone.AddComponent<ColliderCollision>();
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(5, 0, 0);
        ball.AddComponent<SphereCollider>();
        var heard = new List<string>();
        // Each kind holds one callback, so the next registration replaces this one and "replaced"
        // must not show up.
        collision.OnTrigEnter(other => heard.Add("replaced"));
        collision.OnTrigEnter(other => heard.Add("enter " + other.Name));
        collision.OnTrigStay(other => heard.Add("stay " + other.Name));
        collision.OnTrigExit(other => heard.Add("exit " + other.Name));
        // The zone is a trigger, so an overlap is reported through the trigger callbacks and this
        // one stays silent.
        collision.OnCollEnter(c => heard.Add("collision"));

        // Two spheres of radius 0.5 overlap when their centres are less than 1 apart, so 0.5 is
        // inside and 5 is outside. The first of the two frames gives "enter" and the second
        // "stay"; moving out gives "exit".
        ball.Transform.Position = new Vector3(0.5f, 0, 0);
        Step(2);
        ball.Transform.Position = new Vector3(5, 0, 0);
        Step();

        Assert.Equal(["enter ball", "stay ball", "exit ball"], heard);
    }

    [Fact]
    public void TheDestroyDetectorTellsOfItsObjectOnce()
    {
        var owner = new SceneObject("owner");
        // The owner has no detector yet, so Get adds one; a later Get returns that same component.
        var detector = DestroyDetector.Get(owner)!;
        var destroyed = new List<SceneObject>();
        detector.onDestroy = destroyed.Add;

        Assert.Same(detector, DestroyDetector.Get(owner));
        Assert.Null(DestroyDetector.Get(null));
        EngineObject.Destroy(owner);
        // The first frame carries out the deferred destruction and the second shows that the
        // callback is not repeated.
        Step(2);

        Assert.Equal([owner], destroyed);
    }

    [Fact]
    public void AClickOnAnElementOrAThreeDimensionalObjectReachesTheTransmissionClick()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var button = new SceneObject("Panel", typeof(RectTransform), typeof(Image), typeof(TransmissionClick));
        button.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(0, 0, -10);
        // Lets the event system hit colliders through this camera; the canvas alone would not make
        // the fish clickable.
        camera.SceneObject.AddComponent<PhysicsRaycaster>();
        var fish = new SceneObject("Fish");
        fish.Transform.Position = new Vector3(3, 0, 0);
        fish.AddComponent<BoxCollider>();
        var fishClick = fish.AddComponent<TransmissionClick>();
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var clicks = new List<string>();
        button.GetComponent<TransmissionClick>()!.m_OnClick.AddListener(() => clicks.Add("panel"));
        fishClick.m_OnClick.AddListener(() => clicks.Add("fish"));
        // Resolution, draw and one frame have to come before the clicks, or the canvas would not
        // yet have the 800 x 600 size that the positions assume.
        Screen.SetResolution(800, 600);
        Draw();
        Step();

        // The panel (100 x 100) sits at the centre; the fish is 3 units right of it, at 60 pixels a unit.
        events.QueueClick(new Vector2(400, 300));
        // 3 units at 60 pixels each is 180 pixels right of the centre. The panel ends 50 pixels
        // from the centre, so the two targets do not overlap.
        events.QueueClick(new Vector2(400 + 180, 300));
        // Hits neither target, so the list must still hold just two clicks.
        events.QueueClick(new Vector2(10, 10));
        Step();

        Assert.Equal(["panel", "fish"], clicks);
    }

    [Fact]
    public void TheGuideMaskHandsItsPointerEventsToTheScriptAndPassesThemOnToWhatLiesBelow()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var button = new SceneObject("Button", typeof(RectTransform), typeof(Image), typeof(Button));
        button.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // Added to the canvas after the button, so it lies on top and takes the pointer events
        // first.
        var mask = new SceneObject("Mask", typeof(RectTransform), typeof(Image));
        mask.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var maskMaterial = new Material(Shader.Find("Vantor/UI")!) { Name = "mask" };
        // Set before RectGuide is added; the test later expects the guide's material to be this
        // same instance.
        mask.GetComponent<Image>()!.Material = maskMaterial;
        var guide = mask.AddComponent<RectGuide>();
        var centre = new SceneObject("Centre");
        guide.mCenterObj = centre;
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        int buttonClicks = 0;
        button.GetComponent<Button>()!.OnClick.AddListener(() => buttonClicks++);
        var heard = new List<string>();
        List<RaycastResult>? below = null;
        guide.AddPointerDownAction(data => heard.Add("down"));
        guide.AddPointerUpAction(data => heard.Add("up"));
        guide.AddPointerClickAction(data =>
        {
            heard.Add("click");
            // The results run from top to bottom and include the mask itself, which is why index 1
            // is the button.
            below = guide.GetRaycastResults(data);
            // Events are sent straight to the button, so the mask's own handler is not entered
            // again. The two calls together must give the button exactly one click.
            guide.ExEvents(below[1].SceneObject, data, 4);
            guide.ExEvents(below[1].SceneObject, data, 9);
        });
        Screen.SetResolution(800, 600);
        Draw();
        Step();

        events.QueueClick(new Vector2(400, 300));
        Step();
        // Writes the centre and size to the material and also moves mCenterObj to the same local
        // position. The property names, "_Silder" included, must match the strings read back
        // below.
        guide.SetHole(new Vector3(10, 20, 0), 0.3f);

        Assert.Equal(["down", "up", "click"], heard);
        Assert.Equal(["Mask", "Button"], below!.Select(r => r.SceneObject!.Name));
        Assert.Equal(1, buttonClicks);
        Assert.Same(maskMaterial, guide.material);
        Assert.Equal(new Vector4(10, 20, 0, 0), maskMaterial.GetVector("_Center"));
        Assert.Equal(0.3f, maskMaterial.GetFloat("_Silder"));
        Assert.Equal(new Vector3(10, 20, 0), centre.Transform.LocalPosition);
    }

    [Fact]
    public void TheSafeAreaOutlineFollowsTheScreensSafeAreaAndIsLogged()
    {
        Screen.SetResolution(1200, 1080);
        Screen.SetSafeArea(new Rect(100, 0, 1000, 1080));
        // The screen is set up before the drawer exists, because the lines it logs carry these
        // values.
        Screen.SetDisplayModes(new Resolution(1200, 1080, 60), [new(1200, 1080, 60), new(800, 720, 60)]);
        var drawer = new SceneObject("drawer").AddComponent<ScreenSafeAreaDrawer>();
        Step();

        // Points are fractions of the screen: the right edge is (100 + 1000) / 1200. Point 0 is
        // the top left, 1 the top right and 3 the bottom right, with y running upwards.
        Assert.Equal(1100f / 1200f, drawer.points[1].X, 5);
        Assert.Equal(new Vector3(100f / 1200f, 1f, 0f), drawer.points[0]);
        Assert.Equal(new Vector3(1100f / 1200f, 0f, 0f), drawer.points[3]);
        Assert.Contains(fx.Log.Entries, e => e.Message ==
            "[Screen]  currentResolution=1200 x 1080 @ 60Hz    safeArea=(x:100.00, y:0.00, width:1000.00, height:1080.00)    dpi=96");
        // The modes were handed over with the larger one first, but the log lists the smaller
        // first.
        Assert.Contains(fx.Log.Entries, e => e.Message == "支持的所有分辨率：\n800 x 720 @ 60Hz\n1200 x 1080 @ 60Hz");
        // No material was assigned; that gives a warning, while the points are still worked out.
        Assert.Contains(fx.Log.Entries, e => e.Type == EngineLogType.Warning && e.Message == "Please Assign a material on the inspector");
    }

    /// <summary>
    /// Reads the script's global "heard", so a test must have created that table first. Entries
    /// travel as one string joined by '|' and so must not contain that character; dropping empty
    /// parts makes an empty table an empty list, not one blank entry.
    /// </summary>
    private List<string> Heard() => [.. ((string)fx.Run("return table.concat(heard, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries)];
}
