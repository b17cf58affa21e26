/*
 * Converts the Lua value at a stack index to a C# value, or throws the error that the argument's
 * site builds. Value and ParamsArray go through ValueOf, which picks the conversion from the
 * target type and uses the typed readers for primitives; a table wanted as an array comes back to
 * ValueOf once per element through ArrayFromTable. Score rates a value against a type without
 * converting it, and it is stricter than the readers, so a value that scores 0 may still be
 * readable. No state is kept here, and ArrayFromTable pops each element it pushes.
 */
using System.Runtime.CompilerServices;

namespace Vesk;

/// <summary>
/// Reads arguments from the Lua stack into the types bound members take. The compiled invokers
/// call the typed readers for the common primitives (no boxing) and <see cref="Value"/> for the
/// rest. Every reader throws a <see cref="LuaCallException"/> naming the member and the
/// argument when the Lua value does not fit.
/// </summary>
internal static unsafe class LuaRead
{
    /// <summary>The C# object of the userdata at index 1, or null; the compiled invoker checks its type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Target(LuaInterpreter interpreter, IntPtr L) =>
        interpreter.TryGetUserObject(L, 1, out object? self) ? self : null;

    /// <summary>The error for an object of the wrong type (or none) where a member's object belongs.</summary>
    public static LuaCallException SelfError(IntPtr L, ArgSite site) => site.Error(L, 1);

    /// <summary>Whether <paramref name="value"/> is a destroyed engine object, whose members scripts may no longer call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsDestroyed(object value) => value is Vantor.EngineObject { IsDestroyed: true };

    /// <summary>The error for a member called on a destroyed engine object.</summary>
    public static LuaCallException DestroyedError(object value, ArgSite site) =>
        new($"'{site.Member}': the object '{((Vantor.EngineObject)value).Name}' is destroyed (test with vesk.isnull)");

    /// <summary>
    /// Both counts in the message are taken relative to firstIndex, so stack slots before it, such
    /// as a target object at index 1, are not counted. With firstIndex 2, lastIndex 3 and argc 5
    /// the error says 2 expected, got 4. Missing arguments pass this check.
    /// </summary>
    public static void CheckMaxArgs(IntPtr L, int argc, int lastIndex, int firstIndex, string member)
    {
        if (argc > lastIndex)
        {
            int expected = lastIndex - firstIndex + 1;
            throw new LuaCallException(
                $"too many arguments to '{member}' ({expected} expected, got {argc - firstIndex + 1})");
        }
    }

    /// <summary>An optional parameter takes its default when its argument is absent or nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsPresent(IntPtr L, int index, int argc) => index <= argc && LuaApi.lua_type(L, index) > LuaApi.TypeNil;

    /// <summary>
    /// Takes only a real Lua boolean. By Lua's truth rule lua_toboolean would turn 0 or any string
    /// into true, so the type has to be tested first.
    /// </summary>
    public static bool Boolean(IntPtr L, int index, ArgSite site)
    {
        if (LuaApi.lua_type(L, index) != LuaApi.TypeBoolean)
        {
            throw site.Error(L, index);
        }
        return LuaApi.lua_toboolean(L, index) != 0;
    }

    /// <summary>
    /// Follows Lua's own coercion, so the string "2.5" is read as 2.5. Success comes from ok and
    /// not from the value, because a failed conversion also returns 0.
    /// </summary>
    public static double Number(IntPtr L, int index, ArgSite site)
    {
        int ok;
        double value = LuaApi.lua_tonumberx(L, index, &ok);
        if (ok == 0)
        {
            throw site.Error(L, index);
        }
        return value;
    }

    /// <summary>
    /// Accepts what Lua can turn into an integer without loss: 3, 3.0 and the string "3" all give
    /// 3, while 3.5 leaves ok at 0 and is rejected.
    /// </summary>
    public static long Int64(IntPtr L, int index, ArgSite site)
    {
        int ok;
        long value = LuaApi.lua_tointegerx(L, index, &ok);
        if (ok == 0)
        {
            throw IntegerError(L, index, site);
        }
        return value;
    }

    /// <summary>
    /// Reads the full 64-bit value before narrowing, so 3000000000 is reported as out of range; a
    /// bare cast would wrap it to -1294967296.
    /// </summary>
    public static int Int32(IntPtr L, int index, ArgSite site)
    {
        long value = Int64(L, index, site);
        if (value < int.MinValue || value > int.MaxValue)
        {
            throw site.Error(L, index, "number out of range for " + LuaBindings.FriendlyName(site.Type));
        }
        return (int)value;
    }

    /// <summary>An integer checked against the range of the parameter's integral type.</summary>
    public static long Integer(IntPtr L, int index, ArgSite site, long min, long max)
    {
        // Both bounds are inclusive. ValueOf narrows the result with a cast only after this check,
        // so 300 for a byte raises an error where the cast alone would give 44.
        long value = Int64(L, index, site);
        if (value < min || value > max)
        {
            throw site.Error(L, index, "number out of range for " + LuaBindings.FriendlyName(site.Type));
        }
        return value;
    }

    /// <summary>
    /// Numbers are accepted as text, as Lua's own string functions do, and nil gives null. An
    /// absent argument has a type other than nil and ends in the error.
    /// </summary>
    public static string? String(IntPtr L, int index, ArgSite site)
    {
        int type = LuaApi.lua_type(L, index);
        if (type == LuaApi.TypeString || type == LuaApi.TypeNumber)
        {
            return LuaApi.ToManagedString(L, index);
        }
        if (type == LuaApi.TypeNil)
        {
            return null;
        }
        throw site.Error(L, index);
    }

    /// <summary>Any other parameter type; the result is boxed or a reference of <see cref="ArgSite.Type"/>.</summary>
    public static object? Value(LuaInterpreter interpreter, IntPtr L, int index, ArgSite site) =>
        ValueOf(interpreter, L, index, site.Type, site);

    /// <summary>
    /// Gathers the trailing arguments from first to argc into a new array. The site's type is the
    /// element type here, not the array type, and one argument that does not convert fails the
    /// whole call.
    /// </summary>
    public static Array ParamsArray(LuaInterpreter interpreter, IntPtr L, int first, int argc, ArgSite site)
    {
        var element = site.Type;
        // With first 3 and argc 4 the count is 2. When the call stops before the params position,
        // as with first 3 and argc 1, the clamp turns -1 into 0 and the member gets an empty
        // array.
        int count = Math.Max(0, argc - first + 1);
        var array = Array.CreateInstance(element, count);
        for (int i = 0; i < count; i++)
        {
            array.SetValue(ValueOf(interpreter, L, first + i, element, site), i);
        }
        return array;
    }

    /// <summary>
    /// The order of the tests matters: object takes any value before nil is looked at, nil is
    /// settled before Nullable is unwrapped, and enums come before the type code switch. Whatever
    /// matches no case must be userdata holding an instance of the type, or the site's error is
    /// thrown.
    /// </summary>
    public static object? ValueOf(LuaInterpreter interpreter, IntPtr L, int index, Type type, ArgSite site)
    {
        int luaType = LuaApi.lua_type(L, index);
        if (type == typeof(object))
        {
            return interpreter.ToObject(L, index);
        }
        // Nil fits reference types and Nullable only. For a plain value type it goes on to the
        // typed reader, which rejects it.
        if (luaType == LuaApi.TypeNil && (!type.IsValueType || Nullable.GetUnderlyingType(type) != null))
        {
            return null;
        }
        var t = Nullable.GetUnderlyingType(type) ?? type;
        // Has to come before the switch, because Type.GetTypeCode reports an enum as its
        // underlying integer type and the result would then be boxed as a plain number.
        if (t.IsEnum)
        {
            return Enum.ToObject(t, EnumValue(L, index, site, t));
        }
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean:
                return Boolean(L, index, site);
            case TypeCode.String:
                return String(L, index, site);
            case TypeCode.Char:
                return (char)Integer(L, index, site, char.MinValue, char.MaxValue);
            case TypeCode.SByte:
                return (sbyte)Integer(L, index, site, sbyte.MinValue, sbyte.MaxValue);
            case TypeCode.Byte:
                return (byte)Integer(L, index, site, byte.MinValue, byte.MaxValue);
            case TypeCode.Int16:
                return (short)Integer(L, index, site, short.MinValue, short.MaxValue);
            case TypeCode.UInt16:
                return (ushort)Integer(L, index, site, ushort.MinValue, ushort.MaxValue);
            case TypeCode.Int32:
                return (int)Integer(L, index, site, int.MinValue, int.MaxValue);
            case TypeCode.UInt32:
                return (uint)Integer(L, index, site, uint.MinValue, uint.MaxValue);
            case TypeCode.Int64:
                return Int64(L, index, site);
            case TypeCode.UInt64:
                // A Lua integer cannot exceed long.MaxValue, so that is the upper bound here, and
                // negative numbers are refused before the cast could turn -1 into
                // 18446744073709551615.
                return (ulong)Integer(L, index, site, 0, long.MaxValue);
            case TypeCode.Single:
                return (float)Number(L, index, site);
            case TypeCode.Double:
                return Number(L, index, site);
            case TypeCode.Decimal:
                return (decimal)Number(L, index, site);
        }
        if (t == typeof(LuaTable))
        {
            return luaType == LuaApi.TypeTable ? interpreter.NewTableReference(L, index) : throw site.Error(L, index);
        }
        if (t == typeof(LuaFunction))
        {
            return luaType == LuaApi.TypeFunction ? interpreter.NewFunctionReference(L, index) : throw site.Error(L, index);
        }
        // Unlike the two handle types above, which throw on any other Lua type, this case and
        // those below fall through when the Lua type differs. A C# delegate held as userdata is
        // therefore still accepted by the last test.
        if (luaType == LuaApi.TypeFunction && typeof(Delegate).IsAssignableFrom(t))
        {
            return interpreter.Delegates.Get(L, index, t);
        }
        // A Lua string supplies the bytes directly; a table of numbers for a byte[] is handled by
        // the array case further down.
        if (t == typeof(byte[]) && luaType == LuaApi.TypeString)
        {
            return LuaApi.ToBytes(L, index);
        }
        if (t == typeof(Type) && luaType == LuaApi.TypeTable)
        {
            return interpreter.ToBoundType(L, index)?.Type ?? throw site.Error(L, index);
        }
        if (t.IsArray && luaType == LuaApi.TypeTable)
        {
            return ArrayFromTable(interpreter, L, index, t.GetElementType()!, site);
        }
        if (interpreter.TryGetUserObject(L, index, out object? value) && value != null && t.IsInstanceOfType(value))
        {
            return value;
        }
        throw site.Error(L, index);
    }

    /// <summary>The enum value of a number, or of a name string; unknown names are an argument error.</summary>
    public static long EnumValue(IntPtr L, int index, ArgSite site, Type enumType)
    {
        // The type is tested first because lua_tointegerx also converts numeric strings, which
        // belong to the name branch.
        if (LuaApi.lua_type(L, index) == LuaApi.TypeString)
        {
            string name = LuaApi.ToManagedString(L, index)!;
            // Enum.TryParse also accepts numeric text, so "7" would parse for an enum that has no
            // such value; IsDefined then turns it away.
            if (Enum.TryParse(enumType, name, ignoreCase: false, out object? parsed) && Enum.IsDefined(enumType, parsed!))
            {
                return Convert.ToInt64(parsed, System.Globalization.CultureInfo.InvariantCulture);
            }
            throw site.Error(L, index, $"'{name}' is not a name of {LuaBindings.FriendlyName(enumType)}");
        }
        int ok;
        // Numbers are not checked against the defined values, which lets combined flags such as 1
        // | 4 through.
        long value = LuaApi.lua_tointegerx(L, index, &ok);
        if (ok == 0)
        {
            throw site.Error(L, index);
        }
        return value;
    }

    /// <summary>How well the Lua value at <paramref name="index"/> fits <paramref name="type"/>: 0 not at all, 3 exactly.</summary>
    public static int Score(LuaInterpreter interpreter, IntPtr L, int index, Type type)
    {
        // Only the kind of value is weighed, not its range or contents: 300 scores 3 for a byte
        // and fails later, when it is read. For the integer 5, long scores 3, double 2 and object
        // 1, so the closest type ranks highest.
        int luaType = LuaApi.lua_type(L, index);
        if (type == typeof(object))
        {
            // The lowest non-zero score, so that a more specific type outranks object. An absent
            // argument does not fit even object.
            return luaType == LuaApi.TypeNone ? 0 : 1;
        }
        var underlying = Nullable.GetUnderlyingType(type);
        var t = underlying ?? type;
        switch (luaType)
        {
            case LuaApi.TypeNil:
                return !type.IsValueType || underlying != null ? 1 : 0;
            case LuaApi.TypeBoolean:
                return t == typeof(bool) ? 3 : 0;
            case LuaApi.TypeNumber:
                if (t.IsEnum)
                {
                    return 2;
                }
                // Tells apart Lua's integer and float subtypes, not whole and fractional values:
                // 3.0 is a float, so it scores 3 for double and 0 for int, although Int64 would
                // read it.
                bool isInteger = LuaApi.lua_isinteger(L, index) != 0;
                switch (Type.GetTypeCode(t))
                {
                    case TypeCode.Double:
                    case TypeCode.Single:
                    case TypeCode.Decimal:
                        return isInteger ? 2 : 3;
                    case TypeCode.Char:
                    case TypeCode.SByte:
                    case TypeCode.Byte:
                    case TypeCode.Int16:
                    case TypeCode.UInt16:
                    case TypeCode.Int32:
                    case TypeCode.UInt32:
                    case TypeCode.Int64:
                    case TypeCode.UInt64:
                        return isInteger ? 3 : 0;
                    default:
                        return 0;
                }
            case LuaApi.TypeString:
                // An enum or byte[] parameter ranks below string, so a string overload is
                // preferred when both exist.
                return t == typeof(string) ? 3 : t.IsEnum || t == typeof(byte[]) ? 2 : 0;
            case LuaApi.TypeTable:
                if (t == typeof(LuaTable))
                {
                    return 3;
                }
                if (t == typeof(Type))
                {
                    return interpreter.ToBoundType(L, index) != null ? 3 : 0;
                }
                // The elements are not looked at, so a table can score 2 for an array type and
                // still fail in ArrayFromTable.
                return t.IsArray ? 2 : 0;
            case LuaApi.TypeFunction:
                return t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t) ? 3 : 0;
            case LuaApi.TypeUserData:
                if (interpreter.TryGetUserObject(L, index, out object? value) && value != null)
                {
                    // An exact runtime type beats a base class or interface that the object also
                    // satisfies.
                    return value.GetType() == t ? 3 : t.IsInstanceOfType(value) ? 2 : 0;
                }
                return 0;
            default:
                return 0;
        }
    }

    /// <summary>
    /// A value that is a number but did not convert has a fraction or lies outside the 64-bit
    /// range, such as 1.5 or 1e300, and gets the more precise message.
    /// </summary>
    private static LuaCallException IntegerError(IntPtr L, int index, ArgSite site) =>
        LuaApi.lua_type(L, index) == LuaApi.TypeNumber
            ? site.Error(L, index, "number has no integer representation")
            : site.Error(L, index);

    /// <summary>
    /// Copies the sequence part of a table into a new array, converting each element by the same
    /// rules as an argument, so nested tables can fill jagged arrays.
    /// </summary>
    private static Array ArrayFromTable(LuaInterpreter interpreter, IntPtr L, int index, Type element, ArgSite site)
    {
        // The raw length ignores a __len metamethod, and the checked cast throws if the length
        // does not fit an int.
        int count = checked((int)LuaApi.lua_rawlen(L, index));
        var array = Array.CreateInstance(element, count);
        LuaApi.lua_checkstack(L, 2);
        for (int i = 0; i < count; i++)
        {
            // Lua sequences start at 1 and the C# array at 0, hence i + 1. The read is raw, so
            // __index is not consulted.
            LuaApi.lua_rawgeti(L, index, i + 1);
            try
            {
                // The element is addressed by its absolute position, the current top, which stays
                // valid while a nested conversion pushes more values.
                array.SetValue(ValueOf(interpreter, L, LuaApi.lua_gettop(L), element, site), i);
            }
            finally
            {
                // Runs also when an element fails to convert, so the stack returns to its earlier
                // height before the exception leaves.
                LuaApi.Pop(L, 1);
            }
        }
        return array;
    }
}
