namespace Vantor.Diagnostics;

/// <summary>
/// One entry of the debug console: a value option (read through its getter, changed through its setter when it has
/// one) or an action (a method without parameters), with its label, category and order, and for numbers a step and
/// a range.
/// </summary>
public sealed class ConsoleOption
{
    private readonly Func<object?>? _getter;
    private readonly Action<object?>? _setter;
    private readonly Action? _action;

    private ConsoleOption(string name, string label, string category, int sortPriority, Type valueType,
        Func<object?>? getter, Action<object?>? setter, Action? action)
    {
        Name = name;
        Label = label;
        Category = category;
        SortPriority = sortPriority;
        ValueType = valueType;
        _getter = getter;
        _setter = setter;
        _action = action;
    }

    /// <summary>The member's own name.</summary>
    public string Name { get; }

    /// <summary>What the console shows: the display name, else the member's name.</summary>
    public string Label { get; }

    public string Category { get; }

    public int SortPriority { get; }

    /// <summary>The value's type (<see cref="void"/> for an action).</summary>
    public Type ValueType { get; }

    public bool IsAction => _action != null;

    public bool IsReadOnly => _setter == null;

    /// <summary>How far a step moves a number; null: the console's default (1, or 0.1 for fractions).</summary>
    public double? Increment { get; private init; }

    /// <summary>The range a number is kept in; null: none.</summary>
    public (double Min, double Max)? Range { get; private init; }

    /// <summary>A value option; without a setter it is read-only.</summary>
    public static ConsoleOption Value(string name, string label, string category, int sortPriority, Type valueType,
        Func<object?> getter, Action<object?>? setter = null, double? increment = null, (double Min, double Max)? range = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        return new ConsoleOption(name, label, category, sortPriority, valueType, getter, setter, null) { Increment = increment, Range = range };
    }

    /// <summary>A read-only option of <typeparamref name="T"/> whose value is <paramref name="getter"/>'s.</summary>
    public static ConsoleOption ReadOnly<T>(string label, string category, int sortPriority, Func<T> getter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        return new ConsoleOption(label, label, category, sortPriority, typeof(T), () => getter(), null, null);
    }

    /// <summary>An action button.</summary>
    public static ConsoleOption Action(string name, string label, string category, int sortPriority, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new ConsoleOption(name, label, category, sortPriority, typeof(void), null, null, action);
    }

    /// <summary>The value now (the getter is asked); null for an action.</summary>
    public object? GetValue() => _getter?.Invoke();

    /// <summary>Hands <paramref name="value"/> (converted to the option's type) to the setter.</summary>
    /// <exception cref="InvalidOperationException">The option is read-only or an action.</exception>
    public void SetValue(object? value)
    {
        if (_setter == null)
        {
            throw new InvalidOperationException($"The console option '{Label}' cannot be changed.");
        }

        _setter(Convert(value));
    }

    /// <summary>Runs the action.</summary>
    /// <exception cref="InvalidOperationException">The option is a value.</exception>
    public void Invoke()
    {
        if (_action == null)
        {
            throw new InvalidOperationException($"The console option '{Label}' is not an action.");
        }

        _action();
    }

    public override string ToString() => Category + "/" + Label;

    private object? Convert(object? value)
    {
        if (value == null || ValueType.IsInstanceOfType(value))
        {
            return value;
        }

        if (ValueType.IsEnum)
        {
            return Enum.ToObject(ValueType, value);
        }

        return System.Convert.ChangeType(value, ValueType, System.Globalization.CultureInfo.InvariantCulture);
    }
}
