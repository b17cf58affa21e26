using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Vantor;

namespace Vesk;

/// <summary>
/// One Lua 5.4 state with the binding: the standard libraries (without native loading and process
/// launching), the global table <c>vesk</c> through which scripts reach the bound types, custom
/// module loaders and the housekeeping tick. Use it from the thread that created it.
/// </summary>
/// <remarks>
/// Disposing while one of its calls runs (a script calling back into C# that disposes it) is
/// deferred until the outermost call returns. Calls into a disposed interpreter, and calls from
/// another thread, are refused and logged; disposing twice does nothing.
/// </remarks>
public sealed unsafe class LuaInterpreter : IDisposable
{
    /// <summary>The global table through which scripts reach the bound types.</summary>
    public const string BindingTableName = "vesk";

    // Every userdata of ours starts with this tag, then the object's handle. The tag is not a
    // valid user-space address, so no other userdata a script can hold (the io library's file
    // handles, 16 bytes that begin with a FILE pointer) can carry it.
    private const long UserDataTag = 0x5645534B_4F424A31;
    private const int UserDataSize = 16;

    private static readonly object SlotLock = new();
    private static LuaInterpreter?[] _slots = new LuaInterpreter?[8];
    private static readonly object BoxedTrue = true;
    private static readonly object BoxedFalse = false;

    private readonly KeraLua.Lua _lua;
    private readonly IntPtr _main;
    private readonly int _slot;
    private readonly int _threadId;
    private readonly IntPtr _stateMark;
    private readonly List<ScriptLoader> _loaders = [];
    private readonly List<int> _releasedHandles = [];
    private readonly ConcurrentQueue<int> _droppedReferences = new();
    private readonly Dictionary<Type, int> _metatables = [];
    private readonly NativeShim.Heap* _heap;
    private readonly int _typeTableRef;
    private readonly int _typeTablesRef;
    private readonly int _errorHandlerRef;
    private readonly int _opaqueMetaRef;
    private readonly int _listMetaRef;
    private readonly int _getRef;
    private readonly int _setRef;
    private readonly int _newEnvironmentRef;
    private readonly int _cacheRef;
    private int _depth;
    private int _callbackDepth;
    private IntPtr _current;
    private bool _disposeRequested;
    private bool _closed;

    /// <summary>Creates a state with the standard libraries and the binding of <paramref name="bindings"/>.</summary>
    /// <param name="bindings">The bound types.</param>
    /// <param name="options">Memory limit, file folders and exit handler; <see cref="LuaInterpreterOptions.Default"/> when null.</param>
    public LuaInterpreter(LuaBindings bindings, LuaInterpreterOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        options ??= LuaInterpreterOptions.Default;
        Bindings = bindings;
        Objects = new ObjectTable();
        Delegates = new DelegateCache(this);
        Files = new FolderConfinement(options.FileFolders);
        ExitHandler = options.Exit;
        _threadId = Environment.CurrentManagedThreadId;
        _lua = new KeraLua.Lua(openLibs: false) { Encoding = Encoding.UTF8 };
        _main = _lua.Handle;
        _heap = (NativeShim.Heap*)NativeMemory.AllocZeroed((nuint)sizeof(NativeShim.Heap));
        _heap->Used = (nuint)(LuaApi.lua_gc(_main, LuaApi.GcCount, 0) * 1024L + LuaApi.lua_gc(_main, LuaApi.GcCountBytes, 0));
        _heap->Limit = options.MemoryLimit is long limit ? (nuint)Math.Max(0, limit) : nuint.MaxValue;
        LuaApi.lua_setallocf(_main, NativeShim.Allocator, (IntPtr)_heap);
        _lua.OpenLibs();
        _stateMark = *(IntPtr*)(_main - IntPtr.Size);
        _slot = TakeSlot(this);
        try
        {
            int status = LuaApi.LoadText(_main, Encoding.UTF8.GetBytes(RuntimeChunk.Source), RuntimeChunk.Name);
            if (status != 0)
            {
                throw new InvalidOperationException("The binding's runtime chunk does not load: " + LuaApi.ToManagedString(_main, -1));
            }
            foreach (var entry in NativeEntries.RuntimeFunctions)
            {
                PushEntry(_main, entry);
            }
            if (ProtectedCall(_main, NativeEntries.RuntimeFunctions.Length, 9, 0) != 0)
            {
                throw new InvalidOperationException("The binding's runtime chunk failed: " + LuaApi.ToManagedString(_main, -1));
            }
            // Results, bottom to top: typetable, typetables, onerror, opaque, list, tget, tset, newenv, root.
            LuaApi.lua_rawgeti(_main, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
            LuaApi.PushString(_main, BindingTableName);
            LuaApi.lua_pushvalue(_main, -3);
            LuaApi.lua_rawset(_main, -3);
            LuaApi.lua_settop(_main, -3);
            _newEnvironmentRef = Ref();
            _setRef = Ref();
            _getRef = Ref();
            _listMetaRef = Ref();
            _opaqueMetaRef = Ref();
            _errorHandlerRef = Ref();
            _typeTablesRef = Ref();
            _typeTableRef = Ref();
            StandardLibrary.Install(this, _main);

            LuaApi.lua_createtable(_main, 0, 0);
            LuaApi.lua_createtable(_main, 0, 1);
            LuaApi.PushString(_main, "__mode");
            LuaApi.PushString(_main, "v");
            LuaApi.lua_rawset(_main, -3);
            LuaApi.lua_setmetatable(_main, -2);
            _cacheRef = Ref();

            LuaApi.lua_rawgeti(_main, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
            Globals = new LuaTable(this, Ref());

            // The traceback handler stays at the bottom of the main stack for the whole life of the
            // state, so calls made outside any callback need not push it.
            LuaApi.lua_settop(_main, 0);
            LuaApi.lua_rawgeti(_main, LuaApi.RegistryIndex, _errorHandlerRef);
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>The bound types this interpreter exposes.</summary>
    public LuaBindings Bindings { get; }

    /// <summary>The global table.</summary>
    public LuaTable Globals { get; }

    /// <summary>True once disposal has been asked for (it may still be waiting for a running call).</summary>
    public bool IsDisposed => _disposeRequested || _closed;

    internal ObjectTable Objects { get; }

    internal DelegateCache Delegates { get; }

    /// <summary>The folders the scripts' file functions may reach.</summary>
    internal FolderConfinement Files { get; }

    /// <summary>What os.exit calls; null when scripts cannot end the program.</summary>
    internal Action<int>? ExitHandler { get; }

    /// <summary>Bytes the Lua state holds now.</summary>
    internal long MemoryInUse => _closed ? 0 : (long)_heap->Used;

    /// <summary>The Lua thread to work on: the one running the current callback, else the main one.</summary>
    private IntPtr State => _callbackDepth > 0 ? _current : _main;

    /// <summary>A new empty table.</summary>
    /// <exception cref="ObjectDisposedException">The interpreter is disposed (also logged).</exception>
    public LuaTable NewTable()
    {
        RequireUsable();
        IntPtr L = State;
        LuaApi.lua_createtable(L, 0, 0);
        return new LuaTable(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
    }

    /// <summary>A new table whose missing keys fall back to the global table (its metatable's __index).</summary>
    /// <exception cref="ObjectDisposedException">The interpreter is disposed (also logged).</exception>
    public LuaTable NewEnvironment()
    {
        RequireUsable();
        object?[] results = CallHelper(_newEnvironmentRef, 0, null, null, null);
        return (LuaTable)results[0]!;
    }

    /// <summary>Adds a module loader; <c>require</c> asks the loaders in the order they were added.</summary>
    public void AddLoader(ScriptLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _loaders.Add(loader);
    }

    /// <summary>Removes a loader added before; false when it was not there.</summary>
    public bool RemoveLoader(ScriptLoader loader) => _loaders.Remove(loader);

    /// <summary>Runs a text chunk and returns its results.</summary>
    /// <param name="code">Lua source; a compiled chunk is refused.</param>
    /// <param name="chunkName">The name errors and tracebacks show for the chunk.</param>
    /// <param name="environment">The chunk's <c>_ENV</c>; the global table when null.</param>
    /// <returns>The chunk's results; empty when the interpreter refused the call (logged).</returns>
    /// <exception cref="LuaScriptException">The chunk failed to load or raised an error.</exception>
    public object?[] Run(string code, string chunkName, LuaTable? environment = null)
    {
        ArgumentNullException.ThrowIfNull(code);
        return Run(Encoding.UTF8.GetBytes(code), chunkName, environment);
    }

    /// <inheritdoc cref="Run(string, string, LuaTable?)"/>
    public object?[] Run(ReadOnlySpan<byte> code, string chunkName, LuaTable? environment = null)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        if (!CanCall())
        {
            return [];
        }
        if (environment != null)
        {
            CheckOwner(environment);
        }
        var frame = OpenFrame();
        IntPtr L = frame.State;
        if (LuaApi.LoadText(L, code, chunkName) != 0)
        {
            string message = LuaApi.ToManagedString(L, -1) ?? "chunk failed to load";
            CloseFrame(frame);
            throw new LuaScriptException(message, null);
        }
        if (environment != null)
        {
            PushReference(L, environment);
            LuaApi.lua_setupvalue(L, -2, 1);
        }
        return FinishWithResults(frame, 0);
    }

    /// <summary>
    /// The housekeeping tick: steps the Lua collector, then frees the handles of C# objects whose
    /// userdata Lua has collected and the references of dropped handles and delegates.
    /// </summary>
    public void Tick()
    {
        if (!CanCall())
        {
            return;
        }
        LuaApi.lua_gc(State, LuaApi.GcStep, 0);
        foreach (int handle in _releasedHandles)
        {
            Objects.Release(handle);
        }
        _releasedHandles.Clear();
        while (_droppedReferences.TryDequeue(out int reference))
        {
            LuaApi.luaL_unref(State, LuaApi.RegistryIndex, reference);
        }
        Delegates.Prune();
    }

    /// <summary>Closes the state; deferred while a call into it runs. A second call does nothing.</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }
        _disposeRequested = true;
        if (_depth == 0 && _callbackDepth == 0)
        {
            Close();
        }
    }

    // ---- calls from C# into Lua -------------------------------------------------------------

    internal bool BeginCall(LuaFunction function, out CallFrame frame)
    {
        if (!CanCall())
        {
            frame = default;
            return false;
        }
        int reference = function.Reference;
        if (reference == 0)
        {
            EngineLog.LogError("Lua call refused: the function handle was disposed.");
            frame = default;
            return false;
        }
        frame = OpenFrame();
        LuaApi.lua_rawgeti(frame.State, LuaApi.RegistryIndex, reference);
        return true;
    }

    /// <summary>Ends a typed call: a Lua error is logged with its traceback (the callback boundary).</summary>
    internal bool EndCall(in CallFrame frame, int argumentCount)
    {
        int status = ProtectedCall(frame.State, argumentCount, 0, frame.ErrorHandler);
        if (status == 0)
        {
            CloseFrame(frame);
            return true;
        }
        var error = ErrorFromTop(frame.State);
        CloseFrame(frame);
        EngineLog.LogException(error);
        return false;
    }

    /// <summary>Gives up a call whose arguments could not be pushed.</summary>
    internal void AbortCall(in CallFrame frame) => CloseFrame(frame);

    internal void EndDelegateCall(in CallFrame frame, int argumentCount)
    {
        int status = ProtectedCall(frame.State, argumentCount, 0, frame.ErrorHandler);
        if (status != 0)
        {
            var error = ErrorFromTop(frame.State);
            CloseFrame(frame);
            throw error;
        }
        CloseFrame(frame);
    }

    internal TResult EndDelegateCall<TResult>(in CallFrame frame, int argumentCount)
    {
        IntPtr L = frame.State;
        int status = ProtectedCall(L, argumentCount, 1, frame.ErrorHandler);
        if (status != 0)
        {
            var error = ErrorFromTop(L);
            CloseFrame(frame);
            throw error;
        }
        try
        {
            // A function that returns nothing gives the default of a value-type result.
            int top = LuaApi.lua_gettop(L);
            return LuaApi.lua_type(L, top) == LuaApi.TypeNil
                ? default!
                : (TResult)LuaRead.ValueOf(this, L, top, typeof(TResult), ResultSite<TResult>.Site)!;
        }
        catch (LuaCallException e)
        {
            throw new LuaScriptException(e.Message, null);
        }
        finally
        {
            CloseFrame(frame);
        }
    }

    internal object?[] Invoke(LuaFunction function, object?[] args)
    {
        if (!BeginCall(function, out var frame))
        {
            return [];
        }
        IntPtr L = frame.State;
        try
        {
            if (LuaApi.lua_checkstack(L, args.Length + 1) == 0)
            {
                throw new InvalidOperationException($"A Lua call cannot take {args.Length} arguments: the Lua stack is full.");
            }
            foreach (object? arg in args)
            {
                PushObject(L, arg);
            }
        }
        catch
        {
            CloseFrame(frame);
            throw;
        }
        return FinishWithResults(frame, args.Length);
    }

    /// <summary>Pushes an argument of a typed call; the common primitives go without boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushValue<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(float))
        {
            LuaApi.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(double))
        {
            LuaApi.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            LuaApi.lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            LuaApi.lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            LuaApi.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else
        {
            PushObject(L, value);
        }
    }

    internal object? TableGet(LuaTable table, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!CanCall())
        {
            return null;
        }
        CheckOwner(table);
        return CallHelper(_getRef, 2, table, key, null)[0];
    }

    internal void TableSet(LuaTable table, string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!CanCall())
        {
            return;
        }
        CheckOwner(table);
        CallHelper(_setRef, 3, table, key, value);
    }

    /// <summary>Calls a helper of the runtime chunk with up to three arguments, protected.</summary>
    private object?[] CallHelper(int helperRef, int argumentCount, object? a1, object? a2, object? a3)
    {
        var frame = OpenFrame();
        IntPtr L = frame.State;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, helperRef);
        try
        {
            if (argumentCount > 0)
            {
                PushObject(L, a1);
            }
            if (argumentCount > 1)
            {
                PushObject(L, a2);
            }
            if (argumentCount > 2)
            {
                PushObject(L, a3);
            }
        }
        catch
        {
            CloseFrame(frame);
            throw;
        }
        return FinishWithResults(frame, argumentCount);
    }

    private object?[] FinishWithResults(in CallFrame frame, int argumentCount)
    {
        IntPtr L = frame.State;
        // Everything above the handler is the function and its arguments, then its results.
        int functionIndex = LuaApi.lua_gettop(L) - argumentCount;
        int status = ProtectedCall(L, argumentCount, LuaApi.MultipleResults, frame.ErrorHandler);
        if (status != 0)
        {
            var error = ErrorFromTop(L);
            CloseFrame(frame);
            throw error;
        }
        int top = LuaApi.lua_gettop(L);
        object?[] results = new object?[top - functionIndex + 1];
        for (int i = 0; i < results.Length; i++)
        {
            results[i] = ToObject(L, functionIndex + i);
        }
        CloseFrame(frame);
        return results;
    }

    private CallFrame OpenFrame()
    {
        IntPtr L = State;
        int top = LuaApi.lua_gettop(L);
        int handler;
        if (_callbackDepth == 0)
        {
            handler = 1;
        }
        else
        {
            LuaApi.lua_checkstack(L, 8);
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _errorHandlerRef);
            handler = top + 1;
        }
        _depth++;
        return new CallFrame(L, top, handler);
    }

    private void CloseFrame(in CallFrame frame)
    {
        IntPtr L = frame.State;
        if (LuaApi.lua_gettop(L) != frame.BaseTop)
        {
            LuaApi.lua_settop(L, frame.BaseTop);
        }
        _depth--;
        if (_depth == 0 && _disposeRequested && _callbackDepth == 0)
        {
            Close();
        }
    }

    private static LuaScriptException ErrorFromTop(IntPtr L) =>
        LuaScriptException.FromHandlerText(LuaApi.ToManagedString(L, -1) ?? "(error object is not a string)");

    // ---- lifetime and refusal ---------------------------------------------------------------

    private bool CanCall()
    {
        if (_closed || _disposeRequested)
        {
            if (!_closed && _depth == 0 && _callbackDepth == 0)
            {
                Close();
            }
            EngineLog.LogError("Lua call refused: the interpreter is disposed.");
            return false;
        }
        if (Environment.CurrentManagedThreadId != _threadId)
        {
            EngineLog.LogError(
                $"Lua call refused: the interpreter belongs to thread {_threadId}, not {Environment.CurrentManagedThreadId}.");
            return false;
        }
        return true;
    }

    private void RequireUsable()
    {
        if (!CanCall())
        {
            throw new ObjectDisposedException(nameof(LuaInterpreter), "The interpreter is disposed or belongs to another thread.");
        }
    }

    private void Close()
    {
        _closed = true;
        _disposeRequested = true;
        // Closing runs the finalizers of every userdata; they only queue handles.
        _lua.Close();
        NativeMemory.Free(_heap);
        lock (SlotLock)
        {
            _slots[_slot] = null;
        }
        Objects.Clear();
        Delegates.Clear();
        _releasedHandles.Clear();
        _droppedReferences.Clear();
        _metatables.Clear();
        _loaders.Clear();
    }

    internal void ReleaseReference(int reference)
    {
        if (_closed)
        {
            return;
        }
        if (Environment.CurrentManagedThreadId == _threadId && !_disposeRequested)
        {
            LuaApi.luaL_unref(State, LuaApi.RegistryIndex, reference);
        }
        else
        {
            _droppedReferences.Enqueue(reference);
        }
    }

    /// <summary>Called by the finalizers of dropped handles, on the finalizer thread.</summary>
    internal void QueueUnreference(int reference)
    {
        if (!_closed)
        {
            _droppedReferences.Enqueue(reference);
        }
    }

    private static int TakeSlot(LuaInterpreter interpreter)
    {
        lock (SlotLock)
        {
            for (int i = 1; i < _slots.Length; i++)
            {
                if (_slots[i] == null)
                {
                    _slots[i] = interpreter;
                    return i;
                }
            }
            int slot = _slots.Length;
            Array.Resize(ref _slots, _slots.Length * 2);
            _slots[slot] = interpreter;
            return slot;
        }
    }

    internal static LuaInterpreter? FromSlot(int slot)
    {
        var slots = _slots;
        return (uint)slot < (uint)slots.Length ? slots[slot] : null;
    }

    private int Ref() => LuaApi.luaL_ref(_main, LuaApi.RegistryIndex);

    private void CheckOwner(LuaReference reference)
    {
        if (reference.Interpreter != this)
        {
            throw new ArgumentException("The Lua value belongs to another interpreter.", nameof(reference));
        }
    }

    // ---- callbacks from Lua -----------------------------------------------------------------

    /// <summary>
    /// Whether <paramref name="L"/> is a thread of this interpreter's state. Every thread of a state
    /// carries a copy of the main thread's extra space (lua_getextraspace, just below the state),
    /// where KeraLua keeps a value unique to the state; a script that rewrote a C function's upvalue
    /// (debug.setupvalue) cannot make one interpreter's callback run on another's stack.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Owns(IntPtr L) => *(IntPtr*)(L - IntPtr.Size) == _stateMark;

    /// <summary>
    /// Marks the start of a callback from Lua on <paramref name="L"/>. While it runs, the allocator refuses
    /// nothing: a memory error raised inside a Lua call made from C# would unwind the managed frames.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal CallbackScope EnterCallback(IntPtr L)
    {
        var scope = new CallbackScope(_current, _heap->Refusable);
        _current = L;
        _callbackDepth++;
        _heap->Refusable = 0;
        return scope;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void LeaveCallback(in CallbackScope scope)
    {
        _current = scope.Previous;
        _callbackDepth--;
        _heap->Refusable = scope.Refusable;
    }

    /// <summary>
    /// lua_pcall from C#. Only native frames lie between the code it runs and its own protection, so the
    /// allocator may refuse there (the memory limit) until that code calls back into C#.
    /// </summary>
    internal int ProtectedCall(IntPtr L, int argumentCount, int resultCount, int errorHandler)
    {
        int refusable = _heap->Refusable;
        _heap->Refusable = 1;
        int status = LuaApi.PCall(L, argumentCount, resultCount, errorHandler);
        _heap->Refusable = refusable;
        return status;
    }

    /// <summary>Replaces whatever the callback left on the stack with the error message, for the trampoline to raise.</summary>
    /// <param name="answer">How the trampoline raises it: <see cref="NativeShim.Answer.RaiseAtCaller"/> and the like.</param>
    internal int ReturnError(IntPtr L, string? member, Exception exception, int answer)
    {
        string message = exception is LuaCallException ? exception.Message : Describe(member, exception);
        LuaApi.lua_settop(L, 0);
        LuaApi.PushString(L, message);
        return answer;
    }

    /// <summary>The Lua error text for an exception thrown by a bound member.</summary>
    internal static string Describe(string? member, Exception exception)
    {
        string where = member == null ? "" : "'" + member + "': ";
        if (exception is LuaScriptException script)
        {
            return where + script.Message;
        }
        return where + exception.GetType().FullName + ": " + exception.Message + "\n" + exception.StackTrace;
    }

    /// <summary>Pushes the C function that calls <paramref name="group"/>: a method, or as <paramref name="entry"/> says.</summary>
    internal void PushGroup(IntPtr L, MethodGroup group, Entry entry = Entry.CallGroup)
    {
        LuaApi.lua_pushinteger(L, ((long)_slot << 32) | (uint)group.Id);
        LuaApi.lua_pushcclosure(L, NativeEntries.Pointer(entry), 1);
    }

    /// <summary>Pushes an entry of the binding as a C function of this interpreter (its slot is upvalue 1).</summary>
    internal void PushEntry(IntPtr L, Entry entry, int extraUpvalues = 0)
    {
        LuaApi.lua_pushinteger(L, _slot);
        if (extraUpvalues > 0)
        {
            LuaApi.Insert(L, -1 - extraUpvalues);
        }
        LuaApi.lua_pushcclosure(L, NativeEntries.Pointer(entry), 1 + extraUpvalues);
    }

    internal void ReleaseUserData(IntPtr L, int index)
    {
        if (LuaApi.lua_type(L, index) != LuaApi.TypeUserData)
        {
            return;
        }
        byte* p = (byte*)LuaApi.lua_touserdata(L, index);
        if (*(long*)p != UserDataTag)
        {
            return;
        }
        int handle = *(int*)(p + 8);
        if (handle > 0)
        {
            // Cleared so that a second call (through a script holding the finalizer) does nothing.
            *(int*)(p + 8) = 0;
            _releasedHandles.Add(handle);
        }
    }

    internal int SearchLoaders(IntPtr L)
    {
        string name = LuaApi.ToManagedString(L, 1) ?? "";
        foreach (var loader in _loaders.ToArray())
        {
            string chunkName = name;
            byte[]? bytes;
            try
            {
                bytes = loader(ref chunkName);
            }
            catch (Exception exception)
            {
                throw new LuaCallException($"error loading module '{name}': {exception.GetType().Name}: {exception.Message}");
            }
            if (bytes == null)
            {
                continue;
            }
            if (string.IsNullOrEmpty(chunkName))
            {
                chunkName = name;
            }
            if (LuaApi.LoadText(L, bytes, chunkName) != 0)
            {
                string reason = LuaApi.ToManagedString(L, -1) ?? "";
                throw new LuaCallException($"error loading module '{name}' as '{chunkName}':\n\t{reason}");
            }
            LuaApi.PushString(L, chunkName);
            return 2;
        }
        LuaApi.PushString(L, $"no loader supplied '{name}'");
        return 1;
    }

    // ---- values between the two sides -------------------------------------------------------

    /// <summary>Pushes any C# value: primitives and strings as Lua values, handles as what they hold, objects as userdata.</summary>
    internal void PushObject(IntPtr L, object? value)
    {
        switch (value)
        {
            case null:
                LuaApi.lua_pushnil(L);
                return;
            case string text:
                LuaApi.PushString(L, text);
                return;
            case bool flag:
                LuaApi.lua_pushboolean(L, flag ? 1 : 0);
                return;
            case int number:
                LuaApi.lua_pushinteger(L, number);
                return;
            case long number:
                LuaApi.lua_pushinteger(L, number);
                return;
            case double number:
                LuaApi.lua_pushnumber(L, number);
                return;
            case float number:
                LuaApi.lua_pushnumber(L, number);
                return;
            case LuaReference reference:
                CheckOwner(reference);
                PushReference(L, reference);
                return;
            case Enum enumValue:
                LuaApi.lua_pushinteger(L, EnumToInt64(enumValue));
                return;
            case byte[] bytes:
                LuaApi.PushBytes(L, bytes);
                return;
            case Delegate d when d.HasSingleTarget && d.Target is LuaDelegateTarget target && target.Function.Interpreter == this:
                PushReference(L, target.Function);
                return;
            case Type type when Bindings.Find(type) is { } bound:
                PushTypeTable(L, bound);
                return;
        }
        switch (Type.GetTypeCode(value.GetType()))
        {
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.UInt32:
            case TypeCode.Char:
                LuaApi.lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case TypeCode.UInt64:
                LuaPush.UInt64(L, (ulong)value);
                return;
            case TypeCode.Decimal:
                LuaApi.lua_pushnumber(L, (double)(decimal)value);
                return;
        }
        PushUserData(L, value);
    }

    private void PushReference(IntPtr L, LuaReference reference)
    {
        int r = reference.Reference;
        if (r == 0)
        {
            LuaApi.lua_pushnil(L);
        }
        else
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, r);
        }
    }

    private void PushUserData(IntPtr L, object value)
    {
        var type = value.GetType();
        bool byIdentity = !type.IsValueType;
        // The registry slots read here are checked for their type before raw table use: a script
        // can overwrite them (debug.getregistry), and raw access to a non-table corrupts memory.
        if (byIdentity && Objects.TryGetHandle(value, out int existing))
        {
            bool isTable = LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _cacheRef) == LuaApi.TypeTable;
            if (isTable && LuaApi.lua_rawgeti(L, -1, existing) == LuaApi.TypeUserData)
            {
                LuaApi.lua_rotate(L, -2, 1);
                LuaApi.lua_settop_pushed(L, -2);
                return;
            }
            // Collected but not yet released by the tick: the object gets a new handle and userdata.
            LuaApi.lua_settop_pushed(L, isTable ? -3 : -2);
        }
        int metatable = MetatableFor(L, type);
        int handle = Objects.Add(value, byIdentity);
        byte* p = (byte*)LuaApi.lua_newuserdatauv(L, UserDataSize, 1);
        *(long*)p = UserDataTag;
        *(int*)(p + 8) = handle;
        if (LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, metatable) != LuaApi.TypeTable)
        {
            LuaApi.lua_settop_pushed(L, -3);
            Objects.Release(handle);
            throw new InvalidOperationException("The binding's registry entries were overwritten by a script.");
        }
        LuaApi.lua_setmetatable(L, -2);
        if (byIdentity)
        {
            if (LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _cacheRef) == LuaApi.TypeTable)
            {
                LuaApi.lua_pushvalue(L, -2);
                LuaApi.lua_rawseti(L, -2, handle);
            }
            LuaApi.lua_settop_pushed(L, -2);
        }
    }

    private int MetatableFor(IntPtr L, Type runtimeType)
    {
        if (_metatables.TryGetValue(runtimeType, out int reference))
        {
            return reference;
        }
        var shape = Bindings.ShapeOf(runtimeType);
        switch (shape.Kind)
        {
            case TypeShapeKind.List:
                reference = _listMetaRef;
                break;
            case TypeShapeKind.Opaque:
                reference = _opaqueMetaRef;
                break;
            default:
                Bindings.EnsureBuilt(shape.Type!);
                reference = MetatableFor(L, shape.Type!);
                break;
        }
        _metatables[runtimeType] = reference;
        return reference;
    }

    private int MetatableFor(IntPtr L, BoundType bound)
    {
        if (_metatables.TryGetValue(bound.Type, out int existing))
        {
            return existing;
        }
        LuaApi.lua_checkstack(L, 8);
        LuaApi.lua_createtable(L, 0, 8 + bound.Operators.Count);
        SetMetaField(L, "__name", bound.Path);
        SetMetaField(L, "__metatable", bound.Path);
        PushEntry(L, Entry.Release);
        SetMetaField(L, "__gc");
        PushEntry(L, Entry.ToText);
        SetMetaField(L, "__tostring");
        // __index and __newindex carry the type id and their caches (methods, getters; setters) as upvalues.
        LuaApi.lua_pushinteger(L, bound.Id);
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 0);
        PushEntry(L, Entry.InstanceIndex, extraUpvalues: 3);
        SetMetaField(L, "__index");
        LuaApi.lua_pushinteger(L, bound.Id);
        LuaApi.lua_createtable(L, 0, 0);
        PushEntry(L, Entry.InstanceNewIndex, extraUpvalues: 2);
        SetMetaField(L, "__newindex");
        foreach ((string metamethod, var group) in bound.Operators)
        {
            // Lua passes the operand of a unary operator twice.
            PushGroup(L, group, metamethod == "__unm" ? Entry.CallUnary : Entry.CallGroup);
            SetMetaField(L, metamethod);
        }
        int reference = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        _metatables[bound.Type] = reference;
        return reference;
    }

    /// <summary>Sets field <paramref name="name"/> of the table below the top to the value on top (or to <paramref name="text"/>).</summary>
    private static void SetMetaField(IntPtr L, string name, string? text = null)
    {
        if (text != null)
        {
            LuaApi.PushString(L, text);
        }
        LuaApi.PushString(L, name);
        LuaApi.Insert(L, -2);
        LuaApi.lua_rawset(L, -3);
    }

    private void PushTypeTable(IntPtr L, BoundType bound)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _typeTableRef);
        LuaApi.lua_pushinteger(L, bound.Id);
        if (ProtectedCall(L, 1, 1, 0) != 0)
        {
            LuaApi.Pop(L, 1);
            LuaApi.lua_pushnil(L);
        }
    }

    /// <summary>Reads any Lua value as a C# value: see <see cref="LuaTable"/> for the conversions.</summary>
    internal object? ToObject(IntPtr L, int index)
    {
        switch (LuaApi.lua_type(L, index))
        {
            case LuaApi.TypeBoolean:
                return LuaApi.lua_toboolean(L, index) != 0 ? BoxedTrue : BoxedFalse;
            case LuaApi.TypeNumber:
                if (LuaApi.lua_isinteger(L, index) != 0)
                {
                    return LuaApi.lua_tointegerx(L, index, null);
                }
                return LuaApi.lua_tonumberx(L, index, null);
            case LuaApi.TypeString:
                return LuaApi.ToManagedString(L, index);
            case LuaApi.TypeTable:
                return NewTableReference(L, index);
            case LuaApi.TypeFunction:
                return NewFunctionReference(L, index);
            case LuaApi.TypeUserData:
                return TryGetUserObject(L, index, out object? value) ? value : null;
            default:
                return null;
        }
    }

    internal bool TryGetUserObject(IntPtr L, int index, out object? value)
    {
        if (LuaApi.lua_type(L, index) != LuaApi.TypeUserData)
        {
            value = null;
            return false;
        }
        byte* p = (byte*)LuaApi.lua_touserdata(L, index);
        if (*(long*)p != UserDataTag)
        {
            value = null;
            return false;
        }
        value = Objects.Get(*(int*)(p + 8));
        return true;
    }

    /// <summary>The bound type whose type table is at <paramref name="index"/>, or null for any other table.</summary>
    internal BoundType? ToBoundType(IntPtr L, int index)
    {
        int absolute = index < 0 ? LuaApi.lua_gettop(L) + index + 1 : index;
        if (LuaApi.lua_type(L, absolute) != LuaApi.TypeTable || LuaApi.lua_getmetatable(L, absolute) == 0)
        {
            return null;
        }
        LuaApi.lua_rawgeti(L, -1, 1);
        int ok;
        long id = LuaApi.lua_tointegerx(L, -1, &ok);
        LuaApi.lua_settop_pushed(L, -3);
        if (ok == 0 || id <= 0 || id > int.MaxValue || !Bindings.IsValidType((int)id))
        {
            return null;
        }
        // Only the interpreter's own type table for that id counts, not a look-alike.
        if (LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _typeTablesRef) != LuaApi.TypeTable)
        {
            LuaApi.lua_settop_pushed(L, -2);
            return null;
        }
        LuaApi.lua_rawgeti(L, -1, id);
        bool same = LuaApi.lua_rawequal(L, -1, absolute) != 0;
        LuaApi.lua_settop_pushed(L, -3);
        return same ? Bindings.GetType((int)id) : null;
    }

    internal LuaTable NewTableReference(IntPtr L, int index)
    {
        LuaApi.lua_pushvalue(L, index);
        return new LuaTable(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
    }

    internal LuaFunction NewFunctionReference(IntPtr L, int index)
    {
        LuaApi.lua_pushvalue(L, index);
        return new LuaFunction(this, LuaApi.luaL_ref(L, LuaApi.RegistryIndex));
    }

    /// <summary>Converts a value as <see cref="ToObject"/> gave it to the result type of a delegate.</summary>
    internal static object? ConvertResult(object? value, Type type)
    {
        if (value == null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
        if (type.IsInstanceOfType(value))
        {
            return value;
        }
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum)
        {
            return Enum.ToObject(target, value);
        }
        return Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static long EnumToInt64(Enum value) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) == TypeCode.UInt64
            ? unchecked((long)Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture))
            : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The site named in errors about a Lua function's result converted to <typeparamref name="T"/>.</summary>
    private static class ResultSite<T>
    {
        public static readonly ArgSite Site = new("Lua function result", 1, "result", typeof(T));
    }
}
