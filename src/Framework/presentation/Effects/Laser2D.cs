using System.Numerics;
using Vantor;

namespace Laser;

/// <summary>
/// A 2D laser beam: a two-point line from a start to an end, particle effects at both ends, and a 2D light on the
/// same object whose outline follows the beam (a band of <see cref="lightRadius"/> on either side with a half
/// circle round each end), so the beam lights the lit sprites around it.
/// </summary>
public class Laser2D : Behaviour
{
    /// <summary>Half the beam's width for the light's outline.</summary>
    public float lightRadius = 0.5f;

    /// <summary>Points on the outline's two half circles together.</summary>
    public int circleVertices = 10;

    /// <summary>Particle effects placed at the start of the beam.</summary>
    public SceneObject? startParticles;

    /// <summary>Particle effects placed at the end of the beam.</summary>
    public SceneObject? endParticles;

    private Vector3[] _outline = [];

    /// <summary>The beam, taken from the same object when the component is created.</summary>
    internal LineRenderer? line;

    /// <summary>The light, taken from the same object when the component is created.</summary>
    internal Light2D? lit;

    /// <summary>Shows (plays the end effects) or hides (stops them) the beam.</summary>
    public void SetEnable(bool b)
    {
        if (IsAlive(line))
        {
            line.Enabled = b;
        }

        if (IsAlive(lit))
        {
            lit.Enabled = b;
        }

        PlayOrStop(startParticles, b);
        PlayOrStop(endParticles, b);
    }

    /// <summary>Runs the beam from <paramref name="start"/> to <paramref name="end"/> (world positions).</summary>
    public void SetPositions(Vector3 start, Vector3 end)
    {
        if (IsAlive(line))
        {
            line.PositionCount = 2;
            line.SetPosition(0, start);
            line.SetPosition(1, end);
        }

        var d = end - start;
        Place(startParticles, start, d);
        Place(endParticles, end, d);
        if (d == Vector3.Zero || !IsAlive(lit))
        {
            return;
        }

        var points = Outline(start, end, d);
        lit.SetShapePath(points);
        lit.UpdateMesh();
    }

    protected override void Awake()
    {
        line = GetComponent<LineRenderer>();
        lit = GetComponent<Light2D>();
        SetEnable(true);
        SetPositions(new Vector3(-6f, 0f, 2f), new Vector3(8f, 0f, 2f));
    }

    // The outline in local space: the side point at the start, half a circle round the start, the side point at the
    // end on the other side, half a circle round the end. A mirrored object (world scale x below 0) turns the other
    // way and lists the points backwards, so the outline keeps its winding.
    private ReadOnlySpan<Vector3> Outline(Vector3 start, Vector3 end, Vector3 d)
    {
        var transform = Transform;
        var p = transform.InverseTransformDirection(Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, d)));
        var s = transform.InverseTransformPoint(start);
        var e = transform.InverseTransformPoint(end);
        float r = lightRadius;
        int half = circleVertices >= 2 ? circleVertices / 2 : 0;
        bool mirrored = transform.LossyScale.X < 0f;
        float theta = EngineMath.SignedAngle(Vector2.UnitX, new Vector2(d.X, d.Y));
        float step = 2f * MathF.PI / Math.Max(1, circleVertices);
        if (mirrored)
        {
            theta = -theta;
            step = -step;
        }

        int count = 2 + (half * 2);
        if (_outline.Length != count)
        {
            _outline = new Vector3[count];
        }

        float a = (theta * MathF.PI / 180f) + (MathF.PI / 2f);
        int at = 0;
        _outline[at++] = s + (p * r);
        for (int i = 0; i < half; i++)
        {
            a += step;
            _outline[at++] = new Vector3(s.X + (r * MathF.Cos(a)), s.Y + (r * MathF.Sin(a)), s.Z);
        }

        _outline[at++] = e - (p * r);
        for (int i = 0; i < half; i++)
        {
            a += step;
            _outline[at++] = new Vector3(e.X + (r * MathF.Cos(a)), e.Y + (r * MathF.Sin(a)), e.Z);
        }

        if (mirrored)
        {
            Array.Reverse(_outline);
        }

        return _outline;
    }

    private static void Place(SceneObject? effect, Vector3 position, Vector3 d)
    {
        if (!IsAlive(effect))
        {
            return;
        }

        effect.Transform.Position = position;
        if (d != Vector3.Zero)
        {
            effect.Transform.Right = Vector3.Normalize(d);
        }
    }

    private static void PlayOrStop(SceneObject? effect, bool play)
    {
        if (!IsAlive(effect))
        {
            return;
        }

        foreach (var system in effect.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (play)
            {
                system.Play();
            }
            else
            {
                system.Stop();
            }
        }
    }
}
