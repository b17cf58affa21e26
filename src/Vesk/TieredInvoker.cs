using System.Linq.Expressions;

namespace Vesk;

/// <summary>
/// A member's invoker for its first calls: the expression tree run by the interpreter, which is ready at a fraction
/// of the cost of compiling it (a start-up calls many members once or twice). After
/// <see cref="CompiledAfterCalls"/> calls the tree is compiled and installed in the member's place, so a member
/// called often runs compiled code without allocating, as if it had been compiled at once.
/// </summary>
internal sealed class TieredInvoker
{
    /// <summary>How many calls a member runs interpreted before it is compiled.</summary>
    public const int CompiledAfterCalls = 8;

    private readonly Expression<Invoker> _code;
    private readonly Invoker _interpreted;
    private readonly Action<Invoker> _install;
    private int _calls;

    private TieredInvoker(Expression<Invoker> code, Action<Invoker> install)
    {
        _code = code;
        _install = install;
        _interpreted = code.Compile(preferInterpretation: true);
    }

    /// <summary>The first invoker of <paramref name="code"/>; <paramref name="install"/> puts the compiled one in its place.</summary>
    public static Invoker Create(Expression<Invoker> code, Action<Invoker> install) => new TieredInvoker(code, install).Call;

    private int Call(LuaInterpreter interpreter, IntPtr L, int argc)
    {
        if (++_calls < CompiledAfterCalls)
        {
            return _interpreted(interpreter, L, argc);
        }

        var compiled = _code.Compile();
        _install(compiled);
        return compiled(interpreter, L, argc);
    }
}
