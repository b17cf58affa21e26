using System.Collections.Concurrent;
using System.Reflection;

namespace Vantor.Rendering;

/// <summary>
/// A set of post-processing settings that volumes blend: its parameters are its public fields of
/// <see cref="VolumeParameter"/> types, in declaration order (base classes first). A profile holds at most one
/// component of each type; a camera's <see cref="VolumeStack"/> holds one of each type with the blended values.
/// Derived types need a constructor without arguments (the stack and descriptions make them).
/// </summary>
public abstract class VolumeComponent
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ParameterFields = new();
    private VolumeParameter[]? _parameters;

    /// <summary>Whether a profile's component takes part in blends (a stack's components are always active).</summary>
    public bool Active { get; set; } = true;

    /// <summary>The name tools show: the type's name.</summary>
    public virtual string DisplayName => GetType().Name;

    /// <summary>The parameters in declaration order.</summary>
    public IReadOnlyList<VolumeParameter> Parameters => _parameters ??= Collect();

    /// <summary>Whether the effect this component configures does anything with its current values.</summary>
    public virtual bool IsActive() => true;

    /// <summary>The parameter of the field <paramref name="name"/>, or null.</summary>
    public VolumeParameter? FindParameter(string name)
    {
        var fields = FieldsOf(GetType());
        for (int i = 0; i < fields.Length; i++)
        {
            if (string.Equals(fields[i].Name, name, StringComparison.Ordinal))
            {
                return Parameters[i];
            }
        }

        return null;
    }

    /// <summary>The field name of parameter <paramref name="index"/>.</summary>
    public string ParameterName(int index) => FieldsOf(GetType())[index].Name;

    /// <summary>Marks every parameter overridden or not.</summary>
    public void SetAllOverridesTo(bool state)
    {
        var parameters = Parameters;
        for (int i = 0; i < parameters.Count; i++)
        {
            parameters[i].OverrideState = state;
        }
    }

    /// <summary>
    /// Blends <paramref name="state"/>'s overridden parameters into this one's by <paramref name="t"/> and marks
    /// them overridden here; the others are left as they are.
    /// </summary>
    public void Override(VolumeComponent state, float t)
    {
        ArgumentNullException.ThrowIfNull(state);
        var own = Parameters;
        var theirs = state.Parameters;
        for (int i = 0; i < own.Count; i++)
        {
            if (theirs[i].OverrideState)
            {
                own[i].BlendTowards(theirs[i], t);
                own[i].OverrideState = true;
            }
        }
    }

    /// <summary>Takes every value, override flag and the active flag of <paramref name="source"/>, a component of the same type.</summary>
    public void CopyFrom(VolumeComponent source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.GetType() != GetType())
        {
            throw new ArgumentException($"a {GetType().Name} cannot copy a {source.GetType().Name}", nameof(source));
        }

        Active = source.Active;
        var own = Parameters;
        var theirs = source.Parameters;
        for (int i = 0; i < own.Count; i++)
        {
            own[i].SetValueFrom(theirs[i]);
            own[i].OverrideState = theirs[i].OverrideState;
        }
    }

    /// <summary>A new component of <paramref name="type"/> with its defaults.</summary>
    public static VolumeComponent Create(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(VolumeComponent).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is no volume component", nameof(type));
        }

        return (VolumeComponent)Activator.CreateInstance(type)!;
    }

    private VolumeParameter[] Collect()
    {
        var fields = FieldsOf(GetType());
        var parameters = new VolumeParameter[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            parameters[i] = fields[i].GetValue(this) as VolumeParameter
                            ?? throw new InvalidOperationException($"{GetType().Name}.{fields[i].Name} holds no parameter");
        }

        return parameters;
    }

    private static FieldInfo[] FieldsOf(Type type) => ParameterFields.GetOrAdd(type, static type =>
        DeclaredFields.BaseFirst(type, static t => t == typeof(VolumeComponent), static field => typeof(VolumeParameter).IsAssignableFrom(field.FieldType)));
}
