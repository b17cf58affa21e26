using System.Numerics;

namespace Vantor.Tweening;

/// <summary>
/// Turns a transform's local rotation. In the adding modes the end value (Euler degrees) is scaled by the eased
/// progress, so a turn of 360 degrees or more turns all the way round instead of ending where it started.
/// </summary>
public sealed class RotationTween : Tween
{
    private Transform? _transform;
    private Quaternion _start;

    public Vector3 EndValue { get; private set; }

    public RotateMode Mode { get; private set; }

    internal void Setup(Transform transform, Vector3 endValue, RotateMode mode)
    {
        _transform = transform;
        EndValue = endValue;
        Mode = mode;
    }

    internal override void Reset()
    {
        base.Reset();
        _transform = null;
        _start = Quaternion.Identity;
    }

    private protected override void Startup()
    {
        if (EngineObject.IsAlive(_transform))
        {
            _start = _transform.LocalRotation;
        }
    }

    private protected override void Apply(float from, float position, bool isGoto)
    {
        if (!EngineObject.IsAlive(_transform))
        {
            return;
        }

        float progress = Progress(position);
        Quaternion rotation;
        switch (Mode)
        {
            case RotateMode.LocalAxisAdd:
                rotation = _start * EngineMath.Euler(EndValue * progress);
                break;
            case RotateMode.WorldAxisAdd:
                {
                    // A turn about world axes, expressed in the parent's space: parent⁻¹ · turn · parent · start.
                    var turn = EngineMath.Euler(EndValue * progress);
                    var parent = _transform.Parent;
                    if (parent is not null)
                    {
                        var parentRotation = parent.Rotation;
                        turn = Quaternion.Inverse(parentRotation) * turn * parentRotation;
                    }

                    rotation = turn * _start;
                    break;
                }
            default:
                rotation = Quaternion.Slerp(_start, EngineMath.Euler(EndValue), progress);
                break;
        }

        _transform.LocalRotation = Quaternion.Normalize(rotation);
    }
}
