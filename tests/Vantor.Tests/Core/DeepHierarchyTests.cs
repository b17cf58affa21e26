/*
 * Builds a chain of nested objects with Chain, then runs one operation over it per test case, so
 * that a walk that recursed per level would exhaust the stack. The placement numbers follow from
 * each level sitting one unit above its parent, and a single Probe marks the leaf. A second test
 * does the same with rectangles under a canvas, through layout, drawing and pointer hits.
 */
using System.Numerics;
using Vantor.Tests.Support;
using Vantor.UI;

namespace Vantor.Tests.Core;

/// <summary>
/// Every walk of a hierarchy over a chain of 100,000 nested objects, as a script or content can build one: none may
/// recurse once per level (that overflowed the thread's stack from about 14,000 levels).
/// </summary>
public sealed class DeepHierarchyTests : EngineTest
{
    private const int Depth = 100_000;

    /// <summary>
    /// Each name selects a case of the switch below, except "destroy", which falls to the default.
    /// A new name therefore needs a case of its own, or it would run the destroy check.
    /// </summary>
    public static TheoryData<string> Walks() =>
    [
        "world placement of the leaf",
        "copy",
        "searches",
        "deactivate and activate",
        "write and read back",
        "unused asset sweep",
        "destroy",
    ];

    [Theory]
    [MemberData(nameof(Walks))]
    public void AChainOf100000ObjectsIsWalkedWithoutRecursion(string walk)
    {
        var (root, leaf) = Chain(Depth, rect: false);

        switch (walk)
        {
            case "world placement of the leaf":
                root.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
                // The root now stands at 1 and each of the Depth levels adds 1, giving 100,001,
                // which a float holds exactly.
                Assert.Equal(new Vector3(0f, Depth + 1, 0f), leaf.Transform.Position);
                root.Transform.LocalScale = new Vector3(2f, 2f, 2f);
                Assert.Equal(new Vector3(2f, 2f, 2f), leaf.Transform.LossyScale);
                root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
                // Half a turn about Z points the chain downwards and the scale doubles each step:
                // 1 - 2 * 100,000 = -199,999. The tolerance of 1 allows for rounding at that size.
                VectorAssert.Near(new Vector3(0f, 1f - 2f * Depth, 0f), leaf.Transform.Position, 1f);
                VectorAssert.Near(root.Transform.Rotation, leaf.Transform.Rotation);
                break;
            case "copy":
                var copy = SceneObject.Instantiate(root);
                var copiedLeaf = copy.GetComponentInChildren<Probe>()!;
                Assert.NotSame(leaf, copiedLeaf.SceneObject);
                // The root was not moved in this case, so the leaf lies at Depth, not Depth + 1.
                Assert.Equal(new Vector3(0f, Depth, 0f), copiedLeaf.Transform.Position);
                Assert.True(copiedLeaf.SceneObject.ActiveInHierarchy);
                break;
            case "searches":
                Assert.Same(leaf, SceneObject.Find("leaf"));
                // Between root and leaf lie Depth - 1 objects called "n". The path with a leading
                // slash starts at the root's own name, while Transform.Find below starts under the
                // root and leaves it out.
                Assert.Same(leaf, SceneObject.Find("/root/" + string.Join("/", Enumerable.Repeat("n", Depth - 1)) + "/leaf"));
                Assert.Same(leaf, root.Transform.Find(string.Join("/", Enumerable.Repeat("n", Depth - 1)) + "/leaf")!.SceneObject);
                Assert.Same(leaf, root.GetComponentInChildren<Probe>()!.SceneObject);
                Assert.Single(root.GetComponentsInChildren<Probe>());
                // Depth levels plus the root itself.
                Assert.Equal(Depth + 1, root.GetComponentsInChildren<Transform>().Length);
                break;
            case "deactivate and activate":
                root.SetActive(false);
                Assert.False(leaf.ActiveInHierarchy);
                root.SetActive(true);
                Assert.True(leaf.ActiveInHierarchy);
                break;
            case "write and read back":
                string json = SceneObjectJson.WriteObject(root);
                // The source is destroyed before reading, so the chain that comes back can rest
                // only on the JSON text.
                EngineObject.DestroyImmediate(root);
                var read = SceneObjectJson.ReadObject(json);
                var readLeaf = read.GetComponentInChildren<Probe>()!;
                Assert.Equal("leaf", readLeaf.SceneObject.Name);
                Assert.Equal(new Vector3(0f, Depth, 0f), readLeaf.Transform.Position);
                break;
            case "unused asset sweep":
                var sweep = Resources.UnloadUnusedAssets();
                Frame();
                Frame();
                Assert.True(sweep.IsDone);
                break;
            default:
                // Fetched before the destruction, so that the component can be checked along with
                // its object.
                var probe = leaf.GetComponent<Probe>()!;
                EngineObject.DestroyImmediate(root);
                Assert.True(leaf.IsDestroyed);
                Assert.True(probe.IsDestroyed);
                Assert.Empty(SceneManager.ActiveScene.GetRootObjects());
                break;
        }

        AssertNoErrors();
    }

    [Fact]
    public void AUiChainOf100000RectanglesIsLaidOutDrawnAndHit()
    {
        Screen.SetResolution(800, 600);
        var backend = new Vantor.Rendering.RecordingBackend();
        Driver.Engine.Renderer = new Vantor.Rendering.PipelineFrameRenderer(backend);
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var (root, leaf) = Chain(Depth, rect: true);
        // Not keeping the world position leaves the stretching anchors in charge, so the root
        // takes the canvas's size.
        root.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // Each level fills its parent; the leaf is an image under the pointer.
        leaf.AddComponent<Image>();

        Frame();
        var system = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var hits = new List<RaycastResult>();
        // (400, 300) is the middle of the 800 x 600 screen, which the leaf covers entirely.
        system.RaycastAll(new PointerEventData(system) { Position = new Vector2(400, 300) }, hits);

        Assert.Equal(new Vector2(800, 600), ((RectTransform)leaf.Transform).Size);
        // The leaf's image is the only graphic in the chain, so there is one quad to draw and one
        // object to hit.
        Assert.Single(backend.Quads());
        Assert.Same(leaf, Assert.Single(hits).SceneObject);
    }

    /// <summary>A root, then <paramref name="depth"/> - 1 objects "n" each below the last, then "leaf" with a probe; each
    /// level one unit above its parent (or, for rectangles, stretched over it).</summary>
    private static (SceneObject Root, SceneObject Leaf) Chain(int depth, bool rect)
    {
        var components = rect ? new[] { typeof(RectTransform) } : [];
        var root = Place(new SceneObject("root", components));
        var last = root;
        // Makes depth objects besides the root: a depth of 3 gives root, n, n, leaf.
        for (int i = 1; i <= depth; i++)
        {
            var next = new SceneObject(i == depth ? "leaf" : "n", components);
            // The parent is set before Place is called, because Place looks at it to decide
            // whether to move the object.
            next.Transform.SetParent(last.Transform, worldPositionStays: false);
            last = Place(next);
        }

        last.AddComponent<Probe>();
        return (root, last);
    }

    /// <summary>
    /// A rectangle gets anchors from corner to corner and no extra size, which makes it as large as
    /// its parent. A plain object moves up one unit only if it has a parent, so the root stays at
    /// the origin.
    /// </summary>
    private static SceneObject Place(SceneObject obj)
    {
        if (obj.Transform is RectTransform stretched)
        {
            stretched.AnchorMin = Vector2.Zero;
            stretched.AnchorMax = Vector2.One;
            stretched.SizeDelta = Vector2.Zero;
        }
        else if (obj.Transform.Parent is not null)
        {
            obj.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        }

        return obj;
    }
}
