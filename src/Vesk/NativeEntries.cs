using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vesk;

/// <summary>
/// The C functions Lua calls. Each finds its interpreter from its first upvalue, never lets an
/// exception escape (an exception crossing into native code ends the process) and never raises a
/// Lua error (a longjmp over managed frames is undefined): failures come back as the error marker
/// and a message, which the Lua-side wrapper raises.
/// </summary>
internal static unsafe class NativeEntries
{
    /// <summary>Calls a method group; upvalue 1 is (interpreter slot &lt;&lt; 32) | group id.</summary>
    /// <remarks>A function whose upvalue a script rewrote to name no interpreter of this state returns nothing.</remarks>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int CallGroup(IntPtr L)
    {
        long key = LuaApi.lua_tointegerx(L, LuaApi.UpvalueIndex(1), null);
        var interpreter = LuaInterpreter.FromSlot((int)(key >> 32));
        if (interpreter == null || !interpreter.Owns(L))
        {
            return 0;
        }
        IntPtr previous = interpreter.EnterCallback(L);
        MethodGroup? group = null;
        try
        {
            group = interpreter.Bindings.GetGroup((int)key);
            return group.Invoke(interpreter, L);
        }
        catch (Exception exception)
        {
            return interpreter.ReturnError(L, group?.Name, exception);
        }
        finally
        {
            interpreter.LeaveCallback(previous);
        }
    }

    public static readonly IntPtr CallGroupPointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CallGroup;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Get(IntPtr L) => Run(L, &BindingCallbacks.Get);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Set(IntPtr L) => Run(L, &BindingCallbacks.Set);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Index(IntPtr L) => Run(L, &BindingCallbacks.Index);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int NewIndex(IntPtr L) => Run(L, &BindingCallbacks.NewIndex);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int StaticIndex(IntPtr L) => Run(L, &BindingCallbacks.StaticIndex);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int StaticNewIndex(IntPtr L) => Run(L, &BindingCallbacks.StaticNewIndex);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TypeInfo(IntPtr L) => Run(L, &BindingCallbacks.TypeInfo);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int NamespaceIndex(IntPtr L) => Run(L, &BindingCallbacks.NamespaceIndex);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int IsNull(IntPtr L) => Run(L, &BindingCallbacks.IsNull);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Release(IntPtr L) => Run(L, &BindingCallbacks.Release);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ToText(IntPtr L) => Run(L, &BindingCallbacks.ToText);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Search(IntPtr L) => Run(L, &BindingCallbacks.Search);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ListIndex(IntPtr L) => Run(L, &BindingCallbacks.ListIndex);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ListNewIndex(IntPtr L) => Run(L, &BindingCallbacks.ListNewIndex);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ListLength(IntPtr L) => Run(L, &BindingCallbacks.ListLength);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int TextLoad(IntPtr L) => Run(L, &BindingCallbacks.TextLoad);

    /// <summary>The functions the runtime chunk receives, in the order it takes them.</summary>
    public static IntPtr[] RuntimeFunctions { get; } =
    [
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Get,
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Set,
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Index,
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&NewIndex,
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StaticIndex,
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StaticNewIndex,
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&TypeInfo,
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&NamespaceIndex,
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&IsNull,
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Release,
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToText,
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Search,
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ListIndex,
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ListNewIndex,
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ListLength,
        (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&TextLoad,
    ];

    /// <summary>Upvalue 1 of these functions is the interpreter slot.</summary>
    private static int Run(IntPtr L, delegate*<LuaInterpreter, IntPtr, int> body)
    {
        long slot = LuaApi.lua_tointegerx(L, LuaApi.UpvalueIndex(1), null);
        var interpreter = slot is > 0 and <= int.MaxValue ? LuaInterpreter.FromSlot((int)slot) : null;
        if (interpreter == null || !interpreter.Owns(L))
        {
            return 0;
        }
        IntPtr previous = interpreter.EnterCallback(L);
        try
        {
            return body(interpreter, L);
        }
        catch (Exception exception)
        {
            return interpreter.ReturnError(L, null, exception);
        }
        finally
        {
            interpreter.LeaveCallback(previous);
        }
    }
}
