using System.Numerics;
using System.Runtime.InteropServices;
using Vantor;

/// <summary>
/// A lightning line between two objects, made again every <see cref="interval"/> seconds of game time (every frame
/// with 0) by splitting each stroke at its displaced midpoint until the displacement falls below
/// <see cref="detail"/>. With <see cref="num"/> strokes the line runs there and back, alternating. It freezes while
/// the time scale is 0. Needs a line renderer on its object.
/// </summary>
public class LightningChain : Behaviour
{
    /// <summary>The displacement below which a segment is no longer split.</summary>
    public float detail = 1f;

    /// <summary>The first displacement's size.</summary>
    public float displacement = 15f;

    public Transform? StartPosition;

    public Transform? EndPostion;

    /// <summary>Added along the world up axis to both ends.</summary>
    public float yOffset;

    /// <summary>Seconds between two lines.</summary>
    public float interval;

    /// <summary>Strokes, alternating in direction.</summary>
    public int num = 1;

    // A detail of 0 or less would split without end; ten levels (1024 segments a stroke) is the most a line gets.
    private const int MaxDepth = 10;

    private readonly List<Vector3> _points = [];
    private LineRenderer? _line;
    private float _time;

    /// <summary>The points of the last line.</summary>
    internal IReadOnlyList<Vector3> Points => _points;

    protected override void Awake() => _line = GetComponent<LineRenderer>();

    protected override void Update()
    {
        if (Time.TimeScale != 0f && (_time == 0f || _time >= interval))
        {
            Generate();
            _time = 0f;
        }

        _time += Time.DeltaTime;
    }

    private void Generate()
    {
        _points.Clear();
        var from = Vector3.Zero;
        var to = Vector3.Zero;
        for (int i = 0; i < num; i++)
        {
            // A missing end keeps the value it had in the stroke before.
            if (IsAlive(StartPosition))
            {
                from = StartPosition.Position + (Vector3.UnitY * yOffset);
            }

            if (IsAlive(EndPostion))
            {
                to = EndPostion.Position + (Vector3.UnitY * yOffset);
            }

            var (a, b) = i % 2 == 0 ? (from, to) : (to, from);
            Collect(a, b, displacement, 0);
            _points.Add(b);
        }

        if (IsAlive(_line))
        {
            _line.SetPositions(CollectionsMarshal.AsSpan(_points));
        }
    }

    private void Collect(Vector3 a, Vector3 b, float amplitude, int depth)
    {
        if (amplitude < detail || depth >= MaxDepth || float.IsNaN(amplitude))
        {
            _points.Add(a);
            return;
        }

        var middle = (a + b) * 0.5f;
        middle.X += amplitude * (EngineRandom.Value - 0.5f);
        middle.Y += amplitude * (EngineRandom.Value - 0.5f);
        Collect(a, middle, amplitude * 0.5f, depth + 1);
        Collect(middle, b, amplitude * 0.5f, depth + 1);
    }
}
