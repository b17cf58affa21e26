/*
 * Checks the geometry of two line effects by comparing computed points with values worked out by
 * hand. Beam and Chain build the objects under test; the beam is then driven by direct calls to
 * SetPositions, while the lightning chain regenerates its points as the scene's frames advance.
 * Both effects write to a LineRenderer, and the beam also shapes a Light2D. The lightning tests
 * depend on the shared random seed and on the static time scale, so the order of seeding, stepping
 * and reading matters.
 */
using System.Numerics;
using Framework.Tests.Render;
using Laser;
using Vantor;

namespace Framework.Tests.presentation.Effects;

/// <summary>The beam's line, ends and light outline, and the lightning chain's points for fixed seeds.</summary>
public sealed class BeamAndLightningTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, string what = "")
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Builds the beam while its holder is inactive, so that its components and both particle
    /// objects are in place when activation starts it. PlayOnAwake is off on the particle systems,
    /// which means that a playing muzzle afterwards was started by the beam itself.
    /// </summary>
    private static (Laser2D Laser, SceneObject Start, SceneObject End) Beam(float scaleX = 1f)
    {
        var holder = new SceneObject("Laser");
        holder.SetActive(false);
        holder.Transform.LocalScale = new Vector3(scaleX, 1f, 1f);
        holder.AddComponent<LineRenderer>();
        holder.AddComponent<Light2D>();
        var start = new SceneObject("Muzzle");
        start.AddComponent<ParticleSystem>().PlayOnAwake = false;
        var end = new SceneObject("Impact");
        end.AddComponent<ParticleSystem>().PlayOnAwake = false;
        var laser = holder.AddComponent<Laser2D>();
        laser.startParticles = start;
        laser.endParticles = end;
        holder.SetActive(true);
        return (laser, start, end);
    }

    [Fact]
    public void TheBeamRunsItsLinePlacesItsEndsAndOutlinesItsLightAroundIt()
    {
        var (laser, start, end) = Beam();
        var line = laser.line!;
        Near(new Vector3(-6, 0, 2), line.GetPosition(0), "created");
        Near(new Vector3(8, 0, 2), line.GetPosition(1), "created");
        Assert.True(start.GetComponent<ParticleSystem>()!.IsPlaying);

        laser.lightRadius = 1f;
        laser.SetPositions(new Vector3(0, 0, 0), new Vector3(0, 4, 0));
        Near(new Vector3(0, 4, 0), end.Transform.Position, "end");
        Near(Vector3.UnitY, start.Transform.Right, "start's right axis");

        // Straight up: the side point at the start is on the left (-x, 180 degrees); five steps of 36 degrees go round
        // below it to the right; the other side point is on the right at the end, and five steps go round above it.
        var outline = laser.lit!.ShapePath;
        // Twelve points are six for each end: one side point and five steps. Index 3 is therefore
        // at 180 + 3 * 36 = 288 degrees round the start, and index 8, two steps after the end's
        // side point at index 6, is at 72 degrees.
        Assert.Equal(12, outline.Length);
        static Vector3 Round(Vector3 centre, float degrees) =>
            centre + new Vector3(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f), 0);
        Near(new Vector3(-1, 0, 0), outline[0], "start side");
        Near(Round(Vector3.Zero, 288), outline[3], "below the start");
        Near(new Vector3(1, 0, 0), outline[5], "the start's arc ends across");
        Near(new Vector3(1, 4, 0), outline[6], "end side");
        Near(Round(new Vector3(0, 4, 0), 72), outline[8], "above the end");
        Near(new Vector3(-1, 4, 0), outline[11], "the end's arc ends across");
        for (int i = 1; i < 6; i++)
        {
            Assert.Equal(1f, Vector3.Distance(outline[i], Vector3.Zero), 4);
        }

        // The light's mesh follows at once; a beam of no length leaves the outline as it was.
        var mesh = laser.lit.LightMesh!;
        Assert.True(mesh.VertexCount >= 12);
        // Two equal points give no direction to build side points from, so the line moves but the
        // outline keeps its earlier twelve points.
        laser.SetPositions(new Vector3(3, 3, 0), new Vector3(3, 3, 0));
        Near(new Vector3(3, 3, 0), line.GetPosition(1), "zero length");
        Assert.Equal(outline, laser.lit.ShapePath);

        laser.SetEnable(false);
        Assert.False(line.Enabled || laser.lit.Enabled || start.GetComponent<ParticleSystem>()!.IsEmitting);
    }

    [Fact]
    public void AMirroredBeamTurnsTheOtherWayAndFewerThanTwoCircleVerticesDrawNoHalfCircles()
    {
        var (laser, _, _) = Beam(scaleX: -1f);
        laser.lightRadius = 1f;
        laser.SetPositions(new Vector3(0, 0, 0), new Vector3(4, 0, 0));

        // In the mirrored object's space the beam runs towards -x; the list is reversed.
        var outline = laser.lit!.ShapePath;
        Assert.Equal(12, outline.Length);
        // Reversing twelve points moves index i to 11 - i: the start's side point goes from 0 to
        // 11 and the end's from 6 to 5.
        Near(new Vector3(0, 1, 0), outline[11], "start side, last after the reversal");
        Near(new Vector3(-4, -1, 0), outline[5], "end side");

        laser.circleVertices = 1;
        laser.SetPositions(new Vector3(0, 0, 0), new Vector3(4, 0, 0));
        // Without half circles just the two side points are left, one for each end.
        Assert.Equal(2, laser.lit.ShapePath.Length);
    }

    private static LightningChain Chain(Transform? from, Transform? to, int num = 1)
    {
        var holder = new SceneObject("Lightning");
        holder.AddComponent<LineRenderer>();
        var chain = holder.AddComponent<LightningChain>();
        chain.StartPosition = from;
        chain.EndPostion = to;
        chain.num = num;
        return chain;
    }

    private static Transform At(string name, float x, float y) => new SceneObject(name) { Transform = { Position = new Vector3(x, y, 0) } }.Transform;

    [Fact]
    public void EachStrokeIsSplitFourLevelsDeepAtRandomlyDisplacedMidpointsThatASeedRepeats()
    {
        // Both ends lie at y = 1 and yOffset lifts them to 1.5, the height expected of every
        // stroke's ends below.
        var chain = Chain(At("A", -5, 1), At("B", 5, 1), num: 2);
        chain.yOffset = 0.5f;
        EngineRandom.InitState(42);
        scene.Frame();

        var points = chain.Points;
        // Four levels of halving give 2^4 = 16 segments, so 17 points a stroke and 34 for two. The
        // second stroke runs back from B to A, which lets one line renderer draw both as a single
        // path.
        Assert.Equal(34, points.Count);
        Near(new Vector3(-5, 1.5f, 0), points[0], "first stroke starts");
        Near(new Vector3(5, 1.5f, 0), points[16], "first stroke ends");
        Near(new Vector3(5, 1.5f, 0), points[17], "second stroke starts back");
        Near(new Vector3(-5, 1.5f, 0), points[33], "second stroke ends");
        // The same seed in a separate generator replays the chain's draws. The first two belong to
        // the first midpoint, x before y, and each shifts it by 15 * (r - 0.5), that is between
        // -7.5 and 7.5.
        var random = new Random(42);
        float r1 = (float)random.NextDouble();
        float r2 = (float)random.NextDouble();
        Near(new Vector3(15f * (r1 - 0.5f), 1.5f + (15f * (r2 - 0.5f)), 0), points[8], "the first midpoint");
        var line = chain.SceneObject.GetComponent<LineRenderer>()!;
        Assert.Equal(34, line.PositionCount);
        Assert.Equal(points[8], line.GetPosition(8));

        // Copied, so that regenerating the points in the next frame cannot alter the values
        // compared.
        var first = points.ToArray();
        EngineRandom.InitState(42);
        scene.Frame();
        Assert.Equal(first, chain.Points);
    }

    [Fact]
    public void TheChainRegeneratesEveryIntervalFreezesWithoutTimeAndKeepsAMissingEnd()
    {
        var chain = Chain(null, At("B", 4, 0));
        // A detail this coarse leaves the line unsplit, so the two ends can be seen alone; the
        // missing start comes out at the origin.
        chain.detail = 20f;
        scene.Frame();
        Assert.Equal([Vector3.Zero, new Vector3(4, 0, 0)], chain.Points);

        // With an interval of 0.1 s and frames of 0.04 s (0.02 s gone already), a new line comes every third frame;
        // nothing new while the time scale is 0.
        chain.detail = 1f;
        chain.interval = 0.1f;
        var changes = new List<bool>();
        var kept = chain.Points.ToArray();
        for (int frame = 0; frame < 9; frame++)
        {
            scene.Driver.Step(0.04f);
            changes.Add(!kept.SequenceEqual(chain.Points));
            kept = chain.Points.ToArray();
        }

        // After a change, two frames add up to 0.08 s and three to 0.12 s, the first total past
        // 0.1 s; hence the changes at indexes 3 and 6.
        Assert.Equal([false, false, false, true, false, false, true, false, false], changes);
        Assert.Equal(17, kept.Length);
        Time.TimeScale = 0f;
        scene.Driver.Run(10, 0.1f);
        Assert.Equal(kept, chain.Points);
        Time.TimeScale = 1f;

        // A detail of 0 stops splitting at ten levels rather than never.
        chain.detail = 0f;
        // With no interval the next frame regenerates at once, and ten levels give 2^10 + 1 = 1025
        // points.
        chain.interval = 0f;
        scene.Frame();
        Assert.Equal(1025, chain.Points.Count);
    }
}
