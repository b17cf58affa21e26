using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vesk;

/// <summary>
/// The binding's native part (native/vesk_native.c): the trampolines through which Lua calls the managed
/// entries, and the allocator with the memory limit. A managed entry never raises a Lua error (a longjmp
/// over managed frames is undefined); it returns one of the <see cref="Answer"/> codes instead, and its
/// trampoline raises once the managed frame is gone.
/// </summary>
internal static unsafe partial class NativeShim
{
    private const string Library = "vesk_native";

    /// <summary>The number of trampolines the native part has.</summary>
    public const int EntryCapacity = 32;

    /// <summary>The number of library functions an entry can go on as.</summary>
    public const int LibraryCapacity = 16;

    /// <summary>What a managed entry asks its trampoline to do after it returned.</summary>
    public static class Answer
    {
        /// <summary>Raise the value on top as it is.</summary>
        public const int Raise = -1;

        /// <summary>Raise the message on top, prefixed with the position of the code that called the entry.</summary>
        public const int RaiseAtCaller = -2;

        /// <summary>As <see cref="RaiseAtCaller"/> one level further out: the entry was called by the binding's own Lua code.</summary>
        public const int RaiseAtScript = -3;

        /// <summary>The standard "bad argument" error: the argument number, then the message, on top.</summary>
        public const int ArgumentError = -4;

        /// <summary>The standard type error: the argument number, then the expected type's name, on top.</summary>
        public const int TypeError = -5;

        /// <summary>Call the function on top without arguments and return its results (they may yield).</summary>
        public const int Call = -6;

        /// <summary>Go on as the library function bound at <paramref name="index"/>, with the stack as it is.</summary>
        public static int Continue(int index) => -100 - index;
    }

    /// <summary>Lua entry points the native part calls; the layout matches lua_entry_points in the C file.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LuaEntryPoints
    {
        public IntPtr Error;
        public IntPtr CallK;
        public IntPtr GetTop;
        public IntPtr Where;
        public IntPtr Concat;
        public IntPtr Rotate;
        public IntPtr ArgError;
        public IntPtr TypeError;
        public IntPtr ToLString;
        public IntPtr ToIntegerX;
        public IntPtr SetTop;
        public IntPtr Type;
        public IntPtr PushValue;
        public IntPtr RawGet;
    }

    /// <summary>The state of one interpreter's allocator; the layout matches vesk_heap in the C file.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Heap
    {
        public nuint Used;
        public nuint Limit;
        public int Refusable;
    }

    static NativeShim()
    {
        IntPtr lua = NativeLibrary.Load("lua54", typeof(NativeShim).Assembly, null);
        var points = new LuaEntryPoints
        {
            Error = NativeLibrary.GetExport(lua, "lua_error"),
            CallK = NativeLibrary.GetExport(lua, "lua_callk"),
            GetTop = NativeLibrary.GetExport(lua, "lua_gettop"),
            Where = NativeLibrary.GetExport(lua, "luaL_where"),
            Concat = NativeLibrary.GetExport(lua, "lua_concat"),
            Rotate = NativeLibrary.GetExport(lua, "lua_rotate"),
            ArgError = NativeLibrary.GetExport(lua, "luaL_argerror"),
            TypeError = NativeLibrary.GetExport(lua, "luaL_typeerror"),
            ToLString = NativeLibrary.GetExport(lua, "lua_tolstring"),
            ToIntegerX = NativeLibrary.GetExport(lua, "lua_tointegerx"),
            SetTop = NativeLibrary.GetExport(lua, "lua_settop"),
            Type = NativeLibrary.GetExport(lua, "lua_type"),
            PushValue = NativeLibrary.GetExport(lua, "lua_pushvalue"),
            RawGet = NativeLibrary.GetExport(lua, "lua_rawget"),
        };
        vesk_init(&points);
        IntPtr shim = NativeLibrary.Load(Library, typeof(NativeShim).Assembly, null);
        Allocator = NativeLibrary.GetExport(shim, "vesk_alloc");
    }

    /// <summary>The allocator function; its user data is a <see cref="Heap"/>.</summary>
    public static IntPtr Allocator { get; }

    /// <summary>Makes <paramref name="entry"/> callable from Lua; returns the C function to push for it.</summary>
    public static IntPtr BindEntry(int index, IntPtr entry)
    {
        IntPtr trampoline = vesk_bind_entry(index, entry);
        return trampoline != IntPtr.Zero ? trampoline : throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>
    /// Makes <paramref name="entry"/> the managed part of the instance __index, whose native part answers from
    /// the method cache in upvalue 3; returns the C function to push for it.
    /// </summary>
    public static IntPtr BindIndex(IntPtr entry) => vesk_bind_index(entry);

    /// <summary>Records a library C function that entries can go on as through <see cref="Answer.Continue"/>.</summary>
    public static void BindLibrary(int index, IntPtr function)
    {
        if (vesk_bind_library(index, function) == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    /// <summary>Leaves the message on top and answers <paramref name="answer"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int RaiseMessage(IntPtr L, string message, int answer)
    {
        LuaApi.PushString(L, message);
        return answer;
    }

    /// <summary>Asks for the standard "bad argument #arg to 'name' (message)" error.</summary>
    public static int ArgumentError(IntPtr L, int argument, string message)
    {
        LuaApi.lua_pushinteger(L, argument);
        LuaApi.PushString(L, message);
        return Answer.ArgumentError;
    }

    /// <summary>Asks for the standard "bad argument #arg to 'name' (type expected, got ...)" error.</summary>
    public static int TypeError(IntPtr L, int argument, string expectedType)
    {
        LuaApi.lua_pushinteger(L, argument);
        LuaApi.PushString(L, expectedType);
        return Answer.TypeError;
    }

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void vesk_init(LuaEntryPoints* points);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial IntPtr vesk_bind_entry(int index, IntPtr entry);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int vesk_bind_library(int index, IntPtr function);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial IntPtr vesk_bind_index(IntPtr entry);
}
