/*
 * Runs short Lua chunks in an interpreter and checks what reaches C#: results, errors, log
 * entries, allocations and object counts. Each test has an interpreter of its own, built from
 * bindings that the tests share. Errors take two ways: Run and Invoke throw, while the typed Call
 * logs a Lua error and returns false. Once the interpreter is disposed, calls are refused with a
 * log entry instead. Tests that read the log start capturing just before the calls they are about.
 */
using System.Text;
using Fixtures;
using Orvane.Testing;
using Vantor;

namespace Vesk.Tests;

/// <summary>The interpreter's own services: loaders, environments, calls from C#, errors, lifetime.</summary>
public class LuaInterpreterTests : IDisposable
{
    private readonly LuaInterpreter _lua = new(TestBindings.Shared);

    /// <summary>
    /// Some tests dispose the interpreter themselves, so this may be a second Dispose. Host.Current
    /// is static and would otherwise hand a disposed interpreter to a later test.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        Host.Current = null;
    }

    private static byte[] Text(string source) => Encoding.UTF8.GetBytes(source);

    [Fact]
    public void RequireGoesThroughTheLoadersAndNamesTheChunkByTheRewrittenName()
    {
        var asked = new List<string>();
        // Loaders are asked in the order they were added, and null passes the question to the next
        // one.
        _lua.AddLoader((ref string name) =>
        {
            asked.Add("first:" + name);
            return null;
        });
        _lua.AddLoader((ref string name) =>
        {
            asked.Add("second:" + name);
            if (name != "game.rules")
            {
                return null;
            }
            // Writing to the ref parameter changes the chunk's name, which is what error messages
            // and tracebacks show.
            name = "game/rules.lua";
            return Text("local M = {}\nfunction M.check(v)\n  if v < 0 then error('negative ' .. v) end\n  return v * 2\nend\nreturn M\n");
        });

        Assert.Equal(8L, _lua.Eval("local rules = require 'game.rules' return rules.check(4)"));
        Assert.Equal(["first:game.rules", "second:game.rules"], asked);

        // The check fails on the third line of the module's text, hence "game/rules.lua:3". The
        // traceback has to show both the module's function and the calling chunk.
        var error = Assert.Throws<LuaScriptException>(() => _lua.Run("require('game.rules').check(-1)", "main"));
        Assert.StartsWith("game/rules.lua:3: negative -1", error.LuaMessage);
        Assert.Contains("game/rules.lua:3: in function", error.LuaTraceback);
        Assert.Contains("main:1:", error.LuaTraceback);
        // package.loaded keeps the module under the name it was required by.
        Assert.Equal(true, _lua.Eval("return package.loaded['game.rules'] ~= nil"));
    }

    /// <summary>
    /// Each case gives a loader and a piece of the message it must lead to. An exception thrown
    /// inside a loader must turn into a Lua error as well, with its type and text kept.
    /// </summary>
    public static TheoryData<string, ScriptLoader, string> FailingLoaders => new()
    {
        { "no loader has it", (ref string _) => null, "module 'missing' not found:\n\tno field package.preload['missing']\n\tno loader supplied 'missing'" },
        { "the loader throws", (ref string _) => throw new IOException("disk gone"), "error loading module 'missing': IOException: disk gone" },
        { "the text does not compile", (ref string _) => Text("return {"), "error loading module 'missing' as 'missing':" },
        { "the bytes are a compiled chunk", (ref string _) => [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0], "attempt to load a binary chunk (mode is 't')" },
    };

    [Theory]
    [MemberData(nameof(FailingLoaders))]
    public void AFailingRequireIsALuaErrorTheScriptCanCatch(string what, ScriptLoader loader, string expected)
    {
        _lua.AddLoader(loader);

        // pcall returns false and the message, so a failure stays within the script and Run itself
        // does not throw.
        object?[] results = _lua.Run("return pcall(require, 'missing')", "main");

        Assert.False((bool)results[0]!, what);
        Assert.Contains(expected, (string)results[1]!);
    }

    [Fact]
    public void SingleTypesAddedByThemselvesAreBoundUnderTheirNamespace()
    {
        var bindings = new LuaBindings().AddType(typeof(System.Numerics.Vector3)).AddType(typeof(System.Numerics.Quaternion));
        using var lua = new LuaInterpreter(bindings);

        // With a = (1, 2, 3): a + One has Y = 3, Dot(a, a) is 1 + 4 + 9 = 14, and turning by the
        // identity leaves a equal to itself. Vector2 was not added, so its name reads as nil.
        object? result = lua.Eval("""
            local V = vesk.System.Numerics.Vector3
            local a = V(1, 2, 3)
            local turned = V.Transform(a, vesk.System.Numerics.Quaternion.Identity)
            return table.concat({ (a + V.One).Y, V.Dot(a, a), tostring(a * 2), tostring(turned == a), tostring(vesk.System.Numerics.Vector2) }, " ")
            """);

        Assert.Equal("3.0 14.0 <2, 4, 6> true nil", result);
        Assert.True(bindings.IsBound(typeof(System.Numerics.Vector3)));
        Assert.False(bindings.IsBound(typeof(System.Numerics.Vector2)));
    }

    [Fact]
    public void RemovedLoadersAreNoLongerAsked()
    {
        // The delegate is kept in a variable because removal needs the same one. The second
        // removal finds nothing and returns false.
        ScriptLoader loader = (ref string _) => Text("return 'found'");
        _lua.AddLoader(loader);
        Assert.True(_lua.RemoveLoader(loader));
        Assert.False(_lua.RemoveLoader(loader));

        // The extra parentheses cut pcall's results down to the first, the success flag.
        Assert.Equal(false, _lua.Eval("return (pcall(require, 'anything'))"));
    }

    [Fact]
    public void EnvironmentTablesFallBackToTheGlobalsAndKeepTheirOwnAssignments()
    {
        // Set in the globals, so both environments can see it by falling back.
        _lua.Run("shared = 'global'", "setup");
        var first = _lua.NewEnvironment();
        var second = _lua.NewEnvironment();
        first.Set("CommandLine", "{\"game\":\"quon\"}");

        // The chunk runs with the first environment as its globals: reading shared falls back to
        // "global", while the assignment and the function main land in that environment alone.
        object?[] results = _lua.Run("local seen = shared .. ' ' .. CommandLine\nshared = 'own'\nfunction main() return 'main of first' end\nreturn seen",
            "launch", first);

        Assert.Equal("global {\"game\":\"quon\"}", results[0]);
        Assert.Equal("own", first.Get("shared"));
        Assert.Equal("global", _lua.Globals.Get("shared"));
        Assert.Null(_lua.Globals.Get("main"));
        // The second environment still reads the global value, so what the first one assigned has
        // not leaked into it or into the globals.
        Assert.Equal("global", _lua.Run("return shared", "other", second)[0]);
        Assert.Null(second.Get("CommandLine"));
        Assert.Equal(["main of first"], first.GetFunction("main")!.Invoke());
    }

    [Fact]
    public void ValuesConvertBothWays()
    {
        var t = _lua.NewTable();
        var counter = new Counter(3);
        t.Set("n", 5);
        t.Set("x", 1.5);
        t.Set("s", "text");
        t.Set("b", true);
        t.Set("o", counter);
        // The table contains itself, so the conversion must pass a reference and not walk through
        // the contents.
        t.Set("self", t);
        var describe = (LuaFunction)_lua.Run(
            "return function(t) return t.n .. ' ' .. t.x .. ' ' .. t.s .. ' ' .. tostring(t.b) .. ' ' .. t.o.Value .. ' ' .. tostring(t.self == t) end",
            "f")[0]!;

        Assert.Equal(["5 1.5 text true 3 true"], describe.Invoke(t));
        // Lua integers come back as long, so the int 5 is read as 5L, while floats come back as
        // double.
        Assert.Equal(5L, t.Get("n"));
        Assert.Equal(1.5, t.Get("x"));
        Assert.Same(counter, t.Get("o"));
        // Checks the type only, whereas the counter above must come back as the very same
        // instance.
        Assert.IsType<LuaTable>(t.Get("self"));
        Assert.Null(t.Get("missing"));
        // The nil in the middle must keep its place as null, or the values after it would shift.
        Assert.Equal([1L, 2.5, "three", null, false], _lua.Run("return 1, 2.5, 'three', nil, false", "many"));
    }

    [Fact]
    public void PerFrameCallsAreTypedAndALuaErrorInOneIsLoggedWithItsTraceback()
    {
        _lua.Run("""
            total = 0
            function OnLuaUpdate(dt)
              if dt > 1 then error('frame too long: ' .. dt) end
              total = total + dt
            end
            function OnFlag(on) flag = on end
            function OnTick() ticks = (ticks or 0) + 1 end
            """, "main");
        // The function is looked up once and the reference is then called repeatedly, as a frame
        // loop would do.
        var update = _lua.Globals.GetFunction("OnLuaUpdate")!;

        using var log = EngineLog.Capture();
        Assert.True(update.Call(0.25f));
        Assert.True(_lua.Globals.GetFunction("OnFlag")!.Call(true));
        Assert.True(_lua.Globals.GetFunction("OnTick")!.Call());
        // 2.5 is above the limit of 1, so the script raises its error before it adds to total.
        // Call reports that as false, and the next call works again.
        Assert.False(update.Call(2.5f));
        Assert.True(update.Call(0.5f));

        // 0.25 + 0.5 = 0.75, without the failed frame. These fractions are exact in binary, so
        // plain equality holds.
        Assert.Equal(0.75, _lua.Globals.Get("total"));
        Assert.Equal(true, _lua.Globals.Get("flag"));
        Assert.Equal(1L, _lua.Globals.Get("ticks"));
        // Single also proves that the successful calls logged nothing.
        var entry = Assert.Single(log.Entries);
        Assert.Equal(EngineLogType.Exception, entry.Type);
        Assert.Contains("main:3: frame too long: 2.5", entry.Message);
        Assert.Contains("stack traceback:", entry.Message);
        Assert.Contains("in function 'OnLuaUpdate'", entry.Message);
    }

    [Fact]
    public void TypedCallsAllocateNothing()
    {
        _lua.Run("function f(x) y = x end function g() end", "main");
        var f = _lua.Globals.GetFunction("f")!;
        var g = _lua.Globals.GetFunction("g")!;
        var counter = new Counter();
        f.Call(counter); // the first push creates the userdata; later pushes find it
        // Warms up the calls, so that one-time allocations on first use fall outside the
        // measurement.
        for (int i = 0; i < 100; i++)
        {
            f.Call(0.5f);
            f.Call(true);
            g.Call();
            f.Call(counter);
        }

        // The four kinds of call run 1000 times each, so even a small allocation per call would
        // show.
        Assert.Equal(0, SteadyState.LeastAllocated(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                f.Call(0.5f);
                f.Call(true);
                g.Call();
                f.Call(counter);
            }
        }));
    }

    [Fact]
    public void BoundCallsWithPrimitiveSignaturesAllocateNothingInCSharp()
    {
        // The loop runs inside Lua, so one call from C# makes many bound calls: a method with an
        // out parameter, an instance method, property reads and writes, and a float function.
        _lua.Run("""
            local C = vesk.Fixtures.Calculator
            local c = vesk.Fixtures.Counter(0)
            function work(n)
              local sum = 0
              for i = 1, n do
                local q, r = C.DivRem(i, 7)
                c:Increment(1)
                c.Value = c.Value + q + r
                sum = sum + C.Half(2.5) + c.Doubled
              end
              return sum
            end
            """, "main");
        var work = _lua.Globals.GetFunction("work")!;
        work.Call(100); // compiles the invokers and fills the Lua-side member caches

        // The 1000 rounds happen within a single call; anything allocated per bound call would add
        // up here.
        Assert.Equal(0, SteadyState.LeastAllocated(() => work.Call(1000)));
    }

    [Fact]
    public void ErrorsFromChunksCarryTheLuaMessageAndTraceback()
    {
        // A chunk that does not compile never runs, so there is a message but no traceback.
        var syntax = Assert.Throws<LuaScriptException>(() => _lua.Run("return (", "broken"));
        Assert.StartsWith("broken:1:", syntax.LuaMessage);
        Assert.Null(syntax.LuaTraceback);

        // The exception's Message must include the traceback, so that it is seen even where only
        // Message is printed.
        var runtime = Assert.Throws<LuaScriptException>(() => _lua.Run("local function inner() local x = nil; return x.y end\ninner()", "main"));
        Assert.Contains("main:1: attempt to index a nil value", runtime.LuaMessage);
        Assert.Contains("in local 'inner'", runtime.LuaTraceback);
        Assert.Contains(runtime.LuaTraceback!, runtime.Message);

        // The error value is a table, not a string, so the message is the text Lua gives for a
        // table.
        var nonString = Assert.Throws<LuaScriptException>(() => _lua.Run("error({})", "main"));
        Assert.StartsWith("table: ", nonString.LuaMessage);

        // Precompiled chunks are refused by Run too, not just when they come from a loader.
        var binary = Assert.Throws<LuaScriptException>(() => _lua.Run(new byte[] { 0x1B, (byte)'L', (byte)'u', (byte)'a' }, "bin"));
        Assert.Contains("attempt to load a binary chunk", binary.LuaMessage);
    }

    [Fact]
    public void DisposingFromInsideACallWaitsForTheOutermostCall()
    {
        // The script reaches its own interpreter through this static. Reset is needed because
        // Calls is static too and may hold counts from before.
        Host.Current = _lua;
        Host.Reset();
        _lua.Run("function later() return 'later' end", "setup");
        var later = _lua.Globals.GetFunction("later")!;

        // After asking for disposal the script goes on, calls C# again and opens an inner
        // protected call. Closing at once would pull the Lua state away from under the running
        // chunk, so it has to wait until Run returns.
        object?[] results = _lua.Run("""
            vesk.Fixtures.Host.DisposeCurrent()
            vesk.Fixtures.Host.Touch()
            local inner = pcall(function() vesk.Fixtures.Host.Touch() end)
            return 'finished', inner
            """, "main");

        Assert.Equal(["finished", true], results);
        // Both Touch calls came after DisposeCurrent, so a count of 2 shows that the interpreter
        // went on working.
        Assert.Equal(2, Host.Calls);
        Assert.True(_lua.IsDisposed);

        using var log = EngineLog.Capture();
        // From here on the interpreter is closed. Run and Invoke return empty results and Call
        // returns false, none of them throwing.
        Assert.Empty(_lua.Run("return 1", "after"));
        Assert.False(later.Call());
        Assert.Empty(later.Invoke());
        _lua.Tick();
        _lua.Dispose();
        // Five calls were made since the capture began and four refusals are expected, so one of
        // them passes without an entry.
        Assert.Equal(4, log.Entries.Count(e => e.Message.Contains("Lua call refused: the interpreter is disposed.")));
        // Creating a table has no such quiet refusal and throws.
        Assert.Throws<ObjectDisposedException>(() => _lua.NewTable());
    }

    [Fact]
    public void ADelegateKeptByCSharpAfterDisposeIsRefusedWithoutHarm()
    {
        // The list is static, and RunAll would also run delegates left there by another test.
        Callbacks.Clear();
        _lua.Run("vesk.Fixtures.Callbacks.Keep(function() error('never runs') end)", "main");
        _lua.Dispose();

        using var log = EngineLog.Capture();
        // The delegate outlives the interpreter. Running it must neither throw nor reach the Lua
        // function, whose own error would otherwise be logged.
        Callbacks.RunAll();

        Assert.True(log.Contains("Lua call refused: the interpreter is disposed."));
        Callbacks.Clear();
    }

    [Fact]
    public void AValueOfAnotherInterpreterIsRefusedAndTheCallLeavesNothingBehind()
    {
        using var other = new LuaInterpreter(TestBindings.Shared);
        // A table belongs to the interpreter that made it; passing it to another is a caller's
        // mistake and throws, whether as an argument, an assigned value or an environment.
        var foreign = other.NewTable();
        _lua.Run("function f(t) seen = t end", "main");
        var f = _lua.Globals.GetFunction("f")!;

        Assert.Throws<ArgumentException>(() => f.Call(foreign));
        Assert.Throws<ArgumentException>(() => f.Invoke(foreign));
        Assert.Throws<ArgumentException>(() => _lua.Globals.Set("x", foreign));
        Assert.Throws<ArgumentException>(() => _lua.Run("return 1", "main", other.NewEnvironment()));

        // After four refusals an ordinary call must still work, so no half-pushed arguments have
        // stayed on the stack.
        Assert.True(f.Call(1));
        Assert.Equal(1L, _lua.Globals.Get("seen"));
        // No call is left open: disposing now closes at once.
        _lua.Dispose();
        using var log = EngineLog.Capture();
        // An empty result means the interpreter had already closed; a call still counted as open
        // would have delayed the disposal.
        Assert.Empty(_lua.Run("return 1", "after"));
        Assert.True(log.Contains("Lua call refused: the interpreter is disposed."));
    }

    [Fact]
    public void AScriptTamperingWithTheBindingsOwnFunctionsGetsErrorsNotACrash()
    {
        // A second live interpreter gives the forged keys something to hit. Its counter is read at
        // the end to show that it was not changed.
        using var other = new LuaInterpreter(TestBindings.Shared);
        other.Run("keep = vesk.Fixtures.Counter(1)", "other");

        object? result = _lua.Eval("""
            local out = {}
            local c = vesk.Fixtures.Counter(1)
            out[#out+1] = tostring(getmetatable(c))
            -- the finalizer called by hand, twice: the object is gone for this userdata, nothing else
            local mt = debug.getmetatable(c)
            mt.__gc(c) mt.__gc(c)
            out[#out+1] = tostring((pcall(function() return c.Value end)))
            -- a method's C function pointed at other interpreters and other methods
            local inc = vesk.Fixtures.Counter(2).Increment
            local _, key = debug.getupvalue(inc, 1)
            local r = {}
            for _, forged in ipairs({ key + (1 << 32), key + (2 << 32), -1, key + 99999, 0 }) do
              debug.setupvalue(inc, 1, forged)
              r[#r+1] = tostring((pcall(inc, vesk.Fixtures.Counter(3))))
            end
            out[#out+1] = table.concat(r, " ")
            -- a foreign userdata (a file handle) where objects are expected, even with our metatable
            local f = io.stdout
            out[#out+1] = vesk.Fixtures.Calculator.TypeOf(f) .. " " .. tostring(vesk.isnull(f))
            debug.setmetatable(f, mt)
            out[#out+1] = tostring((pcall(function() return f.Value end)))
            debug.setmetatable(f, nil)
            return table.concat(out, " | ")
            """);

        // The parts between the bars follow the order of the script. getmetatable yields a name
        // and not the table, which is why the script goes through debug. After the finalizer ran,
        // reading Value fails. Of the five forged keys, key + 99999 alone raises an error. The
        // file handle arrives as null in C#, and reading Value from it fails even with the
        // borrowed metatable.
        Assert.Equal("Fixtures.Counter | false | true true true false true | null false | false", result);
        Assert.Equal(1L, other.Eval("return keep.Value"));
    }

    /// <summary>
    /// Each value is Lua source text that is pasted into the script as the replacement.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("'text'")]
    [InlineData("{}")]
    [InlineData("io.stdout")]
    public void AScriptOverwritingTheBindingsRegistryEntriesGetsErrorsNotACrash(string replacement)
    {
        var counter = new Counter(4);
        _lua.Run("function keep(o) kept = o end", "setup");
        var keep = _lua.Globals.GetFunction("keep")!;

        // With two dollar signs C# fills in double braces only, so Lua's single braces stay as
        // they are. The script overwrites registry entries with integer keys above 2 and then
        // tries a constructor, a method returning an object and a type argument, each under pcall.
        object? result = _lua.Eval($$"""
            local c = vesk.Fixtures.Counter(1)
            local reg = debug.getregistry()
            for k in pairs(reg) do
              if math.type(k) == "integer" and k > 2 then reg[k] = {{replacement}} end
            end
            local r = {}
            r[#r+1] = tostring((pcall(function() return vesk.Fixtures.Counter(2) end)))
            r[#r+1] = tostring((pcall(function() return c:Self() end)))
            r[#r+1] = tostring((pcall(function() return vesk.Fixtures.Calculator.NameOf(vesk.Fixtures.Counter) end)))
            return table.concat(r, " ")
            """);

        // What each attempt returns depends on the replacement, so the test asks only that the
        // script ran to its end.
        Assert.IsType<string>(result);
        // A push from C# fails cleanly (an exception, or a logged Lua error) instead of writing through a non-table.
        using var log = EngineLog.Capture();
        var pushError = Record.Exception(() => keep.Call(counter));
        Assert.True(pushError is null or InvalidOperationException, pushError?.ToString());
        // The interpreter must still run a plain chunk after the damage.
        Assert.Equal(1L, _lua.Eval("return 1"));
    }

    [Fact]
    public void ACallWithMoreArgumentsThanTheLuaStackTakesIsRefused()
    {
        _lua.Run("function count(...) return select('#', ...) end", "setup");
        var count = _lua.Globals.GetFunction("count")!;

        // 200 nulls arrive as 200 nil arguments, which select('#') counts although they hold
        // nothing.
        Assert.Equal([200L], count.Invoke(new object?[200]));
        // This is above Lua's usual limit of one million stack slots, so the call must be refused
        // before anything is pushed beyond it.
        Assert.Throws<InvalidOperationException>(() => count.Invoke(new object?[1_100_000]));
        // A normal call still succeeds, so the refusal left the stack usable.
        Assert.Equal([3L], count.Invoke(1, 2, 3));
    }

    [Fact]
    public void CallsFromAnotherThreadAreRefused()
    {
        _lua.Run("function f() hit = true end", "main");
        var f = _lua.Globals.GetFunction("f")!;

        using var log = EngineLog.Capture();
        // Starts as true, so false afterwards can only come from the call. Join makes sure the
        // other thread has finished before it is read.
        bool called = true;
        var thread = new Thread(() => called = f.Call());
        thread.Start();
        thread.Join();

        Assert.False(called);
        // The function never ran: a refused call must not touch the Lua state at all.
        Assert.Null(_lua.Globals.Get("hit"));
        Assert.True(log.Contains("Lua call refused: the interpreter belongs to thread"));
    }

    [Fact]
    public void TheTickReleasesObjectsWhoseUserdataLuaCollected()
    {
        var kept = new Counter(1);
        var holder = _lua.NewTable();
        holder.Set("kept", kept);
        _lua.Run("for i = 1, 200 do local c = vesk.Fixtures.Counter(i) c:Increment() end", "churn");
        // 200 counters from the loop and the kept one make 201 if Lua has collected nothing yet.
        int before = _lua.Objects.Count;

        // Collecting alone is not the end: the interpreter lets go of the C# objects in the tick
        // that follows, so the order of these two matters.
        _lua.Run("collectgarbage('collect')", "gc");
        _lua.Tick();

        Assert.True(before >= 201, "objects before: " + before);
        // The one left is the counter that the holder table still refers to.
        Assert.Equal(1, _lua.Objects.Count);
        // The object Lua still holds keeps its userdata: identity holds across the release.
        var same = (LuaFunction)_lua.Run("return function(t, o) return rawequal(t.kept, o) end", "f")[0]!;
        Assert.Equal(true, same.Invoke(holder, kept)[0]);
    }

    [Fact]
    public void AnObjectPushedAgainAfterItsUserdataWasCollectedGetsAFreshOne()
    {
        var counter = new Counter(7);
        var t = _lua.NewTable();
        // Setting and then clearing the entry leaves the counter's userdata without a reference,
        // so the collection below can take it.
        t.Set("c", counter);
        t.Set("c", null);
        _lua.Run("collectgarbage('collect')", "gc");

        // Collected but not yet released by a tick: pushing again must not reuse the dead slot.
        t.Set("c", counter);
        // This tick cleans up after the dead userdata and must not release the counter's new entry
        // with it.
        _lua.Tick();
        _lua.Run("collectgarbage('collect')", "gc");

        // Reading 7 through the table proves that the new userdata still leads to the counter
        // after a second collection.
        Assert.Equal(7L, ((LuaFunction)_lua.Run("return function(t) return t.c.Value end", "f")[0]!).Invoke(t)[0]);
    }

    [Fact]
    public void DroppedDelegatesReleaseTheirFunctionsAndLeaveTheCache()
    {
        Callbacks.Clear();
        // Each pass creates a new Lua function, so 50 separate delegates are cached.
        _lua.Run("for i = 1, 50 do vesk.Fixtures.Callbacks.Keep(function() end) end", "keep");
        Assert.Equal(50, _lua.Delegates.Count);
        // Drops the references in the static list; as long as it held them, the garbage collector
        // could not take the delegates.
        Callbacks.Clear();

        // The order counts: the collection finds the dropped delegates, their finalizers run to
        // the end, and the tick then clears what they left in the interpreter.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _lua.Tick();

        Assert.Equal(0, _lua.Delegates.Count);
    }
}
