namespace Vesk;

/// <summary>
/// A Lua function held from C#. The typed <c>Call</c> overloads are for per-frame callbacks: they
/// allocate nothing for numbers, booleans and objects already known to Lua, and they are a
/// callback boundary: a Lua error is logged with its traceback and the call returns false.
/// <see cref="Invoke"/> is the general form that returns the results and throws.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaInterpreter interpreter, int reference) : base(interpreter, reference)
    {
    }

    /// <summary>Calls the function without arguments; false when it raised an error or the call was refused (both logged).</summary>
    public bool Call()
    {
        if (!Interpreter.BeginCall(this, out var frame))
        {
            return false;
        }
        return Interpreter.EndCall(frame, 0);
    }

    /// <summary>Calls the function with one argument; see <see cref="Call()"/>.</summary>
    public bool Call<T1>(T1 arg1)
    {
        if (!Interpreter.BeginCall(this, out var frame))
        {
            return false;
        }
        try
        {
            Interpreter.PushValue(frame.State, arg1);
        }
        catch
        {
            Interpreter.AbortCall(frame);
            throw;
        }
        return Interpreter.EndCall(frame, 1);
    }

    /// <summary>Calls the function with two arguments; see <see cref="Call()"/>.</summary>
    public bool Call<T1, T2>(T1 arg1, T2 arg2)
    {
        if (!Interpreter.BeginCall(this, out var frame))
        {
            return false;
        }
        try
        {
            Interpreter.PushValue(frame.State, arg1);
            Interpreter.PushValue(frame.State, arg2);
        }
        catch
        {
            Interpreter.AbortCall(frame);
            throw;
        }
        return Interpreter.EndCall(frame, 2);
    }

    /// <summary>Calls the function with three arguments; see <see cref="Call()"/>.</summary>
    public bool Call<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        if (!Interpreter.BeginCall(this, out var frame))
        {
            return false;
        }
        try
        {
            Interpreter.PushValue(frame.State, arg1);
            Interpreter.PushValue(frame.State, arg2);
            Interpreter.PushValue(frame.State, arg3);
        }
        catch
        {
            Interpreter.AbortCall(frame);
            throw;
        }
        return Interpreter.EndCall(frame, 3);
    }

    /// <summary>Calls the function and returns all its results, converted as <see cref="LuaTable.Get"/> converts.</summary>
    /// <returns>The results; empty when the interpreter refused the call (logged).</returns>
    /// <exception cref="LuaScriptException">The function raised an error.</exception>
    public object?[] Invoke(params object?[] args) => Interpreter.Invoke(this, args);
}
