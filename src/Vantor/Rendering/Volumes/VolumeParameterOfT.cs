namespace Vantor.Rendering;

/// <summary>
/// A volume parameter holding a <typeparamref name="T"/>. By default a blend takes the target's value as soon as the
/// target's share is above 0 (numbers and colours blend smoothly in their own types).
/// </summary>
public class VolumeParameter<T> : VolumeParameter
{
    private T _value;

    public VolumeParameter(T value, bool overrideState = false)
    {
        _value = Sanitize(value);
        OverrideState = overrideState;
    }

    /// <summary>The value; setting it keeps it inside the parameter's range.</summary>
    public T Value
    {
        get => _value;
        set => _value = Sanitize(value);
    }

    public override Type ValueType => typeof(T);

    public override object? BoxedValue
    {
        get => _value;
        set => Value = (T)value!;
    }

    /// <summary>Sets the value and marks it overridden.</summary>
    public void Override(T value)
    {
        OverrideState = true;
        Value = value;
    }

    /// <summary>Sets <see cref="Value"/> to the blend of <paramref name="from"/> and <paramref name="to"/> at <paramref name="t"/>.</summary>
    public virtual void Interp(T from, T to, float t) => Value = t > 0f ? to : from;

    /// <summary>What a value becomes when set: clamped into the parameter's range (unchanged by default).</summary>
    protected virtual T Sanitize(T value) => value;

    internal sealed override void SetValueFrom(VolumeParameter other) => _value = ((VolumeParameter<T>)other)._value;

    internal sealed override void BlendTowards(VolumeParameter target, float t) => Interp(_value, ((VolumeParameter<T>)target)._value, t);

    public override string ToString() => $"{_value} ({(OverrideState ? "overridden" : "not overridden")})";
}
