/*
 * Puts a field or a property behind one name, type and get/set pair: each constructor fills one of
 * the two handles, and Get and Set use the property only when the field handle is null.
 */
using System.Reflection;

namespace Vantor;

/// <summary>A public field or read-write property of a component, read and written by reflection (never per frame).</summary>
internal sealed class ComponentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public ComponentMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public ComponentMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>
    /// A value that reflection cannot assign to Type makes this throw; nothing is caught here.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }
}
