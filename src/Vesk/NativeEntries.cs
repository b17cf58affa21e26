/*
 * Gives Lua a C function pointer for each managed operation of the binding and turns each call
 * into managed code. The static constructor binds one trampoline per Entry value, and Pointer
 * hands these out for pushing. When Lua calls one, its trampoline enters an unmanaged-callable
 * method, which delegates to InvokeGroup for method groups or to Run for a fixed callback. Both
 * resolve the interpreter from upvalue 1, check that it owns the Lua state, bracket the work with
 * EnterCallback and LeaveCallback, and return either a result count or a negative answer code. The
 * table is filled once and only read afterwards.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vesk;

/// <summary>
/// The C functions Lua calls, each behind its trampoline (<see cref="NativeShim"/>). Each finds its
/// interpreter from its first upvalue and never lets an exception escape (an exception crossing into
/// native code ends the process): a failure becomes an error answer, which the trampoline raises.
/// </summary>
internal static unsafe class NativeEntries
{
    /// <summary>
    /// Runs before the first use of any static member, so Pointer finds a filled table. The
    /// property initializers run ahead of this body, which is why Pointers already exists here. The
    /// first NativeShim call below runs that class's own static constructor, so the Lua entry
    /// points are registered before any trampoline is bound.
    /// </summary>
    static NativeEntries()
    {
        // Indexed by Entry value. A new Entry needs its own assignment below; without one its slot
        // stays zero, and that zero is what gets bound.
        IntPtr[] managed = new IntPtr[(int)Entry.Count];
        // The methods are static and marked UnmanagedCallersOnly, so their addresses can go
        // straight to native code and no delegate has to be kept alive. C# code cannot call them
        // directly; it can only take their address.
        managed[(int)Entry.CallGroup] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CallGroup;
        managed[(int)Entry.CallUnary] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&CallUnary;
        managed[(int)Entry.Construct] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Construct;
        managed[(int)Entry.Get] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Get;
        managed[(int)Entry.Set] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Set;
        managed[(int)Entry.InstanceIndex] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&InstanceIndex;
        managed[(int)Entry.InstanceNewIndex] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&InstanceNewIndex;
        managed[(int)Entry.StaticIndex] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StaticIndex;
        managed[(int)Entry.StaticNewIndex] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StaticNewIndex;
        managed[(int)Entry.TypeInfo] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&TypeInfo;
        managed[(int)Entry.NamespaceIndex] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&NamespaceIndex;
        managed[(int)Entry.IsNull] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&IsNull;
        managed[(int)Entry.Release] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Release;
        managed[(int)Entry.ToText] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ToText;
        managed[(int)Entry.Search] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Search;
        managed[(int)Entry.ListIndex] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ListIndex;
        managed[(int)Entry.ListNewIndex] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ListNewIndex;
        managed[(int)Entry.ListLength] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ListLength;
        managed[(int)Entry.Load] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Load;
        managed[(int)Entry.LoadFile] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LoadFile;
        managed[(int)Entry.DoFile] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DoFile;
        managed[(int)Entry.OpenPath] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OpenPath;
        managed[(int)Entry.RenamePath] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RenamePath;
        managed[(int)Entry.TemporaryName] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&TemporaryName;
        managed[(int)Entry.SearchPath] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&SearchPath;
        managed[(int)Entry.Exit] = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Exit;
        // The Entry value doubles as the trampoline number, so Entry.Count must stay within
        // NativeShim.EntryCapacity. BindEntry throws for an index the native part refuses, which
        // would make this type's initialization fail.
        for (int i = 0; i < managed.Length; i++)
        {
            // InstanceIndex gets a different trampoline, one that can answer from the method cache
            // natively.
            Pointers[i] = i == (int)Entry.InstanceIndex
                ? NativeShim.BindIndex(managed[i])
                : NativeShim.BindEntry(i, managed[i]);
        }
    }

    /// <summary>The C function to push for each <see cref="Entry"/>.</summary>
    private static IntPtr[] Pointers { get; } = new IntPtr[(int)Entry.Count];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr Pointer(Entry entry) => Pointers[(int)entry];

    /// <summary>The functions the runtime chunk receives, in the order it takes them.</summary>
    public static Entry[] RuntimeFunctions { get; } =
    [
        Entry.Get, Entry.Set, Entry.StaticIndex, Entry.StaticNewIndex, Entry.TypeInfo,
        Entry.NamespaceIndex, Entry.IsNull, Entry.Release, Entry.ToText, Entry.Search, Entry.ListIndex,
        Entry.ListNewIndex, Entry.ListLength,
    ];

    /// <summary>Calls a method group; upvalue 1 is (interpreter slot &lt;&lt; 32) | group id.</summary>
    /// <remarks>A function whose upvalue a script rewrote to name no interpreter of this state returns nothing.</remarks>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallGroup(IntPtr L) => InvokeGroup(L, 0);

    /// <summary>A unary operator: Lua passes the operand twice.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallUnary(IntPtr L) => InvokeGroup(L, 1);

    /// <summary>A constructor called through its type table's __call: the type table comes first.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Construct(IntPtr L) => InvokeGroup(L, -1);

    /// <summary>
    /// The binding's own Lua code calls this entry, so an error is positioned one level further
    /// out, at the script line that used the member.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Get(IntPtr L) => Run(L, &BindingCallbacks.Get, NativeShim.Answer.RaiseAtScript);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Set(IntPtr L) => Run(L, &BindingCallbacks.Set, NativeShim.Answer.RaiseAtScript);

    /// <summary>
    /// No Lua code of the binding lies between the script and this entry, so the error position is
    /// that of the direct caller.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InstanceIndex(IntPtr L) => Run(L, &BindingCallbacks.InstanceIndex, NativeShim.Answer.RaiseAtCaller);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int InstanceNewIndex(IntPtr L) => Run(L, &BindingCallbacks.InstanceNewIndex, NativeShim.Answer.RaiseAtCaller);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StaticIndex(IntPtr L) => Run(L, &BindingCallbacks.StaticIndex, NativeShim.Answer.RaiseAtScript);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StaticNewIndex(IntPtr L) => Run(L, &BindingCallbacks.StaticNewIndex, NativeShim.Answer.RaiseAtScript);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeInfo(IntPtr L) => Run(L, &BindingCallbacks.TypeInfo, NativeShim.Answer.RaiseAtScript);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NamespaceIndex(IntPtr L) => Run(L, &BindingCallbacks.NamespaceIndex, NativeShim.Answer.RaiseAtScript);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsNull(IntPtr L) => Run(L, &BindingCallbacks.IsNull, NativeShim.Answer.RaiseAtCaller);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Release(IntPtr L) => Run(L, &BindingCallbacks.Release, NativeShim.Answer.RaiseAtCaller);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToText(IntPtr L) => Run(L, &BindingCallbacks.ToText, NativeShim.Answer.RaiseAtCaller);

    /// <summary>The searcher behind require: its errors reach require's caller as they are.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Search(IntPtr L) => Run(L, &BindingCallbacks.Search, NativeShim.Answer.Raise);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListIndex(IntPtr L) => Run(L, &BindingCallbacks.ListIndex, NativeShim.Answer.RaiseAtCaller);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListNewIndex(IntPtr L) => Run(L, &BindingCallbacks.ListNewIndex, NativeShim.Answer.RaiseAtCaller);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ListLength(IntPtr L) => Run(L, &BindingCallbacks.ListLength, NativeShim.Answer.RaiseAtCaller);

    /// <summary>
    /// From here to Exit the bodies come from StandardLibrary. None of these entries is in
    /// RuntimeFunctions.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr L) => Run(L, &StandardLibrary.Load, NativeShim.Answer.RaiseAtCaller);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFile(IntPtr L) => Run(L, &StandardLibrary.LoadFile, NativeShim.Answer.RaiseAtCaller);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DoFile(IntPtr L) => Run(L, &StandardLibrary.DoFile, NativeShim.Answer.RaiseAtCaller);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OpenPath(IntPtr L) => Run(L, &StandardLibrary.OpenPath, NativeShim.Answer.RaiseAtCaller);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RenamePath(IntPtr L) => Run(L, &StandardLibrary.RenamePath, NativeShim.Answer.RaiseAtCaller);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TemporaryName(IntPtr L) => Run(L, &StandardLibrary.TemporaryName, NativeShim.Answer.RaiseAtCaller);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SearchPath(IntPtr L) => Run(L, &StandardLibrary.SearchPath, NativeShim.Answer.RaiseAtCaller);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Exit(IntPtr L) => Run(L, &StandardLibrary.Exit, NativeShim.Answer.RaiseAtCaller);

    /// <param name="shift">1: keep only the first argument (a unary operator); -1: drop the first (a constructor's type table).</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int InvokeGroup(IntPtr L, int shift)
    {
        // Slot 3 with group 7 is stored as 12884901895: shifting right by 32 gives 3, and the cast
        // to int below keeps the low half, 7. An upvalue that does not convert to an integer reads
        // as 0.
        long key = LuaApi.lua_tointegerx(L, LuaApi.UpvalueIndex(1), null);
        var interpreter = LuaInterpreter.FromSlot((int)(key >> 32));
        if (interpreter == null || !interpreter.Owns(L))
        {
            // No scope has been entered yet, so there is nothing to undo; Lua sees a call without
            // results.
            return 0;
        }
        // Entered before the try, so the finally block has a scope to leave whenever it runs.
        var scope = interpreter.EnterCallback(L);
        MethodGroup? group = null;
        try
        {
            if (shift > 0)
            {
                // For -v the stack is (v, v). MethodGroup.Invoke counts arguments with lua_gettop,
                // so the copy must go or it would count as a second argument.
                LuaApi.lua_settop_pushed(L, 1);
            }
            else if (shift < 0)
            {
                // With type table T, the stack (T, a, b) rotates to (a, b, T), and setting the top
                // to -2 then pops T. The constructor's arguments thus start at index 1.
                LuaApi.lua_rotate(L, 1, -1);
                LuaApi.lua_settop_pushed(L, -2);
            }
            group = interpreter.Bindings.GetGroup((int)key);
            return group.Invoke(interpreter, L);
        }
        catch (Exception exception)
        {
            // The group is still null if the failure came before or during its lookup, so the name
            // is optional. The finally block runs before this answer reaches the trampoline, so
            // the callback scope is closed by the time the Lua error is raised.
            return interpreter.ReturnError(L, group?.Name, exception, NativeShim.Answer.RaiseAtCaller);
        }
        finally
        {
            interpreter.LeaveCallback(scope);
        }
    }

    /// <summary>Upvalue 1 of these functions is the interpreter slot.</summary>
    private static int Run(IntPtr L, delegate*<LuaInterpreter, IntPtr, int> body, int errorAnswer)
    {
        // The whole upvalue is the slot here, without a group id in the low half.
        long slot = LuaApi.lua_tointegerx(L, LuaApi.UpvalueIndex(1), null);
        // The range is checked before narrowing, because 4294967297 would otherwise be cut down to
        // 1 and name another slot.
        var interpreter = slot is > 0 and <= int.MaxValue ? LuaInterpreter.FromSlot((int)slot) : null;
        if (interpreter == null || !interpreter.Owns(L))
        {
            return 0;
        }
        var scope = interpreter.EnterCallback(L);
        try
        {
            // The body's return value passes through unchanged, so a body can return a result
            // count or one of the NativeShim.Answer codes itself.
            return body(interpreter, L);
        }
        catch (Exception exception)
        {
            // There is no group to name here. The entry supplies errorAnswer, since the right
            // error position depends on who calls it.
            return interpreter.ReturnError(L, null, exception, errorAnswer);
        }
        finally
        {
            interpreter.LeaveCallback(scope);
        }
    }
}
