namespace Vesk;

/// <summary>
/// A Lua value held from C# through the interpreter's registry. Dispose releases it at once; a
/// reference that is only dropped is released by the interpreter's housekeeping tick after the
/// .NET collector has finalized it.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private protected LuaReference(LuaInterpreter interpreter, int reference)
    {
        Interpreter = interpreter;
        Reference = reference;
    }

    ~LuaReference()
    {
        if (Reference != 0)
        {
            Interpreter.QueueUnreference(Reference);
        }
    }

    /// <summary>The interpreter the value lives in.</summary>
    public LuaInterpreter Interpreter { get; }

    /// <summary>The registry slot; 0 once disposed.</summary>
    internal int Reference { get; private set; }

    public void Dispose()
    {
        int reference = Reference;
        if (reference != 0)
        {
            Reference = 0;
            Interpreter.ReleaseReference(reference);
        }
        GC.SuppressFinalize(this);
    }
}
