/*
 * Runs Lua chunks through a LuaInterpreter and checks what bound C# types look like from the
 * script side: values returned, error messages raised and names that stay out of reach. Three
 * tables of cases feed the theories, which either compare a chunk's result as text or run a
 * failing call under pcall and inspect the message. xUnit builds a new instance of the class for
 * each case, so the constructor and Dispose bracket every chunk with a new interpreter and a new
 * folder. Static members of the fixture types outlive that cycle. The tests for destroyed objects
 * and for hidden members build their own bindings, because they need a different set of bound
 * types.
 */
using Fixtures;

namespace Vesk.Tests;

/// <summary>What scripts see of the bound types, each case a chunk whose result is compared as text.</summary>
public class ScriptBindingTests : IDisposable
{
    /// <summary>
    /// Created when the instance is, so it exists before the constructor hands it to the
    /// interpreter. The random part of the name gives each case its own folder, which is why
    /// different cases may write a file of the same name, such as chunk.lua.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vesk-").FullName;
    /// <summary>
    /// Lives for one case only: globals that a chunk sets, such as y in the case on loading text
    /// chunks, are gone with it and cannot reach the next case.
    /// </summary>
    private readonly LuaInterpreter _lua;

    public ScriptBindingTests()
    {
        // Callbacks keeps its state in statics, which a new interpreter does not reset. The case
        // on delegate identity needs an empty start: it keeps f, f and g, forgets f twice and
        // expects a count of 1, and its first kept delegate must be the one made from f.
        Callbacks.Clear();
        // The bindings are one shared object for the instances of this class, so a test that needs
        // other types or hidden members has to build its own instead of changing these. The folder
        // given here is what lets the cases with io.open, loadfile and dofile reach their files.
        _lua = new LuaInterpreter(TestBindings.Shared, new LuaInterpreterOptions { FileFolders = [_folder] });
        // Scripts name their files below this folder, the one they may use.
        _lua.Globals.Set("FOLDER", _folder);
    }

    /// <summary>
    /// xUnit calls this after each case, passed or failed, so cleanup does not depend on a chunk
    /// reaching its own os.remove.
    /// </summary>
    public void Dispose()
    {
        // The interpreter goes before the folder, because a script file that is still open would
        // block the deletion on Windows.
        _lua.Dispose();
        // Delegates kept in the static Callbacks lead back into the interpreter that has just been
        // disposed, so they must not stay there for a later test to find or call.
        Callbacks.Clear();
        // Without the recursive flag the deletion throws when a file is left, for instance when a
        // chunk stopped between writing its file and removing it.
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Each entry holds a label, a chunk and the exact text expected. Booleans and nil pass through
    /// tostring because table.concat takes only strings and numbers. Number formatting is part of
    /// the check: Scaled(2) must give the float "5.0", Sum() the integer "0". In the event case the
    /// handler, added once, sees 1; added a second time, it sees 2 twice; after two removals the
    /// third Increment reaches nobody, hence "1,2,2 0". In the struct case (1, 2) is scaled to (2,
    /// 4), Y becomes 5, and X is set to 10 through q, which names the same userdata as p.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        {
            "statics: constant, property, read-only field",
            """
            local C = vesk.Fixtures.Calculator
            C.Total = 7
            local ok, err = pcall(function() C.Version = "2" end)
            return C.Answer .. " " .. C.Total .. " " .. C.Version .. " " .. tostring(ok) .. " " .. tostring(err:find("read-only", 1, true) ~= nil)
            """,
            "42 7 1.0 false true"
        },
        {
            "overloads chosen by the Lua value types",
            """
            local C = vesk.Fixtures.Calculator
            local r = {}
            r[#r+1] = C.Add(1, 2) .. C.LastCall
            r[#r+1] = C.Add(1.5, 2) .. C.LastCall
            r[#r+1] = C.Add("a", "b") .. C.LastCall
            return table.concat(r, " ")
            """,
            "3int 3.5double abstring"
        },
        {
            "out and ref parameters come back as extra results",
            """
            local C = vesk.Fixtures.Calculator
            local ok, n = C.TryParse("12")
            local bad, zero = C.TryParse("x")
            local a, b = C.Swap(1, 2)
            local q, rem = C.DivRem(17, 5)
            return table.concat({ tostring(ok), n, tostring(bad), zero, a, b, q, rem }, " ")
            """,
            "true 12 false 0 2 1 3 2"
        },
        {
            "optional and params parameters",
            """
            local C = vesk.Fixtures.Calculator
            return table.concat({ C.Greet("ann"), C.Greet("bo", "hi"), C.Greet("cy", "yo", 2), C.Greet("di", nil, 1),
                                  C.Sum(), C.Sum(1, 2, 3), C.Scaled(2) }, "|")
            """,
            "hello ann|hi bo|yo cy yo cy|hello di|0|6|5.0"
        },
        {
            "enums by name and by number",
            """
            local C, Mood = vesk.Fixtures.Calculator, vesk.Fixtures.Mood
            local ok, err = pcall(C.Mood, "Sulky")
            return table.concat({ Mood.Calm, Mood.Angry, C.Mood(5), C.Mood("Calm"), tostring(C.Angriest() == Mood.Angry),
                                  tostring(ok), tostring(err:find("'Sulky' is not a name of Mood", 1, true) ~= nil) }, " ")
            """,
            "1 5 Angry Calm true false true"
        },
        {
            "nested types and nested enums",
            """
            local Outer = vesk.Fixtures.Outer
            local inner = Outer.Inner()
            return table.concat({ Outer.Where, Outer.Inner.Where, inner.Name, Outer.Kind.Second }, " ")
            """,
            "outer inner inner instance 1"
        },
        {
            "instances: constructors, properties, fields, indexers, tostring",
            """
            local Counter = vesk.Fixtures.Counter
            local a, b, c = Counter(), Counter(3), Counter("x", 4)
            a.Value = 9
            a:Increment()
            b:Increment(10)
            c.Label = c.Label .. "!"
            c["key"] = "v"
            local ok, err = pcall(function() a.Doubled = 1 end)
            return table.concat({ a.Value, a.Doubled, b.Value, c.Label, c[4], c["k"], tostring(a), tostring(ok),
                                  tostring(err:find("'Counter.Doubled' is read-only", 1, true) ~= nil) }, " ")
            """,
            "10 20 13 key:v 40 k=4 Counter(10) false true"
        },
        {
            "one userdata per object",
            """
            local Counter = vesk.Fixtures.Counter
            local c = Counter(1)
            return tostring(rawequal(c, c:Self())) .. " " .. tostring(rawequal(Counter.Shared, Counter.Shared)) ..
                   " " .. tostring(rawequal(Counter(1), Counter(1)))
            """,
            "true true false"
        },
        {
            "structs: members change the script's copy; operators",
            """
            local Point = vesk.Fixtures.Point
            local p = Point(1, 2)
            p:Scale(2)
            p.Y = p.Y + 1
            local q = p
            q.X = 10
            return table.concat({ tostring(p), tostring(p + Point(1, 1)), tostring(2 * p), tostring(-p),
                                  tostring(p == Point(10, 5)), tostring(Point()), Point(3, 4).Length }, " ")
            """,
            "(10, 5) (11, 6) (20, 10) (-10, -5) true (0, 0) 5.0"
        },
        {
            "events: add and remove a Lua handler",
            """
            local c = vesk.Fixtures.Counter(0)
            local seen = {}
            local function onChanged(v) seen[#seen+1] = v end
            c:add_Changed(onChanged)
            c:Increment()
            c:add_Changed(onChanged)
            c:Increment()
            c:remove_Changed(onChanged)
            c:remove_Changed(onChanged)
            c:Increment()
            return table.concat(seen, ",") .. " " .. c.HandlerCount
            """,
            "1,2,2 0"
        },
        {
            "the same Lua function gives the same delegate",
            """
            local Cb = vesk.Fixtures.Callbacks
            local function f() end
            local function g() end
            Cb.Keep(f) Cb.Keep(f) Cb.Keep(g)
            local same = Cb.SameAsFirst(f)
            local other = Cb.SameAsFirst(g)
            Cb.Forget(f)
            local removedAgain = Cb.Forget(f)
            local missing = Cb.Forget(function() end)
            return table.concat({ tostring(same), tostring(other), tostring(removedAgain), tostring(missing), Cb.Count }, " ")
            """,
            "true false true false 1"
        },
        {
            "delegates of custom, generic and wide types call back into Lua",
            """
            local Cb = vesk.Fixtures.Callbacks
            Cb.Format = function(text, times) return string.rep(text, times) end
            local sum = {}
            Cb.CallWide(function(a, b, c, d, e, f) sum[1] = a + b + c + d + e + f end)
            local counter = vesk.Fixtures.Counter(0)
            counter.Transform = function(x) return x * 3 end
            return table.concat({ Cb.RunFormat("ab", 3), Cb.CallFunc(function(a, b) return a - b end, 7, 2),
                                  sum[1], counter:Apply(5), tostring(rawequal(Cb.Format, Cb.Format)) }, " ")
            """,
            "ababab 5 21 15 true"
        },
        {
            "Lua integers arrive as 64-bit integers where the parameter is object",
            """
            local C = vesk.Fixtures.Calculator
            return table.concat({ C.TypeOf(3), C.TypeOf(3.5), C.TypeOf("x"), C.TypeOf(true), C.TypeOf(nil),
                                  C.TypeOf(vesk.Fixtures.Counter()), C.Wide(math.maxinteger) == math.maxinteger and "wide" or "cut" }, " ")
            """,
            "Int64 Double String Boolean null Counter wide"
        },
        {
            "static members inherited from a generic base; a class in the global namespace",
            """
            local r = vesk.Registry.Instance
            r.Name = "renamed"
            return vesk.Registry.Instance.Name .. " " .. tostring(rawequal(r, vesk.Registry.Instance))
            """,
            "renamed true"
        },
        {
            "byte arrays as Lua strings; arrays as 0-based lists; tables as arrays",
            """
            local C = vesk.Fixtures.Calculator
            local r = C.Range(3)
            r[1] = 7
            local ok, err = pcall(function() return r[3] end)
            return table.concat({ C.Bytes("hé"), C.Length("abc"), r.Length, #r, r[0], r[1], r[2], C.Count({ 1, 2, 3, 4 }),
                                  tostring(ok), tostring(err:find("out of range", 1, true) ~= nil) }, " ")
            """,
            "hé 3 3 3 0 7 2 4 false true"
        },
        {
            "destroyed engine objects test as null; members of unbound bases stay hidden",
            """
            local G = vesk.Fixtures.Gadget
            local g = G.Make("g")
            local before = vesk.isnull(g)
            G.Break(g)
            return table.concat({ tostring(before), tostring(vesk.isnull(g)), tostring(vesk.isnull(nil)),
                                  tostring(vesk.isnull(vesk.Fixtures.Counter())), tostring(g.Name) }, " ")
            """,
            "false true true false nil"
        },
        {
            "a table bound to a userdata as its user value",
            """
            local c = vesk.Fixtures.Counter()
            local t = { tag = "mine" }
            vesk.setuservalue(c, t)
            return vesk.getuservalue(c).tag .. " " .. tostring(vesk.getuservalue(vesk.Fixtures.Counter()))
            """,
            "mine nil"
        },
        {
            "bound calls inside a coroutine, with a Lua handler called back",
            """
            local c = vesk.Fixtures.Counter(0)
            local seen = 0
            c:add_Changed(function(v) seen = seen + v end)
            local co = coroutine.wrap(function()
              c:Increment(2)
              coroutine.yield(c.Value)
              c:Increment(3)
              return c.Value
            end)
            return co() .. " " .. co() .. " " .. seen
            """,
            "2 5 7"
        },
        {
            "in and nullable parameters; type tables as System.Type both ways",
            """
            local C = vesk.Fixtures.Calculator
            return table.concat({ C.Twice(4), select("#", C.Twice(4)), C.OrZero(nil), C.OrZero(3), C.NameOf(vesk.Fixtures.Counter),
                                  tostring(rawequal(C.CounterType(), vesk.Fixtures.Counter)) }, " ")
            """,
            "8 1 0 3 Counter true"
        },
        {
            "script tables and functions held by C#, called back with the object first",
            """
            local b = vesk.Fixtures.Bridge()
            local t = { name = "behaviour" }
            local got = {}
            local function onFlag(self, flag) got[#got+1] = tostring(rawequal(self, b)) .. ":" .. tostring(flag) end
            b:Attach(t)
            b:SetCallback("flag", onFlag)
            b:Fire("flag", true)
            b:Fire("flag", false)
            return table.concat({ tostring(rawequal(b.Table, t)), tostring(rawequal(b:GetCallback("flag"), onFlag)),
                                  tostring(b:GetCallback("none")), table.concat(got, ",") }, " ")
            """,
            "true true nil true:true,true:false"
        },
        {
            "an object of a non-public class used through a bound interface",
            """
            local s = vesk.Fixtures.Shapes.Square(3)
            return s.Name .. " " .. s:Area()
            """,
            "square 9.0"
        },
        {
            "unbound .NET is unreachable",
            """
            local c = vesk.Fixtures.Outer.Inner()
            local values = table.pack(vesk.System, vesk.Fixtures.Secret, vesk.UnusedInVesk, vesk.Fixtures.Visible.Key,
                                      vesk.Fixtures.Visible.Concealed, c.GetType, c.GetHashCode, c.MemberwiseClone,
                                      vesk.Vesk.LuaInterpreter, vesk.Fixtures.SingletonBase, vesk.KeraLua)
            local r = {}
            for i = 1, values.n do r[i] = tostring(values[i]) end
            local ok = pcall(function() vesk.Fixtures.Anything = 1 end)
            return table.concat(r, " ") .. " " .. vesk.Fixtures.Visible.Shown .. " " .. tostring(ok)
            """,
            "nil nil nil nil nil nil nil nil nil nil nil shown false"
        },
        {
            "process and native-code entry points are gone",
            """
            return table.concat({ tostring(os.execute), tostring(io.popen), tostring(package.loadlib), #package.searchers,
                                  tostring(os.time ~= nil), tostring(io.open ~= nil) }, " ")
            """,
            "nil nil nil 2 true true"
        },
        {
            "compiled chunks are refused",
            """
            local dumped = string.dump(function() return 1 end)
            local f, err = load(dumped, "bin", "b")
            local ok = pcall(load, dumped)
            return tostring(f) .. " " .. tostring(err:find("attempt to load a binary chunk") ~= nil) .. " " .. tostring(ok)
            """,
            "nil true true"
        },
        {
            "text chunks load through load, loadfile and dofile, with readers and environments",
            """
            local f = load("return x", "=env", "t", { x = 5 })
            local parts, i = { "return ", "1 + ", "1" }, 0
            local g = load(function() i = i + 1 return parts[i] end)
            local path = FOLDER .. "/chunk.lua"
            local file = io.open(path, "w") file:write("return y") file:close()
            y = "global"
            local h = loadfile(path, "t", { y = "own" })
            local _, syntax = load("return (", "=broken")
            local r = { f(), g(), h(), dofile(path), syntax, tostring((pcall(load, {}))) }
            os.remove(path)
            return table.concat(r, " ")
            """,
            "5 2 own global broken:1: unexpected symbol near <eof> false"
        },
        {
            "no loader that takes compiled chunks is reachable through the debug library",
            """
            local dumped = string.dump(function() return "ran" end)
            local path = FOLDER .. "/compiled.luac"
            local file = io.open(path, "wb") file:write(dumped) file:close()
            local loaded, seen = 0, {}
            local function walk(f)
              if type(f) ~= "function" or seen[f] then return end
              seen[f] = true
              for _, args in ipairs({ { dumped, "bin", "b" }, { path, "b" } }) do
                local ok, g = pcall(f, table.unpack(args))
                if ok and type(g) == "function" then loaded = loaded + 1 end
              end
              for i = 1, 255 do
                local name, v = debug.getupvalue(f, i)
                if name == nil then break end
                walk(v)
              end
            end
            walk(load) walk(loadfile) walk(dofile)
            local ok, err = pcall(dofile, path)
            os.remove(path)
            return loaded .. " " .. tostring(ok) .. " " .. tostring(err:find("attempt to load a binary chunk") ~= nil)
            """,
            "0 false true"
        },
    };

    /// <summary>
    /// Takes its arguments from Cases in the order label, chunk, expected text. The label serves
    /// only to name the case in the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptSeesTheBoundTypes(string what, string code, string expected)
    {
        // The cast requires a chunk to return a string; a bare number or boolean would fail with a
        // cast exception instead of a readable message. C# builds the message argument before
        // Assert.True runs, so the chunk is evaluated twice even when the case passes. The first
        // result is the one compared, the second is the one printed, and a chunk must be able to
        // run again in the same interpreter without raising an error.
        Assert.True(expected == (string?)_lua.Eval(code), what + ": got " + _lua.Eval(code));
    }

    /// <summary>
    /// Each entry holds a label, a failing call and the fragments its message must contain.
    /// Fragments are searched one by one, so their order does not matter: the Half('x') entry lists
    /// the position after the text that follows it. The position is "errors:2:" because the test
    /// puts the call on the second line of a chunk named errors. The delegate entry needs three
    /// fragments, since its message must carry the C# method called, the inner Lua error and a
    /// traceback.
    /// </summary>
    public static TheoryData<string, string, string[]> ErrorCases => new()
    {
        {
            "wrong argument type",
            "vesk.Fixtures.Counter(1):Increment('many')",
            ["errors:2: no overload of 'Counter.Increment' takes (string); candidates: Increment(), Increment(Int32)"]
        },
        {
            "wrong argument type, one overload",
            "vesk.Fixtures.Calculator.Half('x')",
            ["bad argument #1 (value) to 'Calculator.Half' (number expected, got string)", "errors:2:"]
        },
        {
            "missing argument",
            "vesk.Fixtures.Calculator.DivRem(1)",
            ["bad argument #2 (b) to 'Calculator.DivRem' (integer expected, got no value)"]
        },
        {
            "too many arguments",
            "vesk.Fixtures.Calculator.Half(1, 2)",
            ["too many arguments to 'Calculator.Half' (1 expected, got 2)"]
        },
        {
            "number without integer representation",
            "vesk.Fixtures.Calculator.Wide(1.5)",
            ["bad argument #1 (value) to 'Calculator.Wide' (number has no integer representation)"]
        },
        {
            "integer out of range",
            "vesk.Fixtures.Calculator.Small(300)",
            ["bad argument #1 (value) to 'Calculator.Small' (number out of range for Byte)"]
        },
        {
            "method called with '.' instead of ':'",
            "local c = vesk.Fixtures.Counter() c.Increment()",
            ["bad self to 'Counter.Increment'", "call it with ':'"]
        },
        {
            "exception thrown by the C# method",
            "vesk.Fixtures.Calculator.Fail('boom')",
            ["errors:2: 'Calculator.Fail': System.InvalidOperationException: boom"]
        },
        {
            "exception thrown by a property getter",
            "return vesk.Fixtures.Calculator.Broken",
            ["errors:2: 'Calculator.Broken': System.InvalidOperationException: getter failed"]
        },
        {
            "unknown member assigned",
            "vesk.Fixtures.Outer.Inner().Nope = 1",
            ["'Outer.Inner' has no member 'Nope'"]
        },
        {
            "Lua error inside a delegate called by C#",
            "vesk.Fixtures.Callbacks.CallFunc(function() error('inner failure') end, 1, 2)",
            ["'Callbacks.CallFunc'", "inner failure", "stack traceback"]
        },
    };

    /// <summary>
    /// Pairs a call on the destroyed object g with the member name its error must show. Reading and
    /// writing a property or field report the same plain name, as both Label entries do, while the
    /// indexer and the event appear under their accessor names, get_Item and add_Poked.
    /// </summary>
    public static TheoryData<string, string> DestroyedObjectCases => new()
    {
        { "g:Poke()", "Gadget.Poke" },
        { "return g:Same(g)", "Gadget.Same" },
        { "return g.Label", "Gadget.Label" },
        { "g.Label = 'x'", "Gadget.Label" },
        { "return g.Pokes", "Gadget.Pokes" },
        { "g.Pokes = 3", "Gadget.Pokes" },
        { "return g[1]", "Gadget.get_Item" },
        { "g:add_Poked(function() end)", "Gadget.add_Poked" },
        { "return g.Name", "Gadget.Name" },
    };

    /// <summary>
    /// Checks that using a destroyed object ends in an ordinary Lua error that pcall catches, and
    /// that the ways to ask about its state still answer afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(DestroyedObjectCases))]
    public void EveryMemberCallOnADestroyedEngineObjectRaisesOneErrorNamingTheMember(string call, string member)
    {
        // EngineObject is added so that members Gadget inherits from it are bound too. That makes
        // g.Name raise the destroyed error here, whereas in Cases, where the base is unbound, the
        // same expression gives nil.
        var bindings = new LuaBindings().AddAssembly(typeof(Gadget).Assembly).AddType(typeof(Vantor.EngineObject));
        using var lua = new LuaInterpreter(bindings);
        // Label is copied into before while the object is alive, since reading it after Break
        // raises the error under test. Both names are globals on purpose: locals would end with
        // this chunk, and the later chunks need them.
        lua.Run("g = vesk.Fixtures.Gadget.Make('lamp') before = g.Label vesk.Fixtures.Gadget.Break(g)", "setup");

        object?[] results = lua.Run("local ok, err = pcall(function()\n" + call + "\nend) return ok, err", "errors");

        // The whole message is compared, not a fragment, so a second prefix or an added traceback
        // would fail the test. The name lamp is the one passed to Make in the setup chunk and must
        // still be available after the object is destroyed.
        Assert.Equal([false, $"errors:2: '{member}': the object 'lamp' is destroyed (test with vesk.isnull)"], results);
        // None of these four reads may raise: the saved label, vesk.isnull, IsDestroyed and
        // tostring. They are the means by which a script can recognise and describe an object it
        // may no longer use.
        Assert.Equal("label true true lamp (Gadget)",
            lua.Eval("return before .. ' ' .. tostring(vesk.isnull(g)) .. ' ' .. tostring(g.IsDestroyed) .. ' ' .. tostring(g)"));
    }

    /// <summary>
    /// Covers hiding through the bindings object, for a whole type and for a single property, as
    /// opposed to hiding by a mark on the fixture type itself.
    /// </summary>
    [Fact]
    public void TypesAndMembersGivenToHideAreOutOfReachLikeMarkedOnes()
    {
        // Both Hide calls come before AddAssembly; the last assertion shows that a late call is
        // refused. GetProperty returns null for a name it cannot find, and nameof keeps the name
        // in step with the property if that is renamed.
        var bindings = new LuaBindings()
            .Hide(typeof(Fixtures.Unmarked))
            .Hide(typeof(Fixtures.Configured).GetProperty(nameof(Fixtures.Configured.Setting))!)
            .AddAssembly(typeof(Gadget).Assembly);
        using var lua = new LuaInterpreter(bindings);

        // Reading a hidden type or property yields nil, but assigning one raises an error, so only
        // the assignment needs pcall. The four returned values become four array elements in the
        // same order. Shown is read as a control: it proves that Configured itself is bound and
        // only its Setting is hidden.
        object?[] results = lua.Run("""
            local set = pcall(function() vesk.Fixtures.Configured.Setting = "changed" end)
            return tostring(vesk.Fixtures.Unmarked), tostring(vesk.Fixtures.Configured.Setting), set, vesk.Fixtures.Configured.Shown
            """, "hidden");

        Assert.Equal(["nil", "nil", false, "shown"], results);
        // Looks at the property from C#, because a false from pcall alone would not prove that the
        // value was left untouched.
        Assert.Equal("set", Fixtures.Configured.Setting);
        // By now the assembly has been added and an interpreter built from these bindings, and
        // hiding another type must fail loudly instead of being ignored.
        Assert.Throws<InvalidOperationException>(() => bindings.Hide(typeof(Gadget)));
    }

    /// <summary>
    /// Uses the interpreter of the instance, so the calls run against the shared bindings, and
    /// checks each message by fragments, because parts such as a traceback vary.
    /// </summary>
    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void BadCallsRaiseLuaErrorsThatPcallCatches(string what, string call, string[] expectedParts)
    {
        // Returning ok and err from the chunk hands the error over as data; without pcall it would
        // leave Run as a C# exception. The wrapper also fixes the line number that the expected
        // fragments contain.
        object?[] results = _lua.Run("local ok, err = pcall(function()\n" + call + "\nend) return ok, err", "errors");

        Assert.False((bool)results[0]!, what);
        // The cast is a check too: the error has to arrive as a string, not as a table or a
        // wrapped exception object.
        string message = (string)results[1]!;
        foreach (string part in expectedParts)
        {
            // The failure text shows the missing fragment next to the whole message, so a changed
            // wording can be read off directly.
            Assert.True(message.Contains(part, StringComparison.Ordinal), $"{what}: '{part}' not in: {message}");
        }
        // The interpreter is still usable after the error.
        Assert.Equal(3L, _lua.Eval("return vesk.Fixtures.Calculator.Add(1, 2)"));
    }
}
