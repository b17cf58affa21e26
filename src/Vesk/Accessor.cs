using System.Reflection;

namespace Vesk;

/// <summary>A property or field: a getter and, when writable, a setter (see <see cref="InvokerBuilder"/>).</summary>
internal sealed class Accessor(int id, string name, MemberInfo member, bool isStatic) : BoundMember
{
    private Invoker? _getter;
    private Invoker? _setter;

    public int Id { get; } = id;

    /// <summary>"Type.Member", for messages.</summary>
    public string Name { get; } = name;

    public MemberInfo Member { get; } = member;

    public bool IsStatic { get; } = isStatic;

    public bool CanRead => Member is FieldInfo || (Member is PropertyInfo p && p.GetMethod is { IsPublic: true });

    public bool CanWrite => Member switch
    {
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        PropertyInfo p => p.SetMethod is { IsPublic: true },
        _ => false,
    };

    /// <summary>Pushes the value of the member of the object at stack index 1 (nil for statics).</summary>
    public Invoker Getter => _getter ??= InvokerBuilder.BuildGetter(this, compiled => _getter = compiled);

    /// <summary>Assigns the value at stack index 3 to the member of the object at index 1.</summary>
    public Invoker Setter => _setter ??= InvokerBuilder.BuildSetter(this, compiled => _setter = compiled);
}
