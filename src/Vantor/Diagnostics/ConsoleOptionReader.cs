using System.ComponentModel;
using System.Reflection;

namespace Vantor.Diagnostics;

/// <summary>
/// Turns an options container into console entries: its public properties of a type the console can show (true or
/// false, enumerations, numbers, texts) become options, writable when their setter is public, and its public
/// methods without parameters become actions. The category comes from <see cref="CategoryAttribute"/> ("Default"
/// without one), the label from <see cref="DisplayNameAttribute"/> (else the member's name), the order from
/// <see cref="SortAttribute"/>, a number's step and range from <see cref="IncrementAttribute"/> and
/// <see cref="NumberRangeAttribute"/>.
/// </summary>
internal static class ConsoleOptionReader
{
    public const string DefaultCategory = "Default";

    public static List<ConsoleOption> Read(object container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var options = new List<ConsoleOption>();
        var type = container.GetType();
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetMethod is not { IsPublic: true } || property.GetIndexParameters().Length > 0 || !IsShown(property.PropertyType))
            {
                continue;
            }

            var setter = property.SetMethod is { IsPublic: true } ? (Action<object?>)(value => property.SetValue(container, value)) : null;
            var step = property.GetCustomAttribute<IncrementAttribute>();
            var range = property.GetCustomAttribute<NumberRangeAttribute>();
            options.Add(ConsoleOption.Value(property.Name, Label(property), Category(property), Sort(property), property.PropertyType,
                () => property.GetValue(container), setter, step?.Increment, range == null ? null : (range.Min, range.Max)));
        }

        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.IsSpecialName || method.IsGenericMethodDefinition || method.GetParameters().Length > 0 || method.DeclaringType == typeof(object))
            {
                continue;
            }

            options.Add(ConsoleOption.Action(method.Name, Label(method), Category(method), Sort(method), () => method.Invoke(container, null)));
        }

        return options;
    }

    /// <summary>Whether the console has an editor or a view for values of <paramref name="type"/>.</summary>
    public static bool IsShown(Type type) => type == typeof(bool) || type == typeof(string) || type.IsEnum || IsNumber(type);

    public static bool IsNumber(Type type) => IsWholeNumber(type) || type == typeof(float) || type == typeof(double) || type == typeof(decimal);

    public static bool IsWholeNumber(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) ||
        type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);

    private static string Label(MemberInfo member) => member.GetCustomAttribute<DisplayNameAttribute>()?.DisplayName is { Length: > 0 } name ? name : member.Name;

    private static string Category(MemberInfo member) => member.GetCustomAttribute<CategoryAttribute>()?.Category ?? DefaultCategory;

    private static int Sort(MemberInfo member) => member.GetCustomAttribute<SortAttribute>()?.SortPriority ?? 0;
}
