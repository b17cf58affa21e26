using System.ComponentModel;
using System.Reflection;

namespace Qrx;

/// <summary>Texts of enumeration values: the member's description attribute when it has one.</summary>
public static class EnumUtils
{
    public static string ToDescription<T>(T value) where T : struct, Enum => Describe(value);

    public static string GetEnumDescription(Enum value) => Describe(value);

    public static string GetEnumDescription<T>(T value) where T : struct, Enum => Describe(value);

    /// <summary>The description of the member with this number of <typeparamref name="T"/>.</summary>
    public static string GetEnumDescription<T>(int value) where T : struct, Enum =>
        Describe((Enum)Enum.ToObject(typeof(T), value));

    private static string Describe(Enum value)
    {
        string name = value.ToString();
        var member = value.GetType().GetField(name, BindingFlags.Public | BindingFlags.Static);
        var description = member?.GetCustomAttribute<DescriptionAttribute>();
        return description is null ? name : description.Description;
    }
}
