using System.Numerics;

namespace Vantor.Tweening;

/// <summary>
/// Shakes a transform value about where it was when the shake began and brings it back there at the end. The shake
/// passes through <see cref="Vibrato"/> random offsets, each at most <see cref="Strength"/> on each axis; each one
/// points roughly away from the one before, turned by up to <see cref="Randomness"/> degrees. With
/// <see cref="FadeOut"/> the offsets shrink towards the end. The ease shapes time, not the offsets. With
/// <see cref="Snapping"/> each offset is rounded to whole units (degrees for a rotation), so a shaken UI element moves
/// by whole pixels and the shake still ends exactly where it began.
/// </summary>
public sealed class ShakeTween : Tween
{
    private Transform? _transform;
    private Vector3[] _offsets = [];
    private int _offsetCount;
    private Vector3 _startValue;
    private Quaternion _startRotation;

    public ShakeProperty Property { get; private set; }

    public Vector3 Strength { get; private set; }

    public int Vibrato { get; private set; }

    public float Randomness { get; private set; }

    public bool FadeOut { get; private set; }

    public bool Snapping { get; private set; }

    internal void Setup(Transform transform, ShakeProperty property, Vector3 strength, int vibrato, float randomness,
        bool fadeOut, bool snapping)
    {
        Snapping = snapping;
        _transform = transform;
        Property = property;
        Strength = strength;
        Vibrato = Math.Max(1, vibrato);
        Randomness = Math.Clamp(randomness, 0f, 180f);
        FadeOut = fadeOut;
    }

    internal override void Reset()
    {
        base.Reset();
        _transform = null;
        _offsetCount = 0;
    }

    private protected override void Startup()
    {
        if (!EngineObject.IsAlive(_transform))
        {
            return;
        }

        _startValue = Property switch
        {
            ShakeProperty.LocalScale => _transform.LocalScale,
            _ => _transform.LocalPosition,
        };
        _startRotation = _transform.LocalRotation;
        MakeOffsets(Runner?.Random ?? new Random(0));
    }

    private protected override void Apply(float from, float position, bool isGoto)
    {
        if (!EngineObject.IsAlive(_transform))
        {
            return;
        }

        var offset = OffsetAt(Math.Clamp(Progress(position), 0f, 1f));
        if (Snapping)
        {
            offset = new Vector3(MathF.Round(offset.X), MathF.Round(offset.Y), MathF.Round(offset.Z));
        }
        switch (Property)
        {
            case ShakeProperty.LocalScale:
                _transform.LocalScale = _startValue + offset;
                break;
            case ShakeProperty.LocalRotation:
                _transform.LocalRotation = _startRotation * EngineMath.Euler(offset);
                break;
            default:
                _transform.LocalPosition = _startValue + offset;
                break;
        }
    }

    /// <summary>The offset at progress 0..1: straight lines from 0 through each offset and back to 0.</summary>
    private Vector3 OffsetAt(float progress)
    {
        int count = _offsetCount;
        if (count == 0)
        {
            return Vector3.Zero;
        }

        float scaled = progress * (count + 1);
        int leg = Math.Min((int)scaled, count);
        float along = scaled - leg;
        var from = leg == 0 ? Vector3.Zero : _offsets[leg - 1];
        var to = leg >= count ? Vector3.Zero : _offsets[leg];
        return Vector3.Lerp(from, to, along);
    }

    private void MakeOffsets(Random random)
    {
        int count = Vibrato;
        if (_offsets.Length < count)
        {
            _offsets = new Vector3[count];
        }

        _offsetCount = count;
        var direction = Vector3.Normalize(new Vector3(
            (float)random.NextDouble() * 2f - 1f,
            (float)random.NextDouble() * 2f - 1f,
            (float)random.NextDouble() * 2f - 1f) + new Vector3(1e-3f));
        for (int i = 0; i < count; i++)
        {
            if (i > 0)
            {
                var turn = EngineMath.Euler(
                    ((float)random.NextDouble() * 2f - 1f) * Randomness,
                    ((float)random.NextDouble() * 2f - 1f) * Randomness,
                    ((float)random.NextDouble() * 2f - 1f) * Randomness);
                direction = Vector3.Normalize(Vector3.Transform(-direction, turn));
            }

            float amplitude = FadeOut ? (float)(count - i) / count : 1f;
            _offsets[i] = direction * Strength * amplitude;
        }
    }
}
