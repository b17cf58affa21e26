/*
 * Runs a held Lua function on behalf of a .NET delegate. A typed call opens a frame with
 * BeginCall, pushes its arguments on frame.State in parameter order, and hands the frame to
 * EndDelegateCall with the argument count. If a push throws, AbortCall takes the frame instead, so
 * an opened frame goes to one of the two and never both. The count must match the number of
 * pushes; a new arity has to keep them in step. InvokeBoxed bypasses these frames and passes an
 * object array to the interpreter.
 */
namespace Vesk;

/// <summary>
/// The target of a delegate made from a Lua function: one typed method per arity, so arguments
/// are pushed without boxing. A Lua error inside throws <see cref="LuaScriptException"/> to the
/// C# code that invoked the delegate; a refused call (disposed interpreter, wrong thread) is logged
/// and returns the default value.
/// </summary>
internal sealed class LuaDelegateTarget(LuaFunction function)
{
    /// <summary>
    /// A strong reference: while the delegate is reachable, so are this target and the function it
    /// calls.
    /// </summary>
    public LuaFunction Function { get; } = function;

    private LuaInterpreter Interpreter => Function.Interpreter;

    public void Action0()
    {
        // With no arguments to push, nothing can fail between opening and ending the frame, so no
        // try block is needed.
        if (Interpreter.BeginCall(Function, out var frame))
        {
            Interpreter.EndDelegateCall(frame, 0);
        }
    }

    public void Action1<T1>(T1 a1)
    {
        if (Interpreter.BeginCall(Function, out var frame))
        {
            // Only the pushes are guarded. EndDelegateCall stays outside, so an error from the Lua
            // call itself does not reach AbortCall with a frame that was already handed over.
            try
            {
                Interpreter.PushValue(frame.State, a1);
            }
            catch
            {
                Interpreter.AbortCall(frame);
                // Rethrows with the stack trace intact, so the delegate's caller sees the
                // conversion failure itself.
                throw;
            }
            Interpreter.EndDelegateCall(frame, 1);
        }
    }

    public void Action2<T1, T2>(T1 a1, T2 a2)
    {
        if (Interpreter.BeginCall(Function, out var frame))
        {
            try
            {
                // Push order fixes the parameter order in Lua: a1 becomes the first parameter. If
                // the second push fails, AbortCall gets a frame with a1 already on it.
                Interpreter.PushValue(frame.State, a1);
                Interpreter.PushValue(frame.State, a2);
            }
            catch
            {
                Interpreter.AbortCall(frame);
                throw;
            }
            Interpreter.EndDelegateCall(frame, 2);
        }
    }

    public void Action3<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        if (Interpreter.BeginCall(Function, out var frame))
        {
            try
            {
                Interpreter.PushValue(frame.State, a1);
                Interpreter.PushValue(frame.State, a2);
                Interpreter.PushValue(frame.State, a3);
            }
            catch
            {
                Interpreter.AbortCall(frame);
                throw;
            }
            Interpreter.EndDelegateCall(frame, 3);
        }
    }

    public void Action4<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (Interpreter.BeginCall(Function, out var frame))
        {
            try
            {
                Interpreter.PushValue(frame.State, a1);
                Interpreter.PushValue(frame.State, a2);
                Interpreter.PushValue(frame.State, a3);
                Interpreter.PushValue(frame.State, a4);
            }
            catch
            {
                Interpreter.AbortCall(frame);
                throw;
            }
            // The 4 stands for the four values pushed above, not counting the function.
            Interpreter.EndDelegateCall(frame, 4);
        }
    }

    /// <summary>
    /// A refused call gives default, so a caller cannot tell it from a Lua function that returned
    /// 0, false or null.
    /// </summary>
    public TResult Func0<TResult>() =>
        Interpreter.BeginCall(Function, out var frame) ? Interpreter.EndDelegateCall<TResult>(frame, 0) : default!;

    public TResult Func1<T1, TResult>(T1 a1)
    {
        if (!Interpreter.BeginCall(Function, out var frame))
        {
            // No frame was opened, so there is nothing to end or abort.
            return default!;
        }
        try
        {
            Interpreter.PushValue(frame.State, a1);
        }
        catch
        {
            Interpreter.AbortCall(frame);
            throw;
        }
        return Interpreter.EndDelegateCall<TResult>(frame, 1);
    }

    public TResult Func2<T1, T2, TResult>(T1 a1, T2 a2)
    {
        if (!Interpreter.BeginCall(Function, out var frame))
        {
            return default!;
        }
        try
        {
            Interpreter.PushValue(frame.State, a1);
            Interpreter.PushValue(frame.State, a2);
        }
        catch
        {
            Interpreter.AbortCall(frame);
            throw;
        }
        // TResult selects the overload that returns a value; the Action methods use the one
        // without a type argument.
        return Interpreter.EndDelegateCall<TResult>(frame, 2);
    }

    public TResult Func3<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        if (!Interpreter.BeginCall(Function, out var frame))
        {
            return default!;
        }
        try
        {
            Interpreter.PushValue(frame.State, a1);
            Interpreter.PushValue(frame.State, a2);
            Interpreter.PushValue(frame.State, a3);
        }
        catch
        {
            Interpreter.AbortCall(frame);
            throw;
        }
        return Interpreter.EndDelegateCall<TResult>(frame, 3);
    }

    public TResult Func4<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (!Interpreter.BeginCall(Function, out var frame))
        {
            return default!;
        }
        try
        {
            Interpreter.PushValue(frame.State, a1);
            Interpreter.PushValue(frame.State, a2);
            Interpreter.PushValue(frame.State, a3);
            Interpreter.PushValue(frame.State, a4);
        }
        catch
        {
            Interpreter.AbortCall(frame);
            throw;
        }
        return Interpreter.EndDelegateCall<TResult>(frame, 4);
    }

    /// <summary>Delegates with more parameters than the typed methods cover: arguments arrive boxed.</summary>
    public object? InvokeBoxed(object?[] args, Type resultType)
    {
        // The call runs before the result type is looked at, so a void delegate still has its
        // effects.
        object?[] results = Interpreter.Invoke(Function, args);
        if (resultType == typeof(void))
        {
            return null;
        }
        // Only the first Lua result is used. A function that returns 1, 2 yields 1, and one that
        // returns nothing yields null.
        object? first = results.Length > 0 ? results[0] : null;
        // A missing result is also passed on as null, which leaves its handling for resultType to
        // ConvertResult.
        return LuaInterpreter.ConvertResult(first, resultType);
    }
}
