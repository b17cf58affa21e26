/*
 * Gives managed code raw access to a Lua state: imported C functions that work on the stack of the
 * state passed as L, and small managed helpers built on them for popping, protected calls, text
 * transfer and chunk loading. The class holds no state of its own, so values pass between calls on
 * the Lua stack, which callers must keep balanced and large enough. An import marked
 * SuppressGCTransition holds up the garbage collector while it runs, so a function that could
 * block or re-enter managed code must not carry that mark.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vesk;

/// <summary>
/// Direct entry points into the Lua 5.4 library that KeraLua ships, for the per-call paths.
/// KeraLua's wrapper serves the interpreter's set-up; these exist because a call from a script
/// into C# crosses this boundary several times, and the leaf functions below (no allocation, no
/// collection, no call back into managed code) are imported without a GC transition.
/// Functions pushed as C functions are <see cref="UnmanagedCallersOnly"/> function pointers, which
/// KeraLua's delegate-based push cannot take.
/// </summary>
internal static unsafe partial class LuaApi
{
    private const string Library = "lua54";

    /// <summary>
    /// Pseudo-index of the registry table, far below any real stack index. It has to equal the
    /// value built into the native library, as do the other constants here.
    /// </summary>
    public const int RegistryIndex = -1001000;
    public const int MultipleResults = -1;
    /// <summary>
    /// Integer key under which the registry holds the globals table, so lua_rawgeti(L,
    /// RegistryIndex, RidxGlobals) pushes that table.
    /// </summary>
    public const int RidxGlobals = 2;

    /// <summary>
    /// Reported for an index with no value behind it, such as index 3 when two arguments were
    /// passed; nil is a real value and has its own code.
    /// </summary>
    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserData = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserData = 7;
    public const int TypeThread = 8;

    /// <summary>
    /// Lua reports its heap size in two parts: total bytes are the GcCount result * 1024 plus the
    /// GcCountBytes result, so 3 and 100 mean 3172 bytes.
    /// </summary>
    public const int GcCount = 3;
    public const int GcCountBytes = 4;
    public const int GcStep = 5;

    /// <summary>
    /// Upvalues of the running C closure are addressed below the registry index and count from 1:
    /// UpvalueIndex(1) is -1001001.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // Leaf functions: they only read or write stack slots that already exist.
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gettop(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_type(IntPtr L, int index);

    /// <summary>
    /// Accepts numeric strings as well as numbers. A failed conversion returns 0, so only isNumber
    /// tells a real 0 from a failure.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial double lua_tonumberx(IntPtr L, int index, int* isNumber);

    /// <summary>
    /// A float converts only if it has an exact integer value: 3.0 gives 3, while 3.5 gives 0 and
    /// sets *isNumber to 0.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial long lua_tointegerx(IntPtr L, int index, int* isNumber);

    /// <summary>
    /// Follows Lua's truth rule: nil, false and a missing slot give 0, while the number 0 counts as
    /// true.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_toboolean(IntPtr L, int index);

    /// <summary>
    /// Tests the number's subtype, not its value: 3 gives 1, but 3.0 gives 0.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_isinteger(IntPtr L, int index);

    /// <summary>
    /// Returns the block address for full userdata, the pointer itself for light userdata, and null
    /// for other types.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* lua_touserdata(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_topointer(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_tocfunction(IntPtr L, int index);

    /// <summary>
    /// The push functions do not grow the stack, so room must exist beforehand, from lua_checkstack
    /// or from the 20 free slots Lua guarantees on entry to a C function.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnumber(IntPtr L, double n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushinteger(IntPtr L, long n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushboolean(IntPtr L, int b);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushnil(IntPtr L);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushvalue(IntPtr L, int index);

    /// <summary>
    /// Bypasses metamethods and pushes nil for an absent entry, so there is one value to pop even
    /// on a miss.
    /// </summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawgeti(IntPtr L, int index, long n);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rotate(IntPtr L, int index, int n);

    /// <summary>Pushes t[k] for the table t at <paramref name="index"/> and the key on top, which it replaces; t must be a table.</summary>
    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawget(IntPtr L, int index);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawequal(IntPtr L, int index1, int index2);

    [LibraryImport(Library), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial ulong lua_rawlen(IntPtr L, int index);

    /// <summary>lua_settop for dropping values this code pushed itself (never to-be-closed ones).</summary>
    [LibraryImport(Library, EntryPoint = "lua_settop"), SuppressGCTransition, UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_settop_pushed(IntPtr L, int index);

    // Functions that may allocate, collect or run Lua code.
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_settop(IntPtr L, int index);

    /// <summary>
    /// Returns 0 instead of raising an error when the stack cannot grow by n slots, so test the
    /// result before pushing.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_checkstack(IntPtr L, int n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);

    /// <summary>
    /// Pops n values and stores them in the closure as its upvalues; push them in upvalue order
    /// first.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    /// <summary>
    /// Turns a number into a string in its own slot, which would confuse a lua_next traversal if
    /// that slot holds the key. The returned memory belongs to Lua; use it only while the string
    /// stays on the stack.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_tolstring(IntPtr L, int index, nuint* length);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint length);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void* lua_newuserdatauv(IntPtr L, nuint size, int userValues);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_setmetatable(IntPtr L, int index);

    /// <summary>
    /// Pushes nothing and returns 0 when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getmetatable(IntPtr L, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawseti(IntPtr L, int index, long n);

    /// <summary>
    /// Expects the key just below the value at the top and pops both; the key must not be nil or
    /// NaN.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_rawset(IntPtr L, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable(IntPtr L, int narr, int nrec);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadbufferx(IntPtr L, byte* buffer, nuint size, byte* name, byte* mode);

    /// <summary>
    /// Pops the new value and returns the upvalue's name. If n is out of range it returns null and
    /// leaves the value on the stack.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial IntPtr lua_setupvalue(IntPtr L, int funcIndex, int n);

    /// <summary>
    /// Pops the top value and stores it in table t under an integer key, which keeps it alive until
    /// luaL_unref releases that key for reuse.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_ref(IntPtr L, int t);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void luaL_unref(IntPtr L, int t, int reference);

    /// <summary>
    /// The data argument is the step size for GcStep; the two count requests ignore it.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gc(IntPtr L, int what, int data);

    /// <summary>
    /// Blocks that already exist are later resized and freed through the new allocator, so it must
    /// be able to handle memory obtained from the previous one.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_setallocf(IntPtr L, IntPtr allocator, IntPtr userData);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int luaL_loadfilex(IntPtr L, byte* fileName, byte* mode);

    /// <summary>
    /// Can run an __index metamethod of the globals table; the name must be zero-terminated.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getglobal(IntPtr L, byte* name);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getfield(IntPtr L, int index, byte* key);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_setfield(IntPtr L, int index, byte* key);

    /// <summary>
    /// Overwrites the target slot without shifting, pushing or popping anything.
    /// </summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_copy(IntPtr L, int from, int to);

    /// <summary>
    /// A negative index counts from the top, so Pop(L, 2) sets the top to -3: five values become
    /// three.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Moves the top value down to index and shifts the others up: with index 1, [a b c] becomes [c
    /// a b].
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Insert(IntPtr L, int index) => lua_rotate(L, index, 1);

    /// <summary>
    /// Returns 0 on success, with the results in place of the function and its arguments; otherwise
    /// a single error value replaces them. Without a continuation, Lua code inside cannot yield
    /// across this call. An errfunc of 0 means no message handler.
    /// </summary>
    public static int PCall(IntPtr L, int nargs, int nresults, int errfunc) =>
        lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    /// <summary>Pushes a managed string as UTF-8 without allocating for short texts.</summary>
    public static void PushString(IntPtr L, string value)
    {
        // One UTF-16 unit needs at most three UTF-8 bytes; a surrogate pair needs four for two
        // units, so this bound holds.
        int max = value.Length * 3;
        // 170 characters give 510 and use the stack; 171 give 513 and take the array path.
        if (max <= 512)
        {
            // An empty string still reserves one byte, so the buffer pointer refers to real
            // memory.
            byte* buffer = stackalloc byte[max == 0 ? 1 : max];
            int count = System.Text.Encoding.UTF8.GetBytes(value, new Span<byte>(buffer, max));
            // Lua makes its own copy of the bytes, so the stack buffer may vanish on return.
            lua_pushlstring(L, buffer, (nuint)count);
            return;
        }
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(value);
        PushBytes(L, bytes);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins as a null pointer, which lua_pushlstring accepts because it reads
        // nothing at length 0.
        fixed (byte* p = bytes)
        {
            lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>Reads a string or number as a managed string; null for other types.</summary>
    public static string? ToManagedString(IntPtr L, int index)
    {
        nuint length;
        byte* p = lua_tolstring(L, index, &length);
        // Invalid UTF-8 decodes to replacement characters, so binary data should go through
        // ToBytes. The checked cast throws for a length above int.MaxValue rather than truncating
        // it.
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)length));
    }

    /// <summary>
    /// Copies the bytes undecoded, so the array outlives the Lua string; null for values that are
    /// neither strings nor numbers.
    /// </summary>
    public static byte[]? ToBytes(IntPtr L, int index)
    {
        nuint length;
        byte* p = lua_tolstring(L, index, &length);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)length)).ToArray();
    }

    /// <summary>Loads a text-only chunk; binary chunks fail with Lua's own message.</summary>
    public static int LoadText(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        // The leading @ makes Lua treat the name as a file name in error positions, and GetBytes
        // adds no terminator, so the zero is appended here.
        byte[] name = System.Text.Encoding.UTF8.GetBytes("@" + chunkName + "\0");
        byte* mode = stackalloc byte[2] { (byte)'t', 0 };
        fixed (byte* c = code)
        fixed (byte* n = name)
        {
            // A null pointer for an empty span would read as "no buffer"; Lua accepts any pointer for size 0.
            byte dummy = 0;
            // On status 0 the compiled function is on top of the stack, otherwise an error message
            // is. The pins need to last only for this call.
            return luaL_loadbufferx(L, c == null ? &dummy : c, (nuint)code.Length, n, mode);
        }
    }

    /// <summary>
    /// Light and full userdata share one name, as in Lua's own messages; an unlisted code gives a
    /// question mark instead of throwing.
    /// </summary>
    public static string TypeName(int type) => type switch
    {
        TypeNone => "no value",
        TypeNil => "nil",
        TypeBoolean => "boolean",
        TypeLightUserData => "userdata",
        TypeNumber => "number",
        TypeString => "string",
        TypeTable => "table",
        TypeFunction => "function",
        TypeUserData => "userdata",
        TypeThread => "thread",
        _ => "?",
    };
}
