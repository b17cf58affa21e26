namespace Vesk;

/// <summary>The state of one call from C# into Lua between pushing the function and the protected call.</summary>
internal readonly struct CallFrame(IntPtr state, int baseTop, int errorHandler)
{
    /// <summary>The Lua thread the call runs on: the running one inside a callback, else the main one.</summary>
    public IntPtr State { get; } = state;

    /// <summary>The stack top to restore afterwards.</summary>
    public int BaseTop { get; } = baseTop;

    /// <summary>Stack index of the traceback handler.</summary>
    public int ErrorHandler { get; } = errorHandler;
}
