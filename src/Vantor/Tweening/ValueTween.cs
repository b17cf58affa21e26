namespace Vantor.Tweening;

/// <summary>
/// A tween of a value read and written through a getter and a setter (a float, a colour, a vector): from the value
/// the getter gives when the tween first moves to <see cref="EndValue"/>.
/// </summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private Func<T>? _getter;
    private Action<T>? _setter;
    private Func<T, T, float, T>? _interpolate;

    public T StartValue { get; private set; }

    public T EndValue { get; private set; }

    internal void Setup(Func<T> getter, Action<T> setter, T endValue, Func<T, T, float, T> interpolate)
    {
        _getter = getter;
        _setter = setter;
        _interpolate = interpolate;
        EndValue = endValue;
    }

    internal override void Reset()
    {
        base.Reset();
        _getter = null;
        _setter = null;
        _interpolate = null;
        StartValue = default;
        EndValue = default;
    }

    private protected override void Startup()
    {
        if (_getter is null || TargetGone)
        {
            return;
        }

        try
        {
            StartValue = _getter();
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
    }

    private protected override void Apply(float from, float position, bool isGoto)
    {
        if (_setter is null || _interpolate is null || TargetGone)
        {
            return;
        }

        var value = _interpolate(StartValue, EndValue, Progress(position));
        try
        {
            _setter(value);
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
    }
}
