/*
 * Compares the engine's collision queries with slower answers worked out independently. Two tests
 * fill a scene through RandomCollider and hold world raycasts and contact callbacks against loops
 * over the colliders. The other four draw random shapes with CsCheck and hold Gjk.Distance and
 * ShapeQueries.Overlap against clamping, a ternary search or the separating axis test. Toucher
 * gathers the reported contacts in a static set, which its test must clear before each frame.
 */
using System.Numerics;
using CsCheck;
using Vantor.Tests.Support;

namespace Vantor.Tests.PhysicsLayer;

/// <summary>The tree finds what testing every collider finds, after moves, removals and re-adds; the narrow phase against closed forms.</summary>
public class BroadPhaseTests : EngineTest
{
    private static readonly Gen<Vector3> Position = Gen.Select(Gen.Float[-20f, 20f], Gen.Float[-20f, 20f], Gen.Float[-20f, 20f],
        (x, y, z) => new Vector3(x, y, z));

    private static readonly Gen<Quaternion> Turn = Gen.Select(Gen.Float[0f, 360f], Gen.Float[0f, 360f], Gen.Float[0f, 360f],
        (x, y, z) => EngineMath.Euler(x, y, z));

    [Fact]
    public void TreeQueriesAgreeWithTestingEveryCollider()
    {
        // The fixed seed makes a failing scene come back on the next run.
        var random = new Random(7);
        var colliders = new List<Collider>();
        for (int i = 0; i < 150; i++)
        {
            colliders.Add(RandomCollider(random, i));
        }

        for (int round = 0; round < 6; round++)
        {
            for (int r = 0; r < 60; r++)
            {
                var ray = new Ray(RandomPoint(random, 25f), RandomPoint(random, 1f));
                // The slow answer: ask each enabled collider in turn and keep the nearest hit
                // within 100 units.
                Collider? expected = null;
                float best = float.PositiveInfinity;
                foreach (var collider in colliders)
                {
                    if (collider.IsActiveAndEnabled && collider.Raycast(ray, out var hit, 100f) && hit.Distance < best)
                    {
                        (expected, best) = (collider, hit.Distance);
                    }
                }

                bool found = Physics.Raycast(ray, out var actual, 100f);
                Assert.Equal(expected is not null, found);
                if (expected is not null)
                {
                    // Only the distance is compared, so either collider may be reported when two
                    // are hit equally far away.
                    Assert.Equal(best, actual.Distance, 3);
                }
            }

            // Move a third, switch some off and on again.
            for (int i = 0; i < colliders.Count; i += 3)
            {
                // No frame runs before the next round's rays, so the queries themselves have to
                // take in the new poses.
                colliders[i].Transform.Position = RandomPoint(random, 20f);
                colliders[i].Transform.Rotation = EngineMath.Euler(random.NextSingle() * 360, random.NextSingle() * 360, 0);
            }

            for (int i = round; i < colliders.Count; i += 7)
            {
                colliders[i].Enabled = !colliders[i].Enabled;
            }
        }

        // A balanced binary tree holds 150 leaves in 8 levels; the limit of 20 allows looser
        // balance but catches a tree that degenerates towards a chain.
        Assert.True(PhysicsWorlds.Current.World3D.Tree.Height <= 20, "height " + PhysicsWorlds.Current.World3D.Tree.Height);
    }

    [Fact]
    public void TouchingContactsAreExactlyThePairsThatOverlap()
    {
        var random = new Random(11);
        var colliders = new List<Collider>();
        for (int i = 0; i < 120; i++)
        {
            // The tighter spread of 8 crowds the 120 colliders so that many pairs overlap.
            var collider = RandomCollider(random, i, spread: 8f);
            collider.SceneObject.AddComponent<Toucher>();
            colliders.Add(collider);
        }

        for (int round = 0; round < 4; round++)
        {
            // Cleared before the frame, so the set holds only pairs reported in this step.
            Toucher.Touching.Clear();
            Frame(0.02f);
            var expected = new HashSet<(int, int)>();
            for (int i = 0; i < colliders.Count; i++)
            {
                for (int j = i + 1; j < colliders.Count; j++)
                {
                    if (ShapeQueries.Overlap(colliders[i].Body.Shape, colliders[j].Body.Shape))
                    {
                        // The lower list index goes first while Note puts the smaller id first;
                        // the two agree as long as ids rise in order of creation.
                        expected.Add((colliders[i].SceneObject.InstanceId, colliders[j].SceneObject.InstanceId));
                    }
                }
            }

            Assert.Equal(expected.OrderBy(p => p), Toucher.Touching.OrderBy(p => p));
            for (int i = round; i < colliders.Count; i += 4)
            {
                // Moving only a quarter of them lets some pairs part and others meet, while the
                // rest keep touching and exercise the stay callback.
                colliders[i].Transform.Position += RandomPoint(random, 1.5f);
            }
        }
    }

    [Fact]
    public void TheDistanceOfASphereToATurnedBoxIsItsDistanceToTheClampedPoint()
    {
        Gen.Select(Position, Turn, Position, Gen.Float[0.1f, 4f]).Sample((boxCenter, turn, point, half) =>
        {
            // Three different half sizes make a mix-up of axes change the result.
            var box = ConvexShape.Box(boxCenter, turn, new Vector3(half, half * 0.5f, half * 2f));
            // A sphere of radius 0 is a point, which leaves the plain distance from point to box.
            var sphere = ConvexShape.Sphere(point, 0f);
            // In the box's own frame its faces are aligned with the axes, so clamping each
            // coordinate yields the closest point. With half sizes (1, 0.5, 2), the local point
            // (3, 0, 0) clamps to (1, 0, 0), at distance 2. A point inside is left as it is and
            // gives 0.
            var local = Vector3.Transform(point - boxCenter, Quaternion.Inverse(turn));
            var clamped = Vector3.Clamp(local, -box.HalfExtents, box.HalfExtents);
            float expected = Vector3.Distance(local, clamped);

            float distance = Gjk.Distance(box, Vector3.Zero, sphere, out var onBox, out _);

            Assert.True(Math.Abs(expected - distance) < 2e-3f, $"{distance} against {expected}");
            // For a point inside or almost touching, the closest point is poorly determined, so
            // only the distance is checked there.
            if (expected > 0.01f)
            {
                // The stop rule bounds the error of the distance; the closest point may drift along a face by a little more.
                VectorAssert.Near(boxCenter + Vector3.Transform(clamped, turn), onBox, 0.02f + 0.01f * expected);
            }
        }, iter: 2000);
    }

    [Fact]
    public void TheDistanceOfTwoSegmentsMatchesASearchAlongOne()
    {
        Gen.Select(Position, Position, Position, Position).Sample((a0, a1, b0, b1) =>
        {
            // The distance from a point of one segment to the other segment is convex along the first: a ternary search finds its least value.
            float At(float t)
            {
                var p = Vector3.Lerp(a0, a1, t);
                return Vector3.Distance(p, ConvexShape.ClosestOnSegment(b0, b1, p));
            }

            float low = 0f, high = 1f;
            for (int i = 0; i < 80; i++)
            {
                // Each pass keeps two thirds of the range: if At(1/3) is below At(2/3), the least
                // value lies in 0 to 2/3. After 80 passes the range is narrower than a float can
                // resolve.
                float m1 = low + (high - low) / 3f, m2 = high - (high - low) / 3f;
                (low, high) = At(m1) < At(m2) ? (low, m2) : (m1, high);
            }

            // The ends are tried as well, since the least value may lie exactly at one that the
            // search only approaches.
            float expected = Math.Min(At(low), Math.Min(At(0f), At(1f)));
            float distance = Gjk.Distance(ConvexShape.Capsule(a0, a1, 0f), Vector3.Zero, ConvexShape.Capsule(b0, b1, 0f), out _, out _);

            Assert.True(Math.Abs(distance - expected) < 2e-3f, $"{distance} against {expected}");
        }, iter: 1000);
    }

    [Fact]
    public void TwoTurnedBoxesOverlapExactlyWhenNoSeparatingAxisExists()
    {
        var half = Gen.Select(Gen.Float[0.2f, 3f], Gen.Float[0.2f, 3f], Gen.Float[0.2f, 3f], (x, y, z) => new Vector3(x, y, z));
        // Offsets of at most 5 an axis keep the boxes close enough for both overlapping and
        // separate pairs to be common.
        var near = Gen.Select(Gen.Float[-5f, 5f], Gen.Float[-5f, 5f], Gen.Float[-5f, 5f], (x, y, z) => new Vector3(x, y, z));
        Gen.Select(near, Turn, half, Turn, half).Sample((offset, turnA, halfA, turnB, halfB) =>
        {
            var a = ConvexShape.Box(Vector3.Zero, turnA, halfA);
            var b = ConvexShape.Box(offset, turnB, halfB);
            float gap = SeparatingGap(a, b);

            // Within a hair of touching either answer is right.
            if (Math.Abs(gap) > 1e-3f)
            {
                // A negative gap means that the projections overlap on all tested axes, which for
                // two boxes proves that they intersect.
                Assert.Equal(gap < 0f, ShapeQueries.Overlap(a, b));
            }
        }, iter: 3000);
    }

    [Fact]
    public void TheDistanceOfASegmentToATurnedBoxMatchesASearchAlongTheSegment()
    {
        var near = Gen.Select(Gen.Float[-6f, 6f], Gen.Float[-6f, 6f], Gen.Float[-6f, 6f], (x, y, z) => new Vector3(x, y, z));
        Gen.Select(Turn, near, near, Gen.Float[0.2f, 3f]).Sample((turn, p0, p1, half) =>
        {
            var box = ConvexShape.Box(Vector3.Zero, turn, new Vector3(half, half * 1.5f, half * 0.5f));
            float At(float t)
            {
                // Distance to a convex box is convex along the segment, so the same ternary search
                // holds. Where the segment runs through the box, At is 0 over a stretch; a tie
                // then moves low to m1, which already has that least value.
                var local = Vector3.Transform(Vector3.Lerp(p0, p1, t), Quaternion.Inverse(turn));
                return Vector3.Distance(local, Vector3.Clamp(local, -box.HalfExtents, box.HalfExtents));
            }

            float low = 0f, high = 1f;
            for (int i = 0; i < 80; i++)
            {
                float m1 = low + (high - low) / 3f, m2 = high - (high - low) / 3f;
                (low, high) = At(m1) < At(m2) ? (low, m2) : (m1, high);
            }

            float expected = Math.Min(At(low), Math.Min(At(0f), At(1f)));
            float distance = Gjk.Distance(box, Vector3.Zero, ConvexShape.Capsule(p0, p1, 0f), out _, out _);

            Assert.True(Math.Abs(distance - expected) < 2e-3f, $"{distance} against {expected}");
        }, iter: 2000);
    }

    // The largest gap between the two boxes' projections over the fifteen axes of two boxes: above zero when they are apart.
    private static float SeparatingGap(in ConvexShape a, in ConvexShape b)
    {
        Vector3[] axesA = [a.AxisX, a.AxisY, a.AxisZ];
        Vector3[] axesB = [b.AxisX, b.AxisY, b.AxisZ];
        var axes = new List<Vector3>(axesA.Concat(axesB));
        foreach (var x in axesA)
        {
            foreach (var y in axesB)
            {
                var cross = Vector3.Cross(x, y);
                // Parallel edges give a cross product near zero, which has no usable direction;
                // the face axes already cover that case.
                if (cross.LengthSquared() > 1e-6f)
                {
                    // Unit length keeps the gaps in world units, so they can be compared with each
                    // other and with the caller's tolerance.
                    axes.Add(Vector3.Normalize(cross));
                }
            }
        }

        // Half the length of the box's shadow on the axis. Half sizes (1, 2, 3) reach 1 along
        // AxisX, and 0.707 + 1.414 = 2.121 along the diagonal between AxisX and AxisY.
        float Reach(in ConvexShape box, Vector3 axis) =>
            Math.Abs(Vector3.Dot(box.AxisX, axis)) * box.HalfExtents.X + Math.Abs(Vector3.Dot(box.AxisY, axis)) * box.HalfExtents.Y
            + Math.Abs(Vector3.Dot(box.AxisZ, axis)) * box.HalfExtents.Z;

        float worst = float.NegativeInfinity;
        foreach (var axis in axes)
        {
            // Two aligned cubes of half size 1 with centres 3 apart on X give 3 - 1 - 1 = 1 there
            // and -2 on Y and Z, so the result is 1: apart. At 1.5 apart the largest is -0.5:
            // overlapping.
            float gap = Math.Abs(Vector3.Dot(b.Center - a.Center, axis)) - Reach(a, axis) - Reach(b, axis);
            worst = Math.Max(worst, gap);
        }

        return worst;
    }

    /// <summary>
    /// Each coordinate falls in -reach to reach. An added or dropped draw shifts all later values
    /// of the same seed.
    /// </summary>
    private static Vector3 RandomPoint(Random random, float reach) =>
        new((random.NextSingle() * 2 - 1) * reach, (random.NextSingle() * 2 - 1) * reach, (random.NextSingle() * 2 - 1) * reach);

    /// <summary>
    /// The index picks the shape in turn, so a scene holds equal shares of spheres, boxes and
    /// capsules.
    /// </summary>
    private static Collider RandomCollider(Random random, int index, float spread = 20f)
    {
        var obj = new SceneObject("c" + index);
        obj.Transform.Position = RandomPoint(random, spread);
        obj.Transform.Rotation = EngineMath.Euler(random.NextSingle() * 360, random.NextSingle() * 360, random.NextSingle() * 360);
        float size = 0.3f + random.NextSingle() * 2.5f;
        switch (index % 3)
        {
            case 0:
                return obj.AddComponent<SphereCollider>().With(s => s.Radius = size * 0.5f);
            case 1:
                return obj.AddComponent<BoxCollider>().With(b => b.Size = new Vector3(size, size * 0.6f, size * 1.4f));
            default:
                return obj.AddComponent<CapsuleCollider>().With(c =>
                {
                    c.Radius = size * 0.3f;
                    c.Height = size * 1.5f;
                    // Only indices 2, 5, 8 and so on arrive here, alternately even and odd, so
                    // both directions occur.
                    c.Direction = index % 2 == 0 ? 0 : 2;
                });
        }
    }

    private sealed class Toucher : Behaviour
    {
        public static readonly HashSet<(int, int)> Touching = [];

        private void OnCollisionEnter(Collision c) => Note(c);

        /// <summary>
        /// A pair that keeps touching is reported here and not as a new contact, so without this it
        /// would be missing after the clear.
        /// </summary>
        private void OnCollisionStay(Collision c) => Note(c);

        private void Note(Collision c)
        {
            int self = SceneObject.InstanceId;
            int other = c.SceneObject.InstanceId;
            // Both partners report the same contact; with ids 4 and 9 each adds (4, 9), and the
            // set keeps one.
            Touching.Add(self < other ? (self, other) : (other, self));
        }
    }
}
