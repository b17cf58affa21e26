/*
 * Describes one argument slot of a bound member and turns a value that does not fit it into an
 * error a script author can read. Error combines the stored slot with the Lua type found on the
 * stack, and ExpectedName words the .NET type in Lua terms.
 */
namespace Vesk;

/// <summary>Where an argument goes, so that a bad one can be reported by member, position and name.</summary>
internal sealed class ArgSite(string member, int position, string parameterName, Type type)
{
    /// <summary>"Type.Member".</summary>
    public string Member { get; } = member;

    /// <summary>1-based position among the arguments a script passes (0 for the object of an instance call).</summary>
    public int Position { get; } = position;

    public string ParameterName { get; } = parameterName;

    public Type Type { get; } = type;

    /// <summary>
    /// A detail replaces the whole "expected, got" part, but only for ordinary arguments; at
    /// position 0 it is not used, since the message there is about calling with ':'.
    /// </summary>
    public LuaCallException Error(IntPtr L, int index, string? detail = null)
    {
        string got = LuaApi.TypeName(LuaApi.lua_type(L, index));
        string expected = ExpectedName(Type);
        if (Position == 0)
        {
            return new LuaCallException(
                $"bad self to '{Member}' ({expected} expected, got {got}); call it with ':'");
        }
        return new LuaCallException(
            $"bad argument #{Position} ({ParameterName}) to '{Member}' ({detail ?? expected + " expected, got " + got})");
    }

    public static string ExpectedName(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        // Enums must be handled before the switch: GetTypeCode reports an enum's underlying type,
        // so it would otherwise be called "integer".
        if (t.IsEnum)
        {
            return LuaBindings.FriendlyName(t) + " (number or name)";
        }
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => "boolean",
            TypeCode.String => "string",
            TypeCode.Char or TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or
                TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64 => "integer",
            TypeCode.Single or TypeCode.Double or TypeCode.Decimal => "number",
            _ when t == typeof(LuaTable) => "table",
            _ when t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t) => "function",
            _ => LuaBindings.FriendlyName(t),
        };
    }
}
