/*
 * Checks the extension helpers for transforms, scene objects and ground-plane vectors by calling
 * them on small objects built inside each test and comparing the state they leave. Theory rows
 * carry a label, the call or its input, and the expected result, so a new case is usually a new
 * row. xUnit creates a new instance of the class for each case, and the constructor starts a frame
 * driver before the body creates any scene object. Results of transform maths are compared through
 * AssertNear, while plain conversions must match exactly.
 */
using System.Numerics;
using Vantor;

namespace Framework.Tests.Core;

public sealed class VantorExtensionTests
{
    public VantorExtensionTests() => FrameDriver.Start();

    /// <summary>
    /// World position here is parent plus local on each axis, so each row checks both views of one
    /// edit. SetPositionX(5) needs local x 5 - 10 = -5, while AddPositionY(-2) takes world y from
    /// 22 to 20 and local y from 2 to 0. A changed parent or start position means recomputing all
    /// the rows.
    /// </summary>
    public static TheoryData<string, Action<Transform>, Vector3, Vector3, Vector3> TransformEdits => new()
    {
        // name, edit, expected world position, local position, local scale (the child starts at local (1, 2, 3),
        // scale (1, 1, 1), under a parent at (10, 20, 30))
        { "SetPositionX", t => t.SetPositionX(5), new(5, 22, 33), new(-5, 2, 3), Vector3.One },
        { "SetPositionY", t => t.SetPositionY(5), new(11, 5, 33), new(1, -15, 3), Vector3.One },
        { "SetPositionZ", t => t.SetPositionZ(5), new(11, 22, 5), new(1, 2, -25), Vector3.One },
        { "AddPositionX", t => t.AddPositionX(5), new(16, 22, 33), new(6, 2, 3), Vector3.One },
        { "AddPositionY", t => t.AddPositionY(-2), new(11, 20, 33), new(1, 0, 3), Vector3.One },
        { "AddPositionZ", t => t.AddPositionZ(1), new(11, 22, 34), new(1, 2, 4), Vector3.One },
        { "SetLocalPositionX", t => t.SetLocalPositionX(7), new(17, 22, 33), new(7, 2, 3), Vector3.One },
        { "SetLocalPositionY", t => t.SetLocalPositionY(7), new(11, 27, 33), new(1, 7, 3), Vector3.One },
        { "SetLocalPositionZ", t => t.SetLocalPositionZ(7), new(11, 22, 37), new(1, 2, 7), Vector3.One },
        { "AddLocalPositionX", t => t.AddLocalPositionX(1), new(12, 22, 33), new(2, 2, 3), Vector3.One },
        { "AddLocalPositionY", t => t.AddLocalPositionY(1), new(11, 23, 33), new(1, 3, 3), Vector3.One },
        { "AddLocalPositionZ", t => t.AddLocalPositionZ(1), new(11, 22, 34), new(1, 2, 4), Vector3.One },
        { "SetLocalScaleX", t => t.SetLocalScaleX(2), new(11, 22, 33), new(1, 2, 3), new(2, 1, 1) },
        { "SetLocalScaleY", t => t.SetLocalScaleY(2), new(11, 22, 33), new(1, 2, 3), new(1, 2, 1) },
        { "SetLocalScaleZ", t => t.SetLocalScaleZ(2), new(11, 22, 33), new(1, 2, 3), new(1, 1, 2) },
        { "AddLocalScaleX", t => t.AddLocalScaleX(0.5f), new(11, 22, 33), new(1, 2, 3), new(1.5f, 1, 1) },
        { "AddLocalScaleY", t => t.AddLocalScaleY(0.5f), new(11, 22, 33), new(1, 2, 3), new(1, 1.5f, 1) },
        { "AddLocalScaleZ", t => t.AddLocalScaleZ(0.5f), new(11, 22, 33), new(1, 2, 3), new(1, 1, 1.5f) },
        { "SetLocalScale", t => t.SetLocalScale(2, 3, 4), new(11, 22, 33), new(1, 2, 3), new(2, 3, 4) },
    };

    [Theory]
    [MemberData(nameof(TransformEdits))]
    public void PerAxisEditsChangeOneComponentAndKeepTheOthers(
        string name, Action<Transform> edit, Vector3 position, Vector3 localPosition, Vector3 localScale)
    {
        // The name only labels the row in the test report; the discard counts as its use.
        _ = name;
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 20, 30);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, false);
        // Set after parenting, so that the value counts from the parent and the child starts at
        // world (11, 22, 33).
        child.LocalPosition = new Vector3(1, 2, 3);

        edit(child);

        AssertNear(position, child.Position);
        AssertNear(localPosition, child.LocalPosition);
        AssertNear(localScale, child.LocalScale);
    }

    /// <summary>
    /// The target's second component is a world z, not a height. From (1, 5, 1) to the target (4,
    /// 1) the offset is 3 on x and 0 on z, so forward is +x and the height of 5 must not tilt it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector2, Vector3> LookAtCases => new()
    {
        // name, own position, target (x, world z), expected forward
        { "ahead along +z", new(0, 5, 0), new(0, 10), Vector3.UnitZ },
        { "to the right ignores the height", new(1, 5, 1), new(4, 1), Vector3.UnitX },
        { "behind", new(0, 0, 3), new(0, -3), -Vector3.UnitZ },
        { "diagonal", new(0, 0, 0), new(-2, 2), Vector3.Normalize(new(-1, 0, 1)) },
    };

    [Theory]
    [MemberData(nameof(LookAtCases))]
    public void LookAt2DTurnsAlongTheGroundPlane(string name, Vector3 position, Vector2 target, Vector3 forward)
    {
        _ = name;
        var transform = new SceneObject("looker").Transform;
        transform.Position = position;

        transform.LookAt2D(target);

        AssertNear(forward, transform.Forward);
        // Forward alone would not reveal a roll around the viewing axis; an upright up vector
        // does.
        AssertNear(Vector3.UnitY, transform.Up);
    }

    [Fact]
    public void LookAt2DAtItsOwnGroundPositionKeepsTheRotation()
    {
        var transform = new SceneObject("looker").Transform;
        transform.Position = new Vector3(3, 7, -2);
        // The target below equals the object's own x and z, which leaves no direction to turn to.
        // Starting from a non-default rotation makes a reset to identity fail the test too.
        transform.Rotate(new Vector3(10, 20, 30));
        var before = transform.Rotation;

        transform.LookAt2D(new Vector2(3, -2));

        Assert.Equal(before, transform.Rotation);
    }

    /// <summary>
    /// Returning object lets rows with Vector2 and Vector3 results share one table; the boxed
    /// values are compared by type and exact components.
    /// </summary>
    public static TheoryData<string, Func<object>, object> Conversions => new()
    {
        { "ToVector2 keeps x and z", () => new Vector3(1, 2, 3).ToVector2(), new Vector2(1, 3) },
        { "ToVector3 puts y at 0", () => new Vector2(1, 3).ToVector3(), new Vector3(1, 0, 3) },
        { "ToVector3 with a height", () => new Vector2(1, 3).ToVector3(9), new Vector3(1, 9, 3) },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void GroundPlaneConversions(string name, Func<object> convert, object expected)
    {
        _ = name;
        Assert.Equal(expected, convert());
    }

    private sealed class Marker : Behaviour;

    [Fact]
    public void GetOrAddComponentReturnsTheExistingComponentOrAddsOne()
    {
        var host = new SceneObject("host");
        var first = host.GetOrAddComponent(typeof(Marker));
        Assert.Same(first, host.GetOrAddComponent(typeof(Marker)));

        var transform = host.Transform;
        Assert.Same(first, transform.GetOrAddComponent<Marker>());
        // The lookup by Type on the object and the generic one on its transform must share one
        // instance; this also catches a duplicate that was added but not returned.
        Assert.Single(host.GetComponents<Marker>());
    }

    [Fact]
    public void SetLayerRecursivelyReachesInactiveDescendants()
    {
        var root = new SceneObject("root");
        var inactive = new SceneObject("inactive");
        inactive.Transform.SetParent(root.Transform);
        // The chain is root, inactive, below, so the walk has to pass through a deactivated object
        // to reach the last one. The unparented sibling must keep layer 0.
        inactive.SetActive(false);
        var below = new SceneObject("below inactive");
        below.Transform.SetParent(inactive.Transform);
        var sibling = new SceneObject("not below");

        root.SetLayerRecursively(5);

        Assert.Equal([5, 5, 5, 0], new[] { root.Layer, inactive.Layer, below.Layer, sibling.Layer });
    }

    [Fact]
    public void InSceneIsTrueForSceneObjects()
    {
        Assert.True(new SceneObject("in scene").InScene());
    }

    /// <summary>
    /// The tolerance applies to the distance over all three axes together. A NaN component fails as
    /// well, because a comparison with NaN is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
