/*
 * Runs small Lua chunks in a fresh interpreter and compares what they return with an expected
 * text, to pin down how loading, file access, os.exit and the memory limit behave from a script's
 * side. The constructor makes two temporary folders and grants the interpreter one of them;
 * scripts see both paths as the globals FOLDER and OUTSIDE. xUnit builds a new instance for every
 * case, so folders, globals and recorded exit codes do not carry over from one case to the next.
 * Tests that need other options, such as no folders or a memory limit, make their own interpreter
 * from the same shared bindings.
 */
using Vantor;

namespace Vesk.Tests;

/// <summary>
/// The standard library as the binding leaves it: load, loadfile and dofile as the library's own for text chunks,
/// file functions confined to the interpreter's folders, os.exit through the exit handler, the memory limit.
/// Each case is a chunk whose result is compared as text.
/// </summary>
public class StandardLibraryTests : IDisposable
{
    /// <summary>
    /// The one folder listed in FileFolders, so scripts may read and write here.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vesk-").FullName;
    /// <summary>
    /// Exists on disk but is not granted, so a refusal in a test comes from the folder check and
    /// not from a missing file.
    /// </summary>
    private readonly string _outside = Directory.CreateTempSubdirectory("vesk-outside-").FullName;
    /// <summary>
    /// Filled by the exit handler in call order; a test reads it to see both the codes and how
    /// often the handler ran.
    /// </summary>
    private readonly List<int> _exitCodes = [];
    private readonly LuaInterpreter _lua;

    public StandardLibraryTests()
    {
        // The folders must exist before this point because the path of the granted one goes into
        // the options. Exit is the list's own Add, so os.exit only appends a number and the test
        // process keeps running.
        _lua = new LuaInterpreter(TestBindings.Shared, new LuaInterpreterOptions
        {
            FileFolders = [_folder],
            Exit = _exitCodes.Add,
        });
        _lua.Globals.Set("FOLDER", _folder);
        _lua.Globals.Set("OUTSIDE", _outside);
        // Written from C#, since a script in this interpreter is refused the path. The file has to
        // be there for the cases that try to read, remove, rename or overwrite it.
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
    }

    /// <summary>
    /// The interpreter goes first because a chunk may leave a file handle open in it, and Windows
    /// refuses to delete a folder that holds an open file.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        Directory.Delete(_folder, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>
    /// Rows are a description for the failure message, the chunk, and its expected text. In the
    /// first row the reader hands out one character per call, and string.sub past the end gives an
    /// empty string, which ends the chunk. Running it sets x to 10 + 23 = 33; the inner function
    /// that would set 'hi' is never called. In the mode row the expected messages show 'b' dropped
    /// from the requested mode: "b" is reported as '' and "bt" as 't'. The call hook's second "C"
    /// is the debug.sethook call that removes the hook.
    /// </summary>
    public static TheoryData<string, string, string> LoadCases => new()
    {
        {
            "a reader's pieces make one chunk, with collections between the pieces",
            """
            local source = "-- a comment\0\0\0\n  x = 10 + \n23; \
                 local a = function () x = 'hi' end; \
                 return '\0'"
            local function read1(s)
              local i = 0
              return function() collectgarbage() i = i + 1 return string.sub(s, i, i) end
            end
            local f = assert(load(read1(source), "modname", "t", _G))
            return tostring(f() == "\0") .. " " .. x .. " " .. debug.getinfo(f).source
            """,
            "true 33 modname"
        },
        {
            "mode 'b' refuses a text chunk with the library's message, from a string or a reader",
            """
            local _, fromString = load("return 1", "m", "b")
            local _, fromReader = load(function() return nil end, "m", "b")
            local _, binary = load(string.dump(function() end), "m", "bt")
            return fromString .. " | " .. tostring(fromReader) .. " | " .. binary
            """,
            "attempt to load a text chunk (mode is '') | attempt to load a text chunk (mode is '') | attempt to load a binary chunk (mode is 't')"
        },
        {
            "argument errors name the function and the caller's line",
            """
            local r = {}
            for _, f in ipairs({
              function() load("return 1", "m", {}) end,
              function() load({}) end,
              function() load() end,
              function() loadfile({}) end,
              function() dofile({}) end,
            }) do
              local _, e = pcall(f)
              r[#r + 1] = e
            end
            return table.concat(r, "\n")
            """,
            """
            test:3: bad argument #3 to 'load' (string expected, got table)
            test:4: bad argument #1 to 'load' (function expected, got table)
            test:5: bad argument #1 to 'load' (function expected, got no value)
            test:6: bad argument #1 to 'loadfile' (string expected, got table)
            test:7: bad argument #1 to 'dofile' (string expected, got table)
            """
        },
        {
            "readers: the empty chunk, a non-string piece, an error",
            """
            local t = { nil, "return ", "3" }
            local empty = load(function() return table.remove(t, 1) end)
            local _, notText = load(function() return true end)
            local _, failed = load(function() error("hhi") end)
            local _, syntax = load("*a = 123")
            -- Errors inside a reader pass the message handler in force (here the traceback of the test's call).
            local function first(line) return line:match("^[^\n]*") end
            return select("#", empty()) .. " | " .. first(notText) .. " | " .. first(failed) .. " | " .. syntax
            """,
            "0 | test:3: reader function must return a string | test:4: hhi | [string \"*a = 123\"]:1: unexpected symbol near '*'"
        },
        {
            "environments: any value, and the varargs of the chunk",
            """
            return tostring(load("return _ENV", nil, nil, 123)()) .. " " ..
                   load("return XX + ...", nil, nil, { XX = 13 })(4)
            """,
            "123 17"
        },
        {
            "the three are C functions",
            "return debug.getinfo(load).what .. debug.getinfo(loadfile).what .. debug.getinfo(dofile).what",
            "CCC"
        },
        {
            "a line hook sees only the loaded chunk's lines and the caller's",
            """
            local seen = {}
            debug.sethook(function(_, line) seen[#seen + 1] = debug.getinfo(2, "S").short_src .. ":" .. line end, "l")
            load("a = 1\nb = 2", "=chunk")()
            debug.sethook()
            return table.concat(seen, " ")
            """,
            "test:3 chunk:1 chunk:2 test:4"
        },
        {
            "a call hook sees one call for load",
            """
            local calls = {}
            debug.sethook(function() calls[#calls + 1] = debug.getinfo(2, "S").what end, "c")
            local f = load("return 1")
            debug.sethook()
            return table.concat(calls, " ")
            """,
            "C C"
        },
        {
            "dofile returns the chunk's results, raises its error object as it is, and lets it yield",
            """
            local path = FOLDER .. "/chunk.lua"
            local function write(text) local f = io.open(path, "w") f:write(text) f:close() end
            write("return 1, 2")
            local a, b = dofile(path)
            write("error({ code = 7 })")
            local _, e = pcall(dofile, path)
            write("local v = coroutine.yield(5) return v + 1")
            local co = coroutine.wrap(function() return dofile(path) end)
            return table.concat({ a, b, e.code, co(), co(10) }, " ")
            """,
            "1 2 7 5 11"
        },
    };

    /// <summary>
    /// Error texts such as "test:3:" depend on two things: Eval's default chunk name "test", and
    /// the line of the statement inside the raw string. Adding or removing a line in a chunk
    /// therefore changes its expected text.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoadCases))]
    public void LoadLoadfileAndDofileBehaveAsTheLibrarysForTextChunks(string what, string code, string expected)
    {
        // The cast requires the chunk to return a string or nil, so chunks join their results with
        // tostring or table.concat. The message argument is evaluated even when the check passes,
        // so a chunk runs twice in the same interpreter and has to stand a second run.
        Assert.True(expected == (string?)_lua.Eval(code), what + ": got " + _lua.Eval(code));
    }

    /// <summary>
    /// Temporary paths differ from run to run, so chunks compare messages with a path inside Lua or
    /// replace it with PATH. They search with find(..., 1, true), because the '-' in the folder
    /// names would otherwise be a pattern character. The row with "/../" starts inside the folder
    /// and climbs out of it. The NUL row matters because C file functions stop at a NUL: they would
    /// open "ok.txt" while the full name says something else. The first row sets io.input back to
    /// io.stdin so that a closed file does not stay the default input.
    /// </summary>
    public static TheoryData<string, string, string> FileCases => new()
    {
        {
            "inside the folder everything works",
            """
            local path = FOLDER .. "/data.txt"
            local f = assert(io.open(path, "w")) f:write("one\ntwo") f:close()
            local lines = {}
            for line in io.lines(path) do lines[#lines + 1] = line end
            assert(os.rename(path, FOLDER .. "/moved.txt"))
            io.input(FOLDER .. "/moved.txt") local first = io.read("l") io.input():close() io.input(io.stdin)
            assert(os.remove(FOLDER .. "/moved.txt"))
            return table.concat(lines, ",") .. " " .. first
            """,
            "one,two one"
        },
        {
            "io.open and os.remove report the refusal as a failed open",
            """
            local path = OUTSIDE .. "/secret.txt"
            local f, message, code = io.open(path)
            local ok, removeMessage = os.remove(path)
            local okUp = io.open(FOLDER .. "/../" .. "x.txt", "w")
            return table.concat({ tostring(f), tostring(ok), code, tostring(okUp),
                                  tostring(message == path .. ": outside the folders this script may use"),
                                  tostring(removeMessage == message) }, " ")
            """,
            "nil nil 13 nil true true"
        },
        {
            "os.rename refuses when either name is outside",
            """
            local inside = FOLDER .. "/a.txt"
            local f = io.open(inside, "w") f:close()
            local r1, m1 = os.rename(inside, OUTSIDE .. "/a.txt")
            local r2, m2 = os.rename(OUTSIDE .. "/secret.txt", FOLDER .. "/stolen.txt")
            return tostring(r1) .. " " .. tostring(r2) .. " " .. tostring(io.open(inside) ~= nil) .. " " ..
                   tostring(m2:find("secret.txt: outside", 1, true) ~= nil)
            """,
            "nil nil true true"
        },
        {
            "io.lines, io.input and io.output raise at the caller's line",
            """
            local path = OUTSIDE .. "/secret.txt"
            local r = {}
            for _, f in ipairs({ function() io.lines(path) end, function() io.input(path) end, function() io.output(path) end }) do
              local _, e = pcall(f)
              local i, j = e:find(path, 1, true)
              r[#r + 1] = e:sub(1, i - 1) .. "PATH" .. e:sub(j + 1)
            end
            return table.concat(r, "\n")
            """,
            """
            test:3: cannot open file 'PATH' (outside the folders this script may use)
            test:3: cannot open file 'PATH' (outside the folders this script may use)
            test:3: cannot open file 'PATH' (outside the folders this script may use)
            """
        },
        {
            "loadfile fails and dofile raises for a path outside",
            """
            local path = OUTSIDE .. "/secret.txt"
            local f, message = loadfile(path)
            local ok, e = pcall(dofile, path)
            return tostring(f) .. " " .. tostring(message == "cannot open " .. path .. ": outside the folders this script may use") ..
                   " " .. tostring(ok) .. " " .. tostring(e == message)
            """,
            "nil true false true"
        },
        {
            "a NUL in a name is refused even when the part before it is inside",
            """
            local f, message = io.open(FOLDER .. "/ok.txt\0/../../x", "w")
            return tostring(f) .. " " .. tostring(message:find("outside the folders", 1, true) ~= nil)
            """,
            "nil true"
        },
        {
            "package.searchpath finds files inside only",
            """
            local f = io.open(FOLDER .. "/mod.lua", "w") f:write("") f:close()
            local found = package.searchpath("mod", OUTSIDE .. "/?.txt;" .. FOLDER .. "/?.lua")
            local none, message = package.searchpath("secret", OUTSIDE .. "/?.txt")
            return tostring(found == FOLDER .. "/mod.lua") .. " " .. tostring(none) .. " " ..
                   tostring(message == "no file '" .. OUTSIDE .. "/secret.txt'")
            """,
            "true nil true"
        },
        {
            "os.tmpname is refused: its file would be outside",
            "local ok, e = pcall(function() return os.tmpname() end) return tostring(ok) .. ' ' .. e",
            "false test:1: unable to generate a unique filename (outside the folders this script may use)"
        },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void FileFunctionsReachOnlyTheInterpretersFolders(string what, string code, string expected)
    {
        // Runs the chunk a second time for the message, as in the load test, so the file
        // operations must work again on what the first run left behind.
        Assert.True(expected == (string?)_lua.Eval(code), what + ": got " + _lua.Eval(code));
        // Checked after every row, whatever the chunk returned: a removed file makes the read
        // throw, and an io.output that got through would have emptied it.
        Assert.Equal("secret", File.ReadAllText(Path.Combine(_outside, "secret.txt")));
        // The rename row's target name. It must not appear even if the script was told that the
        // rename had failed.
        Assert.False(File.Exists(Path.Combine(_folder, "stolen.txt")));
    }

    /// <summary>
    /// Passing no options has to mean no access at all, not access to everything. The file is known
    /// to exist, so nil can only be a refusal.
    /// </summary>
    [Fact]
    public void WithoutFoldersNoFileIsReachable()
    {
        using var lua = new LuaInterpreter(TestBindings.Shared);
        lua.Globals.Set("PATH", Path.Combine(_outside, "secret.txt"));

        // tostring is needed because joining a nil with '..' would raise an error in Lua.
        Assert.Equal("nil nil", lua.Eval("return tostring(io.open(PATH)) .. ' ' .. tostring(loadfile(PATH))"));
    }

    /// <summary>
    /// Pairs a call with the codes the handler should receive. No argument and true give 0, false
    /// gives 1, and the numeric string '7' is converted to 7. The second argument in os.exit(false,
    /// true) does not change the code.
    /// </summary>
    public static TheoryData<string, int[]> ExitCases => new()
    {
        { "os.exit(3)", [3] },
        { "os.exit()", [0] },
        { "os.exit(true)", [0] },
        { "os.exit(false, true)", [1] },
        { "os.exit('7')", [7] },
    };

    [Theory]
    [MemberData(nameof(ExitCases))]
    public void OsExitHandsTheExitCodeToTheHandlerAndTheScriptGoesOn(string call, int[] expected)
    {
        // The call and the return share one chunk, so getting "after" proves that os.exit came
        // back to the script and did not unwind it.
        Assert.Equal("after", _lua.Eval(call + " return 'after'"));
        // Compares the whole list, so a handler that ran twice or not at all fails as well as a
        // wrong code.
        Assert.Equal(expected, _exitCodes);
    }

    [Fact]
    public void OsExitChecksItsArgumentAsTheLibraryDoesAndIsAbsentWithoutAHandler()
    {
        // The calls are wrapped in Lua functions because the "test:1:" prefix names the line of
        // the Lua caller; with pcall(os.exit, 2.5) the caller would be pcall, which has no line.
        // Both functions stand on the first line of the chunk, hence the same prefix twice.
        Assert.Equal("test:1: bad argument #1 to 'exit' (number has no integer representation) | " +
                     "test:1: bad argument #1 to 'exit' (number expected, got table)",
            _lua.Eval("""
                local _, a = pcall(function() os.exit(2.5) end) local _, b = pcall(function() os.exit({}) end)
                return a .. " | " .. b
                """));
        // The argument is checked before the handler is called, so a bad one records nothing.
        Assert.Empty(_exitCodes);
        // Without an Exit option the function is missing from the os table, so a script can test
        // for it before calling.
        using var plain = new LuaInterpreter(TestBindings.Shared);
        Assert.Equal("nil", plain.Eval("return tostring(os.exit)"));
    }

    [Fact]
    public void AScriptPastTheMemoryLimitGetsNotEnoughMemoryAndTheInterpreterGoesOn()
    {
        // 16 << 20 is 16,777,216 bytes, or 16 MiB.
        using var lua = new LuaInterpreter(TestBindings.Shared, new LuaInterpreterOptions { MemoryLimit = 16 << 20 });
        // The loop is not meant to finish. Appending i makes each string different, so none can be
        // shared, and at 64 bytes or more apiece fewer than 262,144 of them fit under the limit.
        // The table is local to the function, so it becomes garbage once the error unwinds the
        // call.
        lua.Run("function grow() local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 64) .. i end end", "main");

        // First way out: the script's own pcall catches the error and gets the message as a plain
        // string.
        object?[] caught = lua.Run("return pcall(grow)", "main");
        // Capturing starts after the pcall run, so the log can hold only what the call from C#
        // reports.
        using var log = EngineLog.Capture();
        // Second way out: no pcall surrounds this call, so the failure shows as a false return and
        // one log entry, not as an exception.
        bool called = lua.Globals.GetFunction("grow")!.Call();

        Assert.Equal([false, "not enough memory"], caught);
        Assert.False(called);
        Assert.Contains("not enough memory", Assert.Single(log.Entries).Message);
        // The limit itself is allowed; one byte more would mean that an allocation slipped past
        // it.
        Assert.InRange(lua.MemoryInUse, 0, 16 << 20);
        // Collecting first frees the tables of the failed calls. The result is compared with 2L
        // because Lua integers arrive in C# as long.
        Assert.Equal(2L, lua.Eval("collectgarbage() return 1 + 1"));
    }

    [Fact]
    public void CSharpPushingPastTheLimitDoesNotFailInsideTheCallback()
    {
        // The chunk's string takes 1 MiB of these 4 MiB. Storing results in the table keeps them
        // reachable, so the collector cannot free them to get back under the limit before the 64
        // rounds are over.
        using var lua = new LuaInterpreter(TestBindings.Shared, new LuaInterpreterOptions { MemoryLimit = 4 << 20 });

        // Each result is pushed by C#, where a refused allocation could not be raised; the limit bites in Lua.
        object?[] results = lua.Run("""
            local big = string.rep("x", 1 << 20)
            local kept = {}
            return pcall(function() for i = 1, 64 do kept[i] = vesk.Fixtures.Calculator.Bytes(big) end end)
            """, "main");

        // The error has to arrive through the script's pcall, which shows that it was raised in
        // Lua and did not break out through the C# frame.
        Assert.Equal([false, "not enough memory"], results);
        // The table of results is unreachable by now, so a collection makes room and the same
        // interpreter can run another chunk.
        Assert.Equal(3L, lua.Eval("collectgarbage() return 1 + 2"));
    }
}
