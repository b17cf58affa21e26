/*
 * Checks where rays, lines and swept boxes hit, against distances worked out by hand. Target puts
 * one shape in front of the origin, and the tables Rays and BoxSweeps feed the theories with start
 * positions and expected distances, null standing for a miss. Queries follow scene changes
 * directly, with no frame between, so they must see the current state of the colliders. The last
 * test covers the 2D queries, which have their own colliders.
 */
using System.Numerics;
using Vantor.Tests.Support;

namespace Vantor.Tests.PhysicsLayer;

/// <summary>Rays, lines and swept boxes against each collider shape: hits with their point, normal and distance, misses, starts inside, layers and triggers.</summary>
public class CastTests : EngineTest
{
    /// <summary>
    /// Public because the public theory methods take it as a parameter.
    /// </summary>
    public enum Shape
    {
        Sphere,
        Box,
        Capsule,
    }

    // Every target stands 5 units down +Z: a sphere of radius 1, a box of size 2, a capsule of radius 0.5 and height 3 along Y.
    private static Collider Target(Shape shape, Vector3 position = default)
    {
        var obj = new SceneObject(shape.ToString());
        // The zero vector counts as not given, so a target cannot be placed at the origin through
        // this parameter.
        obj.Transform.Position = position == default ? new Vector3(0, 0, 5) : position;
        return shape switch
        {
            Shape.Sphere => obj.AddComponent<SphereCollider>().With(s => s.Radius = 1f),
            Shape.Box => obj.AddComponent<BoxCollider>().With(b => b.Size = new Vector3(2f)),
            _ => obj.AddComponent<CapsuleCollider>().With(c =>
            {
                c.Radius = 0.5f;
                // The height includes both caps: the capsule reaches y = 1.5 and its upper cap is
                // centred at y = 1.
                c.Height = 3f;
            }),
        };
    }

    /// <summary>
    /// For the upper cap, a ray at y = 1.3 passes 0.3 above the cap's centre, so the surface lies
    /// sqrt(0.25 - 0.09) = 0.4 before z = 5: distance 4.6, normal (0.3, -0.4) / 0.5 = (0.6, -0.8).
    /// Starts at 0.99 and 1.01 test just inside and just outside an edge at 1.
    /// </summary>
    public static TheoryData<Shape, float, float, float?, float, float> Rays => new()
    {
        // shape, ray start x, y (along +Z from z = 0), expected distance (null: no hit), expected normal y, z
        { Shape.Sphere, 0f, 0f, 4f, 0f, -1f },
        { Shape.Box, 0f, 0f, 4f, 0f, -1f },
        { Shape.Capsule, 0f, 0f, 4.5f, 0f, -1f },
        { Shape.Capsule, 0f, 1.3f, 4.6f, 0.6f, -0.8f }, // the upper cap
        { Shape.Box, 0.99f, 0.99f, 4f, 0f, -1f },
        { Shape.Sphere, 1.01f, 0f, null, 0f, 0f },
        { Shape.Box, 1.01f, 0f, null, 0f, 0f },
        { Shape.Capsule, 0f, 2.6f, null, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void ARayHitsEachShapeWhereItsSurfaceIs(Shape shape, float x, float y, float? distance, float normalY, float normalZ)
    {
        var target = Target(shape);

        bool hit = Physics.Raycast(new Vector3(x, y, 0), Vector3.UnitZ, out var info);

        Assert.Equal(distance.HasValue, hit);
        if (distance is { } expected)
        {
            Assert.Equal(expected, info.Distance, 3);
            // The ray starts at z = 0 and runs along +Z, so the hit's z equals its distance.
            VectorAssert.Near(new Vector3(x, y, expected), info.Point, 1e-3f);
            VectorAssert.Near(new Vector3(0, normalY, normalZ), info.Normal, 1e-3f);
            Assert.Same(target, info.Collider);
            Assert.Same(target.Transform, info.Transform);
        }
    }

    [Theory]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Box)]
    [InlineData(Shape.Capsule)]
    public void ARayFromInsideAShapeOrTooShortOrMaskedOutMissesIt(Shape shape)
    {
        var target = Target(shape);
        target.SceneObject.Layer = 8;

        // The start is the centre of the target, inside all three shapes.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out _));
        // The nearest surface is 4 units away, beyond the limit of 3.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 3f));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: ~(1 << 8)));
        // The hit that proves the target can be found, so the masked miss above comes from the
        // mask alone.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: 1 << 8));
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
    }

    /// <summary>
    /// An explicit Collide or Ignore overrides the global setting; only UseGlobal follows it, as
    /// its two rows with opposite results show.
    /// </summary>
    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, true, true)]
    [InlineData(QueryTriggerInteraction.Ignore, true, false)]
    [InlineData(QueryTriggerInteraction.UseGlobal, true, true)]
    [InlineData(QueryTriggerInteraction.UseGlobal, false, false)]
    [InlineData(QueryTriggerInteraction.Collide, false, true)]
    public void TriggersAreHitAsTheQueryOrTheGlobalSettingSays(QueryTriggerInteraction rule, bool global, bool hits)
    {
        var trigger = Target(Shape.Sphere);
        trigger.IsTrigger = true;
        Physics.QueriesHitTriggers = global;

        Assert.Equal(hits, Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 10f, Physics.DefaultRaycastLayers, rule));
        // The sweep must obey the same trigger rule as the ray.
        Assert.Equal(hits, Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, out _, Quaternion.Identity, 10f,
            Physics.DefaultRaycastLayers, rule));
    }

    [Fact]
    public void TheClosestColliderIsHitAndAllHitsComeNearestFirst()
    {
        // Created in the order 9, 5, 7, so a list sorted by distance cannot come from creation
        // order.
        var far = Target(Shape.Sphere, new Vector3(0, 0, 9));
        var near = Target(Shape.Box, new Vector3(0, 0, 5));
        var ignored = Target(Shape.Capsule, new Vector3(0, 0, 7));
        // The default mask leaves out layer 2, so this capsule appears only when all layers are
        // asked for.
        ignored.SceneObject.Layer = 2;

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var first));
        var all = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ));
        var everything = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), layerMask: Physics.AllLayers);

        Assert.Same(near, first.Collider);
        Assert.Equal([near, far], all.Select(h => h.Collider));
        Assert.Equal([near, ignored, far], everything.Select(h => h.Collider));
    }

    [Fact]
    public void MovedScaledAndTurnedCollidersAreHitWhereTheyAreNow()
    {
        var sphere = Target(Shape.Sphere);
        var box = (BoxCollider)Target(Shape.Box, new Vector3(10, 0, 5));
        box.Size = new Vector3(4, 2, 2);
        // The result is dropped: this query runs on the first poses, so that data kept from it
        // would show up as stale below.
        Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _);

        sphere.Transform.LocalScale = new Vector3(2f);
        // Turned a quarter about Y, the box's length of 4 lies along Z, and its front moves to 5 -
        // 2 = 3. The sphere's doubled radius gives the same distance.
        box.Transform.Rotation = EngineMath.Euler(0, 90, 0);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var scaled));
        Assert.Equal(3f, scaled.Distance, 3);
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var turned));
        Assert.Equal(3f, turned.Distance, 3);

        // Covers three ways to leave a ray's path: moving away and disabling for the sphere,
        // deactivating the whole object for the box.
        sphere.Transform.Position = new Vector3(0, 50, 0);
        sphere.Enabled = false;
        box.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.False(Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out _));
    }

    /// <summary>
    /// The distance is that of the box's centre, so its half size comes off: 5 - 1 - 0.5 = 3.5 for
    /// the sphere. At x = 0.9 the box's edge runs at x = 0.4, where the sphere's surface is sqrt(1
    /// - 0.16) = 0.917 before its centre, giving about 3.583. At x = 1.6 the box starts at 1.1,
    /// past the targets' side at 1.
    /// </summary>
    public static TheoryData<Shape, float, float?> BoxSweeps => new()
    {
        // shape, box centre x, expected distance (null: no hit) for a box of half size 0.5 moving along +Z from z = 0
        { Shape.Sphere, 0f, 3.5f },
        { Shape.Box, 0f, 3.5f },
        { Shape.Capsule, 0f, 4f },
        { Shape.Sphere, 0.9f, 5f - 0.5f - MathF.Sqrt(1f - 0.16f) }, // the box's edge meets the sphere
        { Shape.Box, 1.6f, null },
        { Shape.Sphere, 1.6f, null },
    };

    [Theory]
    [MemberData(nameof(BoxSweeps))]
    public void ASweptBoxStopsWhereItFirstTouchesEachShape(Shape shape, float x, float? distance)
    {
        var target = Target(shape);

        bool hit = Physics.BoxCast(new Vector3(x, 0, 0), new Vector3(0.5f), Vector3.UnitZ, out var info);

        Assert.Equal(distance.HasValue, hit);
        if (distance is { } expected)
        {
            Assert.Equal(expected, info.Distance, 3);
            Assert.Same(target, info.Collider);
            // A loose bound, because an edge contact tilts the normal: at x = 0.9 on the sphere
            // its z is about -0.917, not -1.
            Assert.True(info.Normal.Z < -0.3f, "the normal faces the box: " + info.Normal);
            Assert.True(Math.Abs(target.Bounds.Min.Z - info.Point.Z) < 1.01f, "the point lies on the target: " + info.Point);
        }
    }

    [Theory]
    [InlineData(Shape.Sphere)]
    [InlineData(Shape.Box)]
    [InlineData(Shape.Capsule)]
    public void ABoxThatStartsOverlappingOrIsTooShortMissesAndATurnedBoxReachesFarther(Shape shape)
    {
        Target(shape);

        // This box spans z 4.3 to 5.3 and overlaps all three targets at the start, which counts as
        // a miss.
        Assert.False(Physics.BoxCast(new Vector3(0, 0, 4.8f), new Vector3(0.5f), Vector3.UnitZ, out _));
        Assert.False(Physics.BoxCast(Vector3.Zero, new Vector3(0.5f), Vector3.UnitZ, out _, Quaternion.Identity, maxDistance: 3f));

        // Turned a quarter about X, a box 0.5 deep and 2 tall is 2 deep along the sweep.
        Assert.True(Physics.BoxCast(Vector3.Zero, new Vector3(0.5f, 2f, 0.5f), Vector3.UnitZ, out var turned,
            EngineMath.Euler(90, 0, 0)));
        // The capsule's front is at 5 - 0.5 and the others' at 5 - 1; the turned box's reach of 2
        // leaves sweeps of 2.5 and 2.
        float front = shape == Shape.Capsule ? 4.5f : 4f;
        Assert.Equal(front - 2f, turned.Distance, 3);
    }

    [Fact]
    public void ALinecastHitsOnlyWithinItsSegment()
    {
        var target = Target(Shape.Sphere);

        // The line ends 0.1 short of the sphere's front at z = 4.
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 3.9f), out _));
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 20), out var hit));
        // Measured in world units, not as a fraction of the line, which would be 0.2.
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Same(target, hit.Collider);
        // A line of zero length has no direction and reports a miss.
        Assert.False(Physics.Linecast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void TwoDimensionalQueriesIgnoreDepth()
    {
        var box = new SceneObject("box").AddComponent<BoxCollider2D>();
        // Depths of 40 and -3 put both colliders far off the plane z = 0, yet the 2D rays must
        // still meet them.
        box.Transform.Position = new Vector3(5, 0, 40);
        var circle = new SceneObject("circle").AddComponent<CircleCollider2D>();
        circle.Transform.Position = new Vector3(0, 5, -3);
        circle.Radius = 1f;

        var right = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        var up = Physics2D.Raycast(Vector2.Zero, Vector2.UnitY);

        Assert.Same(box, right.Collider);
        Assert.Equal(4.5f, right.Distance, 3);
        VectorAssert.Near(-Vector2.UnitX, right.Normal);
        Assert.Same(circle, up.Collider);
        Assert.Equal(4f, up.Distance, 3);
        // The 2D raycast returns its hit directly, and a null Collider marks a miss.
        Assert.Null(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX).Collider);
        Assert.Same(circle, Physics2D.OverlapPoint(new Vector2(0.5f, 5.5f)));
        // About 1.27 from the circle's centre, so outside its radius of 1 though still within its
        // bounding square; a test of bounds alone would fail here.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.9f, 5.9f)));
        Assert.False(Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out _));
    }
}
