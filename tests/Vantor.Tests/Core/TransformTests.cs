/*
 * Checks transforms through their public values: Euler angles, parenting, world placement, sibling
 * order, rectangle layout and memory use per frame. Most comparisons of vectors and rotations go
 * through VectorAssert.Near, since such arithmetic rounds. Some tests read a world value, move an
 * ancestor and read again, so that an outdated result would show. Names lists children in sibling
 * order, Wrap makes angles just below a full turn compare equal to 0, and Mover drives the
 * allocation test from its Update.
 */
using System.Numerics;
using Orvane.Testing;
using Vantor.Tests.Support;

namespace Vantor.Tests.Core;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Pairs of angles set and angles read back. At X = -90 the Y and Z turns share one axis, so
    /// the last row's Z of 40 is reported as Y, with Z at 0.
    /// </summary>
    public static TheoryData<Vector3, Vector3> EulerCases => new()
    {
        { new Vector3(-90f, 0f, 0f), new Vector3(270f, 0f, 0f) },
        { new Vector3(0f, 450f, 0f), new Vector3(0f, 90f, 0f) },
        { new Vector3(0f, -30f, -720f), new Vector3(0f, 330f, 0f) },
        { new Vector3(10f, 20f, 30f), new Vector3(10f, 20f, 30f) },
        { new Vector3(0f, 360f, 0f), new Vector3(0f, 0f, 0f) },
        { new Vector3(45f, 200f, 300f), new Vector3(45f, 200f, 300f) },
        { new Vector3(90f, 0f, 0f), new Vector3(90f, 0f, 0f) },
        { new Vector3(90f, 30f, 0f), new Vector3(90f, 30f, 0f) },
        { new Vector3(-90f, 0f, 40f), new Vector3(270f, 40f, 0f) },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAnglesAreReportedIn0To360(Vector3 set, Vector3 reported)
    {
        var transform = new SceneObject("t").Transform;
        transform.LocalEulerAngles = set;

        var angles = transform.LocalEulerAngles;
        // Rounding may turn an expected 0 into something like 359.999, so both sides are wrapped
        // before they are compared.
        Vector3 wrapped = new(Wrap(angles.X), Wrap(angles.Y), Wrap(angles.Z));
        VectorAssert.Near(new Vector3(Wrap(reported.X), Wrap(reported.Y), Wrap(reported.Z)), wrapped, 1e-2f);
        // The range is checked on the raw angles, because wrapping would hide a value outside it.
        Assert.InRange(angles.X, 0f, 360f);
        Assert.InRange(angles.Y, 0f, 360f);
        Assert.InRange(angles.Z, 0f, 360f);
        VectorAssert.Near(EngineMath.Euler(set), transform.LocalRotation);
    }

    /// <summary>Angles near a quarter turn about X, where Y and Z nearly share an axis, still give back the same rotation.</summary>
    [Theory]
    [InlineData(89.5f, 20f, 45f)]
    [InlineData(89.8f, 20f, 45f)]
    [InlineData(89.95f, 300f, 170f)]
    [InlineData(89.99f, 300f, 170f)]
    [InlineData(89.999f, 120f, 30f)]
    [InlineData(90f, 20f, 45f)]
    [InlineData(-89.8f, 20f, 45f)]
    [InlineData(-90f, 10f, 80f)]
    public void EulerAnglesNearTheLockGiveBackTheRotation(float x, float y, float z)
    {
        var rotation = EngineMath.Euler(x, y, z);

        var back = EngineMath.Euler(EngineMath.ToEuler(rotation));

        // Compares where the axes end up and not the angles, since near the lock different angles
        // describe the same rotation. Two axes are enough: once X and Z agree, Y is fixed.
        VectorAssert.Near(Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitX, back), 1e-4f);
        VectorAssert.Near(Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitZ, back), 1e-4f);
    }

    [Fact]
    public void ChildrenFollowAParentWhoseTransformBecameARectangle()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        // Reading here gives the child a world position before its parent's transform is replaced,
        // so anything kept from this read would fail the last check.
        VectorAssert.Near(new Vector3(1f, 0f, 0f), child.Transform.Position);

        var rect = parent.AddComponent<RectTransform>();
        rect.LocalPosition = new Vector3(0f, 0f, 5f);
        // A second write with no read in between: the child must end at Z 7, not at 5 or 12.
        rect.LocalPosition = new Vector3(0f, 0f, 7f);

        VectorAssert.Near(new Vector3(1f, 0f, 7f), child.Transform.Position);
    }

    /// <summary>Z first, then X, then Y: +X turned 90 about Z gives +Y, which 90 about X takes to +Z.</summary>
    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        VectorAssert.Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitX, EngineMath.Euler(90f, 0f, 90f)));
        // The two single turns fix the signs: a positive turn about Y takes +Z to +X, and one
        // about X takes +Z to -Y.
        VectorAssert.Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, EngineMath.Euler(0f, 90f, 0f)));
        VectorAssert.Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, EngineMath.Euler(90f, 0f, 0f)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalValues(bool worldPositionStays)
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10f, 0f, 0f);
        parent.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new SceneObject("child").Transform;
        child.Position = new Vector3(1f, 2f, 3f);
        child.LocalEulerAngles = new Vector3(0f, 45f, 0f);

        child.SetParent(parent, worldPositionStays);

        Assert.Same(parent, child.Parent);
        if (worldPositionStays)
        {
            VectorAssert.Near(new Vector3(1f, 2f, 3f), child.Position);
            VectorAssert.Near(EngineMath.Euler(0f, 45f, 0f), child.Rotation);
            // Under a parent scaled by 2 the child's local scale has to become 0.5 for its world
            // scale to stay 1.
            VectorAssert.Near(Vector3.One, child.LossyScale);
        }
        else
        {
            VectorAssert.Near(new Vector3(1f, 2f, 3f), child.LocalPosition);
            // Local (1,2,3) scaled by 2, turned 90 about Y ((x,z) -> (z,-x)), moved by (10,0,0).
            VectorAssert.Near(new Vector3(16f, 4f, -2f), child.Position);
            // The local 45 degrees are kept and the parent's 90 are added, both about Y.
            VectorAssert.Near(EngineMath.Euler(0f, 135f, 0f), child.Rotation);
        }

        child.SetParent(null, worldPositionStays: true);
        Assert.Null(child.Parent);
        // Without a parent the object has to turn up among the scene's roots again.
        Assert.Contains(child.SceneObject, SceneManager.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void WorldValuesFollowAnAncestorThatMovesLater()
    {
        var root = new SceneObject("root").Transform;
        var middle = new SceneObject("middle").Transform;
        var leaf = new SceneObject("leaf").Transform;
        middle.SetParent(root);
        leaf.SetParent(middle);
        leaf.LocalPosition = new Vector3(0f, 0f, 1f);
        // Read once before the root moves, so that a world position remembered from here would be
        // caught below.
        VectorAssert.Near(new Vector3(0f, 0f, 1f), leaf.Position);

        root.LocalPosition = new Vector3(5f, 0f, 0f);
        root.LocalEulerAngles = new Vector3(0f, 90f, 0f);

        // The root's quarter turn about Y takes the leaf's (0, 0, 1) to (1, 0, 0), and its
        // position adds 5. The root is two levels up, so the change has to pass through middle.
        VectorAssert.Near(new Vector3(6f, 0f, 0f), leaf.Position);
        VectorAssert.Near(Vector3.UnitX, leaf.Forward);
    }

    [Fact]
    public void PointsAndDirectionsConvertBothWays()
    {
        var transform = new SceneObject("t").Transform;
        transform.Position = new Vector3(1f, 2f, 3f);
        transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        transform.LocalScale = new Vector3(2f, 2f, 2f);

        // (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2, 0) and moved by (1, 2, 3), which
        // gives (1, 4, 3).
        VectorAssert.Near(new Vector3(1f, 4f, 3f), transform.TransformPoint(Vector3.UnitX));
        VectorAssert.Near(Vector3.UnitX, transform.InverseTransformPoint(new Vector3(1f, 4f, 3f)));
        // A direction is only turned, so its length stays 1. TransformVector below applies the
        // scale of 2 as well, and neither adds the position.
        VectorAssert.Near(Vector3.UnitY, transform.TransformDirection(Vector3.UnitX));
        VectorAssert.Near(Vector3.UnitX, transform.InverseTransformDirection(Vector3.UnitY));
        VectorAssert.Near(new Vector3(0f, 2f, 0f), transform.TransformVector(Vector3.UnitX));
        var roundTrip = transform.LocalToWorldMatrix * transform.WorldToLocalMatrix;
        // IsIdentity compares exactly and may fail from rounding alone, so a test point that comes
        // back to within 1e-4 is accepted too.
        Assert.True(roundTrip.IsIdentity || Vector3.Distance(Vector3.Transform(Vector3.One, roundTrip), Vector3.One) < 1e-4f);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, 270f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(0f, 0f, 1f, 0f)]
    public void LookAtTurnsForwardToTheTarget(float x, float y, float z, float yaw)
    {
        var transform = new SceneObject("t").Transform;
        transform.Position = new Vector3(3f, 1f, 2f);
        // The target is measured from the transform's own position, which is not the origin, so a
        // LookAt that took the target itself as the direction would fail.
        var target = transform.Position + new Vector3(x, y, z) * 5f;

        transform.LookAt(target);

        VectorAssert.Near(Vector3.Normalize(new Vector3(x, y, z)), transform.Forward);
        VectorAssert.Near(Vector3.UnitY, transform.Up);
        Assert.Equal(yaw, Wrap(transform.EulerAngles.Y), 2);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0.6f, -0.8f, 0f)]
    public void SettingRightTurnsLocalXOntoTheDirection(float x, float y, float z)
    {
        var transform = new SceneObject("t").Transform;
        // Three times too long on purpose: the setter must use the direction and ignore the
        // length.
        transform.Right = new Vector3(x, y, z) * 3f;

        VectorAssert.Near(Vector3.Normalize(new Vector3(x, y, z)), transform.Right);
        Assert.Equal(0f, Vector3.Dot(transform.Right, transform.Forward), 4);
    }

    [Fact]
    public void LookingStraightUpStillGivesAValidRotation()
    {
        var transform = new SceneObject("t").Transform;
        // The view runs along +Y, parallel to the usual up direction, which therefore cannot
        // settle the roll. The test asks only for the right forward and an up at right angles to
        // it.
        transform.LookAt(new Vector3(0f, 10f, 0f));

        VectorAssert.Near(Vector3.UnitY, transform.Forward);
        Assert.Equal(0f, Vector3.Dot(transform.Forward, transform.Up), 4);
    }

    [Fact]
    public void SiblingIndexOrdersChildrenAndRoots()
    {
        var parent = new SceneObject("parent").Transform;
        var children = new Transform[4];
        for (int i = 0; i < children.Length; i++)
        {
            children[i] = new SceneObject("c" + i).Transform;
            children[i].SetParent(parent);
        }

        children[3].SetAsFirstSibling();
        // The index is the place after the move: c0 goes from 1 to 2, and c1 drops back to 1.
        children[0].SetSiblingIndex(2);
        children[1].SetAsLastSibling();

        // c3 c0 c1 c2, then c3 c1 c0 c2, then c3 c0 c2 c1.
        Assert.Equal(["c3", "c0", "c2", "c1"], Names(parent));
        Assert.Equal(1, children[0].GetSiblingIndex());
        Assert.Same(children[2], parent.Find("c2"));

        var other = new SceneObject("other");
        // Created after parent, so it comes first only if root objects can be reordered as
        // children can.
        other.Transform.SetAsFirstSibling();
        Assert.Same(other, SceneManager.ActiveScene.GetRootObjects()[0]);
        Assert.Equal(0, other.Transform.GetSiblingIndex());
    }

    [Fact]
    public void AParentCannotBecomeItsOwnDescendantsChild()
    {
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent);

        // Would close a loop of parents, so the call must leave the hierarchy as it was and log an
        // error.
        parent.SetParent(child);

        Assert.Null(parent.Parent);
        Assert.True(Log.Contains("Cannot make 'parent' a child of its own descendant 'child'.", EngineLogType.Error));
    }

    [Fact]
    public void RectanglesFollowAnchorsInTheirParent()
    {
        var canvas = new SceneObject("canvas", typeof(RectTransform));
        var panel = new SceneObject("panel", typeof(RectTransform));
        var corner = new SceneObject("corner", typeof(RectTransform));
        var canvasRect = (RectTransform)canvas.Transform;
        var panelRect = (RectTransform)panel.Transform;
        var cornerRect = (RectTransform)corner.Transform;
        canvasRect.SizeDelta = new Vector2(200f, 100f);
        panel.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        corner.Transform.SetParent(panel.Transform, worldPositionStays: false);

        panelRect.AnchorMin = Vector2.Zero;
        panelRect.AnchorMax = Vector2.One;
        // With the anchors at opposite corners of the parent, SizeDelta is added to the parent's
        // size: 200 - 20 by 100 - 20 gives 180 by 80. Around the centre that rectangle starts at
        // (-90, -40).
        panelRect.SizeDelta = new Vector2(-20f, -20f);
        // Anchors and pivot all sit at the upper right, so the anchored position runs from the
        // panel's corner to this rectangle's own.
        cornerRect.AnchorMin = cornerRect.AnchorMax = cornerRect.Pivot = Vector2.One;
        cornerRect.SizeDelta = new Vector2(10f, 10f);
        cornerRect.AnchoredPosition = new Vector2(-5f, -5f);

        Assert.Equal(new Rect(-90f, -40f, 180f, 80f), panelRect.Rect);
        // The panel's upper right corner lies at (90, 40), and the anchored (-5, -5) brings the
        // pivot to (85, 35).
        VectorAssert.Near(new Vector3(85f, 35f, 0f), corner.Transform.Position);

        // Only the canvas is resized, yet the change must reach down two levels: the panel grows
        // to 380 by 280 and its corner moves to (190, 140).
        canvasRect.SizeDelta = new Vector2(400f, 300f);

        Assert.Equal(new Rect(-190f, -140f, 380f, 280f), panelRect.Rect);
        VectorAssert.Near(new Vector3(185f, 135f, 0f), corner.Transform.Position);
        cornerRect.LocalPosition = new Vector3(0f, 0f, 3f);
        // Setting the local position also rewrites the anchored one. The pivot now lies on the
        // panel's centre, which is (-190, -140) from the anchor at its upper right.
        VectorAssert.Near(new Vector2(-190f, -140f), cornerRect.AnchoredPosition);
    }

    [Fact]
    public void AddingARectTransformReplacesTheTransformInPlace()
    {
        var parent = new SceneObject("parent");
        var obj = new SceneObject("obj");
        var child = new SceneObject("child");
        obj.Transform.SetParent(parent.Transform);
        child.Transform.SetParent(obj.Transform);
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 3f);

        // Parent, child and local position are set up beforehand, because the new transform has to
        // take over all three.
        var rect = obj.AddComponent<RectTransform>();

        Assert.Same(rect, obj.Transform);
        Assert.Same(parent.Transform, rect.Parent);
        Assert.Same(rect, child.Transform.Parent);
        Assert.Same(rect, parent.Transform.GetChild(0));
        VectorAssert.Near(new Vector3(1f, 2f, 3f), rect.LocalPosition);
        // A lookup by the base type must find the rectangle too, and not the transform it
        // replaced.
        Assert.Same(rect, obj.GetComponent<Transform>());
    }

    [Fact]
    public void MovingAHierarchyAndReadingItsWorldPlacementsAllocatesNothingPerFrame()
    {
        // Three levels of four children below a root that a behaviour moves every frame, reading every leaf back.
        var root = new SceneObject("root");
        var leaves = new List<Transform>();
        var level = new List<Transform> { root.Transform };
        for (int depth = 0; depth < 3; depth++)
        {
            var next = new List<Transform>();
            foreach (var parent in level)
            {
                for (int i = 0; i < 4; i++)
                {
                    var child = new SceneObject("c").Transform;
                    child.SetParent(parent, worldPositionStays: false);
                    child.LocalPosition = new Vector3(i, 1f, 0f);
                    child.LocalEulerAngles = new Vector3(0f, 0f, 10f * i);
                    next.Add(child);
                }
            }

            level = next;
        }

        // After three rounds of four children each, level holds the 4 * 4 * 4 = 64 leaves.
        leaves.AddRange(level);
        var mover = root.AddComponent<Mover>();
        mover.Leaves = [.. leaves];
        // Five frames run first, so that one-time allocations such as those of a first call stay
        // out of the measurement.
        Driver.Run(5, 0.01f);

        Assert.Equal(0, SteadyState.LeastAllocated(() => Driver.Run(35, 0.01f)));
        // Shows that Mover's Update really ran and read the leaves; a hierarchy left idle would
        // allocate nothing either.
        Assert.NotEqual(0f, mover.Sum);
    }

    private sealed class Mover : Behaviour
    {
        public Transform[] Leaves = [];

        public float Sum;

        protected override void Update()
        {
            // Moving and turning the root changes the world placement of the whole tree, so the
            // reads below cannot all be answered with last frame's values.
            Transform.LocalPosition += new Vector3(0.01f, 0f, 0f);
            Transform.Rotate(new Vector3(0f, 1f, 0f));
            foreach (var leaf in Leaves)
            {
                Sum += leaf.Position.X + leaf.Rotation.W + leaf.LossyScale.Y;
            }
        }
    }

    private static string[] Names(Transform parent)
    {
        string[] names = new string[parent.ChildCount];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = parent.GetChild(i).Name;
        }

        return names;
    }

    /// <summary>
    /// Brings an angle into a single turn and counts anything above 359.99 as 0, so 359.995 and 0
    /// compare equal while 359.9 stays as it is.
    /// </summary>
    private static float Wrap(float degrees)
    {
        float value = EngineMath.Repeat360(degrees);
        return value > 359.99f ? 0f : value;
    }
}
