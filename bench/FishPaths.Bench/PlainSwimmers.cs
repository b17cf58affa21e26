using System.Numerics;
using UnusedInVesk;
using Vantor;

/// <summary>
/// The reference: one behaviour that moves every fish by hand each frame, along the same Catmull-Rom curves through
/// the same adapted way points at the same uniform speed, and turns it to face along the path, as the path runtime
/// does; no tweens, no events.
/// </summary>
internal sealed class PlainSwimmers : Behaviour
{
    // Chords per segment of the arc-length table: as fine as the path tween measures its curves.
    private const int Chords = 80;
    private const float LookAhead = 0.0001f;

    private Curve[] curves = [];
    private Transform[] fish = [];
    private int[] curveOf = [];
    private float[] time = [];

    public void Setup(FishingDatas[] paths, Transform[] roots, Vector3[] offsets, float[] starts)
    {
        float aspect = Screen.Width * 0.5f / Screen.Height;
        fish = roots;
        curveOf = new int[roots.Length];
        time = (float[])starts.Clone();
        curves = new Curve[roots.Length];
        for (int i = 0; i < roots.Length; i++)
        {
            var datas = paths[i % paths.Length].Datas;
            var points = new Vector3[datas.Count];
            float duration = 0f;
            for (int k = 0; k < datas.Count; k++)
            {
                var p = datas[k].WayPoint.ToVector3() + offsets[i];
                points[k] = new Vector3(p.X * aspect, p.Y, p.Z);
                if (k + 1 < datas.Count)
                {
                    duration += datas[k].Duration;
                }
            }

            curves[i] = new Curve(CatmullRom.PathControlPointGenerator(points), duration);
            curveOf[i] = i;
        }
    }

    protected override void Update()
    {
        float delta = Time.DeltaTime;
        for (int i = 0; i < fish.Length; i++)
        {
            var curve = curves[curveOf[i]];
            float t = Math.Min(time[i] + delta, curve.Duration);
            time[i] = t;
            float distance = t / curve.Duration * curve.Length;
            var position = curve.At(distance);
            var ahead = curve.At(Math.Min(curve.Length, distance + LookAhead * curve.Length)) - position;
            var transform = fish[i];
            transform.LocalPosition = position;
            if (ahead.X * ahead.X + ahead.Y * ahead.Y > 1e-18f)
            {
                transform.LocalRotation = EngineMath.Euler(0f, 0f, MathF.Atan2(ahead.Y, ahead.X) * EngineMath.Rad2Deg);
            }
        }
    }

    /// <summary>A curve with its arc-length table, so a distance along it gives its point.</summary>
    private sealed class Curve
    {
        private readonly Vector3[] control;
        private readonly float[] lengths;
        private readonly int sections;

        public Curve(Vector3[] control, float duration)
        {
            this.control = control;
            Duration = duration;
            sections = control.Length - 3;
            lengths = new float[sections * Chords + 1];
            var previous = CatmullRom.Interp(control, 0f);
            for (int k = 1; k < lengths.Length; k++)
            {
                var point = CatmullRom.Interp(control, (float)k / (lengths.Length - 1));
                lengths[k] = lengths[k - 1] + Vector3.Distance(previous, point);
                previous = point;
            }

            Length = lengths[^1];
        }

        public float Duration { get; }

        public float Length { get; }

        public Vector3 At(float distance)
        {
            int low = 0;
            int high = lengths.Length - 1;
            while (high - low > 1)
            {
                int middle = (low + high) >> 1;
                if (lengths[middle] <= distance)
                {
                    low = middle;
                }
                else
                {
                    high = middle;
                }
            }

            float chord = lengths[low + 1] - lengths[low];
            float along = chord > 0f ? Math.Clamp((distance - lengths[low]) / chord, 0f, 1f) : 0f;
            return CatmullRom.Interp(control, (low + along) / (lengths.Length - 1));
        }
    }
}
