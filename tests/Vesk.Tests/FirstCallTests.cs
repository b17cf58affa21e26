/*
 * Runs the same Lua snippets again and again, past the number of calls after which a member's
 * invoker is compiled, and expects the same text each time. Each snippet reaches the fixture types
 * through the global C or the vesk table and covers one kind of member or one kind of error. A
 * second test checks that the stack trace of a thrown exception survives the switch as well.
 */
using Fixtures;

namespace Vesk.Tests;

/// <summary>
/// A member's first calls run its invoker interpreted and later ones compiled: every call gives the same results and
/// the same errors on both sides of the switch, and a struct's member still changes the script's copy.
/// </summary>
public class FirstCallTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so each starts with members that have not been
    /// called.
    /// </summary>
    private readonly LuaInterpreter _lua;

    public FirstCallTests()
    {
        // Bindings of their own, so that no other test has called these members yet.
        _lua = new LuaInterpreter(new LuaBindings().AddAssembly(typeof(Counter).Assembly));
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Snippets run as the chunk "calls", hence the "calls:1:" in front of errors. Those for thrown
    /// exceptions keep the first line only, as a stack trace follows it. In the struct case Scale
    /// turns (3, 4) into (6, 8) and the field assignment makes Y 9, which shows that both changes
    /// stay in the script's copy.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "out parameter", "local q, r = C.DivRem(17, 5) return q .. ' ' .. r", "3 2" },
        { "enum by name and by number, enum result", "return C.Mood('Angry') .. ' ' .. C.Mood(1) .. ' ' .. C.Angriest()", "Angry Calm 5" },
        { "optional and params", "return C.Sum() .. ' ' .. C.Sum(1, 2, 3)", "0 6" },
        { "float and range-checked byte", "return C.Half(5) .. ' ' .. C.Small(255)", "2.5 255" },
        { "constructor, property and field of a class", "local c = vesk.Fixtures.Counter(1) c.Value = c.Value + 1 c.Label = 'x' return c.Value .. c.Label .. c.Doubled", "2x4" },
        { "a struct's method and field change the script's copy", "local p = vesk.Fixtures.Point(3, 4) p:Scale(2) p.Y = p.Y + 1 return p.X .. ' ' .. p.Y", "6.0 9.0" },
        { "a member's exception", "local ok, e = pcall(function() C.Fail('boom') end) return e:match('^[^\\n]*')", "calls:1: 'Calculator.Fail': System.InvalidOperationException: boom" },
        { "a getter's exception", "local ok, e = pcall(function() return C.Broken end) return e:match('^[^\\n]*')", "calls:1: 'Calculator.Broken': System.InvalidOperationException: getter failed" },
        { "a missing argument", "local ok, e = pcall(function() C.DivRem(1) end) return e", "calls:1: bad argument #2 (b) to 'Calculator.DivRem' (integer expected, got no value)" },
        { "an argument out of range", "local ok, e = pcall(function() C.Small(256) end) return e:match('^calls:1: bad argument #1') ~= nil", "True" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CallsGiveTheSameAnswerBeforeAndAfterTheMemberIsCompiled(string what, string code, string expected)
    {
        _lua.Run("C = vesk.Fixtures.Calculator", "setup");
        // Two passes beyond the threshold make sure the last ones meet the compiled invoker.
        for (int call = 0; call < TieredInvoker.CompiledAfterCalls + 2; call++)
        {
            // Results may be strings or booleans, so they are compared as culture-independent
            // text; a Lua true becomes "True".
            Assert.True(expected == Convert.ToString(_lua.Eval(code, "calls"), System.Globalization.CultureInfo.InvariantCulture),
                $"{what}, call {call + 1}: {_lua.Eval(code, "calls")}");
        }
    }

    [Fact]
    public void AMembersExceptionNamesWhereItWasThrownBeforeAndAfterTheMemberIsCompiled()
    {
        _lua.Run("C = vesk.Fixtures.Calculator", "setup");
        for (int call = 0; call < TieredInvoker.CompiledAfterCalls + 2; call++)
        {
            // The message is kept whole here, because the frame that names Fail stands below its
            // first line.
            string message = (string)_lua.Eval("local ok, e = pcall(function() C.Fail('boom') end) return e", "calls")!;
            Assert.Contains("at Fixtures.Calculator.Fail(String message)", message);
        }
    }
}
