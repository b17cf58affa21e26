/*
 * Converts each C# result to a Lua type that can carry it and leaves it on the Lua stack, with nil
 * standing for a null string.
 */
namespace Vesk;

/// <summary>Typed pushes the compiled invokers use for results, so common primitives are not boxed.</summary>
internal static class LuaPush
{
    public static void Boolean(IntPtr L, bool value) => LuaApi.lua_pushboolean(L, value ? 1 : 0);

    public static void Integer(IntPtr L, long value) => LuaApi.lua_pushinteger(L, value);

    /// <summary>
    /// Lua integers are signed 64-bit, so a value above 9223372036854775807 is pushed as a float
    /// and may be rounded.
    /// </summary>
    public static void UInt64(IntPtr L, ulong value)
    {
        if (value <= long.MaxValue)
        {
            LuaApi.lua_pushinteger(L, (long)value);
        }
        else
        {
            LuaApi.lua_pushnumber(L, value);
        }
    }

    public static void Number(IntPtr L, double value) => LuaApi.lua_pushnumber(L, value);

    public static void String(IntPtr L, string? value)
    {
        if (value == null)
        {
            LuaApi.lua_pushnil(L);
        }
        else
        {
            LuaApi.PushString(L, value);
        }
    }
}
