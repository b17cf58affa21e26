/*
 * Checks how overlay cameras get their place in the camera stack of the current FishingCG manager.
 * AddNode places a camera at once when the manager can take it and otherwise leaves it in the
 * static DirtyCameras queue, which the manager empties on its update. The stack is sorted by
 * priority and then by order value; a dynamic camera's value comes from its arrival, a static
 * one's from the caller. Because the queue and the current manager are shared by all tests,
 * Dispose empties the queue.
 */
using Framework.Tests.Render;
using Vantor;

namespace Framework.Tests.presentation.Effects;

/// <summary>The overlay stack of the ordering manager: priorities, order values, the queue, nodes and managers.</summary>
public sealed class CameraOrderingTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose()
    {
        FishingCG.DirtyCameras.Clear();
        scene.Dispose();
    }

    private static Camera Overlay(string name)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.RenderType = CameraRenderType.Overlay;
        return camera;
    }

    private static FishingCG Manager(string name = "Main Camera") => RenderScene.Camera(name).SceneObject.AddComponent<FishingCG>();

    private static string Names(FishingCG manager) => string.Join(" ", manager.CameraData!.CameraStack.Select(c => c.Name));

    /// <summary>
    /// Lists the order values in stack order, with "-" for a camera that is in the stack but has no
    /// record with the manager.
    /// </summary>
    private static string Values(FishingCG manager) =>
        string.Join(" ", manager.CameraData!.CameraStack.Select(c => manager.CameraPriorities.TryGetValue(c, out var o) ? o.OrderValue.ToString() : "-"));

    /// <summary>
    /// A dynamic camera's value is the number of cameras already in the stack when it arrives, and
    /// the value passed in is ignored. In the third case D is passed 9 but arrives after two
    /// others, so it gets 2 and sorts before the static 5.
    /// </summary>
    public static TheoryData<string, (string Name, CameraPriority Priority, CameraOrder Order, int Value)[], string, string> Arrivals => new()
    {
        // case, cameras in arrival order, the stack after each was added, their order values
        {
            "priorities decide, whatever the arrival",
            [("C", CameraPriority.Third, CameraOrder.Dynamic, 0), ("A", CameraPriority.First, CameraOrder.Dynamic, 0), ("B", CameraPriority.Second, CameraOrder.Dynamic, 0)],
            "A B C", "1 2 0"
        },
        {
            "dynamic cameras of one priority keep their arrival order",
            [("A", CameraPriority.Fifth, CameraOrder.Dynamic, 0), ("B", CameraPriority.Fifth, CameraOrder.Dynamic, 0)],
            "A B", "0 1"
        },
        {
            "a static value 5 after a dynamic camera arriving third",
            [("X", CameraPriority.First, CameraOrder.Dynamic, 0), ("S", CameraPriority.Fourth, CameraOrder.Static, 5), ("D", CameraPriority.Fourth, CameraOrder.Dynamic, 9)],
            "X D S", "0 2 5"
        },
        {
            "a camera added twice keeps its place and first record",
            [("A", CameraPriority.Second, CameraOrder.Dynamic, 0), ("B", CameraPriority.Third, CameraOrder.Dynamic, 0), ("A", CameraPriority.Tenth, CameraOrder.Static, 7)],
            "A B", "0 1"
        },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void TheStackIsOrderedByPriorityThenOrderValue(string name, (string Name, CameraPriority Priority, CameraOrder Order, int Value)[] arrivals, string stack, string values)
    {
        var manager = Manager();
        var cameras = new Dictionary<string, Camera>();
        foreach (var (camera, priority, order, value) in arrivals)
        {
            // A repeated name reuses its camera, so that the last case really adds the same object
            // twice.
            if (!cameras.TryGetValue(camera, out var overlay))
            {
                overlay = cameras[camera] = Overlay(camera);
            }

            FishingCG.AddNode(overlay, priority, order, value);
        }

        Assert.True((stack, values) == (Names(manager), Values(manager)), $"{name}: {Names(manager)} / {Values(manager)}");
    }

    [Fact]
    public void QueuedCamerasArePlacedOnTheManagersFirstUpdateWithTheirQueuePositionsAndAnUnmanagedCameraSortsFirst()
    {
        var late = Overlay("Late");
        var top = Overlay("Top");
        var early = Overlay("Early");
        FishingCG.AddNode(late, CameraPriority.Second, CameraOrder.Dynamic, 0);
        FishingCG.AddNode(top, CameraPriority.Ninth, CameraOrder.Static, 4);
        FishingCG.AddNode(early, CameraPriority.Second, CameraOrder.Dynamic, 0);
        FishingCG.AddNode(late, CameraPriority.First, CameraOrder.Dynamic, 0);
        FishingCG.AddNode(null, CameraPriority.First, CameraOrder.Dynamic, 0);
        // Five calls leave three entries: the second call for Late and the null camera add
        // nothing.
        Assert.Equal(3, FishingCG.DirtyCameras.Count);

        var manager = Manager();
        var stray = Overlay("Stray");
        manager.CameraData!.CameraStack.Add(stray);
        // Making the manager does not move the queue; that waits for the next frame.
        Assert.Equal("Stray", Names(manager));

        scene.Frame();
        Assert.Empty(FishingCG.DirtyCameras);
        // Dynamic cameras take their index in the queue, 0 for Late and 2 for Early, and Top keeps
        // its static 4. Late also keeps the Second priority of its first call. Stray was put into
        // the stack by hand and has no record, hence the "-".
        Assert.Equal(("Stray Late Early Top", "- 0 2 4"), (Names(manager), Values(manager)));
    }

    [Fact]
    public void NodesLeaveTheStackWhenDisabledAndComeBackWithANewArrivalValue()
    {
        var manager = Manager();
        var nodes = new List<FishingCGNode>();
        foreach (string name in new[] { "Fish", "Boss", "Ui" })
        {
            var holder = new SceneObject(name);
            // The holder stays inactive until the priority is set, because the node joins the
            // stack on activation with the priority it has then.
            holder.SetActive(false);
            var camera = holder.AddComponent<Camera>();
            camera.RenderType = CameraRenderType.Overlay;
            var node = holder.AddComponent<FishingCGNode>();
            node.Priority = name == "Ui" ? CameraPriority.Tenth : CameraPriority.Third;
            holder.SetActive(true);
            Assert.Same(camera, node.CameraData);
            nodes.Add(node);
        }

        Assert.Equal(("Fish Boss Ui", "0 1 2"), (Names(manager), Values(manager)));
        nodes[0].Enabled = false;
        Assert.Equal(("Boss Ui", "1 2"), (Names(manager), Values(manager)));
        nodes[0].Enabled = true;
        // Fish comes back when two cameras are in the stack, so its value is now 2 and it follows
        // Boss with 1. Ui also has 2, but its lower-ranking Tenth priority keeps it last.
        Assert.Equal(("Boss Fish Ui", "1 2 2"), (Names(manager), Values(manager)));

        // Removing what is neither queued nor placed, or a null camera, changes nothing.
        FishingCG.RemoveNode(Overlay("Other"));
        FishingCG.RemoveNode(null);
        Assert.Equal("Boss Fish Ui", Names(manager));
    }

    [Fact]
    public void RemovingANodeAlsoDropsItsQueuedCameraAndOnlyTheCurrentManagersEndClearsTheSharedState()
    {
        var first = Manager("First");
        // A manager whose own camera is an overlay does not take cameras into its stack, so
        // AddNode queues them even though a manager exists.
        first.CameraData!.RenderType = CameraRenderType.Overlay;
        var queued = Overlay("Queued");
        FishingCG.AddNode(queued, CameraPriority.First, CameraOrder.Dynamic, 0);
        Assert.Single(FishingCG.DirtyCameras);
        FishingCG.RemoveNode(queued);
        Assert.Empty(FishingCG.DirtyCameras);

        // The manager made last is current; the end of the one before it leaves the queue and the current one alone.
        FishingCG.AddNode(queued, CameraPriority.First, CameraOrder.Dynamic, 0);
        var second = Manager("Second");
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Same(second, FishingCG.cgManager);
        Assert.Single(FishingCG.DirtyCameras);
        // The frame lets the second manager, whose camera is not an overlay, place the camera that
        // was still queued.
        scene.Frame();
        Assert.Equal("Queued", Names(second));

        EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Null(FishingCG.cgManager);
    }
}
