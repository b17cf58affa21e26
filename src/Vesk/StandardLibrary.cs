using System.Text;

namespace Vesk;

/// <summary>
/// The binding's forms of the standard functions that load chunks, reach files or end the program. Each is a
/// C function that checks what the script passes and then, where it has nothing to refuse, goes on as the
/// library's own function in the same call (<see cref="NativeShim.Answer.Continue"/>), so arguments, messages,
/// results and what hooks see stay the standard ones.
/// <list type="bullet">
/// <item><c>load</c>, <c>loadfile</c>, <c>dofile</c>: the mode is honoured with "b" taken out, so compiled chunks
/// (which can break the interpreter's memory safety) are refused with Lua's own message.</item>
/// <item>File functions: a path outside the interpreter's file folders is refused the way the function reports a
/// file it cannot open.</item>
/// <item><c>os.exit</c> hands the exit code to the interpreter's exit handler instead of ending the process.</item>
/// </list>
/// </summary>
internal static unsafe class StandardLibrary
{
    /// <summary>Why a path is refused, in the messages the file functions give.</summary>
    public const string Refusal = "outside the folders this script may use";

    /// <summary>The error number of a refused path (EACCES), as a failed open reports one.</summary>
    private const int AccessDenied = 13;

    // The library functions the entries go on as (slots of NativeShim.BindLibrary).
    private const int LibraryLoad = 0;
    private const int LibraryLoadFile = 1;
    private const int LibraryOpen = 2;
    private const int LibraryLines = 3;
    private const int LibraryInput = 4;
    private const int LibraryOutput = 5;
    private const int LibraryRemove = 6;
    private const int LibraryRename = 7;

    /// <summary>Puts the binding's forms in place of the library's functions in a new state.</summary>
    public static void Install(LuaInterpreter interpreter, IntPtr L)
    {
        Replace(interpreter, L, null, "load", Entry.Load, LibraryLoad);
        Replace(interpreter, L, null, "loadfile", Entry.LoadFile, LibraryLoadFile);
        Replace(interpreter, L, null, "dofile", Entry.DoFile, -1);
        Replace(interpreter, L, "io", "open", Entry.OpenPath, LibraryOpen);
        Replace(interpreter, L, "io", "lines", Entry.OpenPath, LibraryLines);
        Replace(interpreter, L, "io", "input", Entry.OpenPath, LibraryInput);
        Replace(interpreter, L, "io", "output", Entry.OpenPath, LibraryOutput);
        Replace(interpreter, L, "os", "remove", Entry.OpenPath, LibraryRemove);
        Replace(interpreter, L, "os", "rename", Entry.RenamePath, LibraryRename);
        Replace(interpreter, L, "os", "tmpname", Entry.TemporaryName, -1);
        Replace(interpreter, L, "package", "searchpath", Entry.SearchPath, -1);
        if (interpreter.ExitHandler != null)
        {
            Replace(interpreter, L, "os", "exit", Entry.Exit, -1);
        }
        else
        {
            SetField(L, "os", "exit", pushNil: true);
        }
    }

    /// <summary>load (chunk [, chunkname [, mode [, env]]]).</summary>
    public static int Load(LuaInterpreter interpreter, IntPtr L)
    {
        // Without a chunk the library refuses argument 1 as it is; filling in the mode would turn "no value" into nil.
        if (LuaApi.lua_gettop(L) > 0)
        {
            TextOnlyMode(L, 3);
        }
        return NativeShim.Answer.Continue(LibraryLoad);
    }

    /// <summary>loadfile ([filename [, mode [, env]]]).</summary>
    public static int LoadFile(LuaInterpreter interpreter, IntPtr L)
    {
        if (RefusedPath(interpreter, L, 1) is { } path)
        {
            LuaApi.lua_pushnil(L);
            LuaApi.PushString(L, "cannot open " + path + ": " + Refusal);
            return 2;
        }
        TextOnlyMode(L, 2);
        return NativeShim.Answer.Continue(LibraryLoadFile);
    }

    /// <summary>dofile ([filename]): as the library's, but a text chunk only.</summary>
    public static int DoFile(LuaInterpreter interpreter, IntPtr L)
    {
        int type = LuaApi.lua_type(L, 1);
        if (type > LuaApi.TypeNil && !IsText(type))
        {
            return NativeShim.TypeError(L, 1, "string");
        }
        if (RefusedPath(interpreter, L, 1) is { } path)
        {
            return NativeShim.RaiseMessage(L, "cannot open " + path + ": " + Refusal, NativeShim.Answer.Raise);
        }
        LuaApi.lua_settop(L, 1);
        byte[]? name = type > LuaApi.TypeNil ? Terminated(L, 1) : null;
        byte* mode = stackalloc byte[2] { (byte)'t', 0 };
        int status;
        fixed (byte* n = name)
        {
            status = LuaApi.luaL_loadfilex(L, n, mode);
        }
        return status == 0 ? NativeShim.Answer.Call : NativeShim.Answer.Raise;
    }

    /// <summary>io.open, io.lines, io.input, io.output and os.remove; upvalue 2 says which.</summary>
    public static int OpenPath(LuaInterpreter interpreter, IntPtr L)
    {
        int library = (int)LuaApi.lua_tointegerx(L, LuaApi.UpvalueIndex(2), null);
        if (RefusedPath(interpreter, L, 1) is not { } path)
        {
            return NativeShim.Answer.Continue(library);
        }
        if (library is LibraryOpen or LibraryRemove)
        {
            return FileFailure(L, path);
        }
        return NativeShim.RaiseMessage(L, "cannot open file '" + path + "' (" + Refusal + ")", NativeShim.Answer.RaiseAtCaller);
    }

    /// <summary>os.rename (oldname, newname).</summary>
    public static int RenamePath(LuaInterpreter interpreter, IntPtr L)
    {
        if (IsText(LuaApi.lua_type(L, 1)) && IsText(LuaApi.lua_type(L, 2)))
        {
            string? refused = RefusedPath(interpreter, L, 1) ?? RefusedPath(interpreter, L, 2);
            if (refused != null)
            {
                return FileFailure(L, refused);
            }
        }
        return NativeShim.Answer.Continue(LibraryRename);
    }

    /// <summary>os.tmpname: its files would lie in the system's temporary folder, which scripts may not reach.</summary>
    public static int TemporaryName(LuaInterpreter interpreter, IntPtr L) =>
        NativeShim.RaiseMessage(L, "unable to generate a unique filename (" + Refusal + ")", NativeShim.Answer.RaiseAtCaller);

    /// <summary>package.searchpath (name, path [, sep [, rep]]), finding only files inside the file folders.</summary>
    public static int SearchPath(LuaInterpreter interpreter, IntPtr L)
    {
        for (int i = 1; i <= 4; i++)
        {
            int type = LuaApi.lua_type(L, i);
            if (!IsText(type) && (i <= 2 || type > LuaApi.TypeNil))
            {
                return NativeShim.TypeError(L, i, "string");
            }
        }
        string name = LuaApi.ToManagedString(L, 1)!;
        string path = LuaApi.ToManagedString(L, 2)!;
        string separator = LuaApi.ToManagedString(L, 3) ?? ".";
        string directorySeparator = LuaApi.ToManagedString(L, 4) ?? Path.DirectorySeparatorChar.ToString();
        if (separator.Length > 0)
        {
            name = name.Replace(separator, directorySeparator, StringComparison.Ordinal);
        }
        string candidates = path.Replace("?", name, StringComparison.Ordinal);
        foreach (string file in candidates.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            if (interpreter.Files.Contains(file) && IsReadable(file))
            {
                LuaApi.PushString(L, file);
                return 1;
            }
        }
        LuaApi.lua_pushnil(L);
        LuaApi.PushString(L, "no file '" + candidates.Replace(";", "'\n\tno file '", StringComparison.Ordinal) + "'");
        return 2;
    }

    /// <summary>os.exit ([code [, close]]): the code as the library reads it, handed to the exit handler.</summary>
    public static int Exit(LuaInterpreter interpreter, IntPtr L)
    {
        int code;
        int type = LuaApi.lua_type(L, 1);
        if (type == LuaApi.TypeBoolean)
        {
            code = LuaApi.lua_toboolean(L, 1) != 0 ? 0 : 1;
        }
        else if (type <= LuaApi.TypeNil)
        {
            code = 0;
        }
        else
        {
            int isInteger;
            long value = LuaApi.lua_tointegerx(L, 1, &isInteger);
            if (isInteger == 0)
            {
                int isNumber;
                LuaApi.lua_tonumberx(L, 1, &isNumber);
                return isNumber != 0
                    ? NativeShim.ArgumentError(L, 1, "number has no integer representation")
                    : NativeShim.TypeError(L, 1, "number");
            }
            code = unchecked((int)value);
        }
        interpreter.ExitHandler?.Invoke(code);
        return 0;
    }

    /// <summary>The path at <paramref name="index"/> when it is text outside the file folders; null otherwise.</summary>
    private static string? RefusedPath(LuaInterpreter interpreter, IntPtr L, int index)
    {
        if (!IsText(LuaApi.lua_type(L, index)))
        {
            return null;
        }
        string path = LuaApi.ToManagedString(L, index)!;
        // A NUL ends the name the C library sees; what it would open is then not what was checked.
        return path.Contains('\0') || !interpreter.Files.Contains(path) ? path : null;
    }

    /// <summary>The standard failure of a file function: nil, "name: reason", error number.</summary>
    private static int FileFailure(IntPtr L, string path)
    {
        LuaApi.lua_pushnil(L);
        LuaApi.PushString(L, path + ": " + Refusal);
        LuaApi.lua_pushinteger(L, AccessDenied);
        return 3;
    }

    /// <summary>Takes "b" out of the mode argument at <paramref name="index"/>: absent or nil becomes "t"; a mode of another type is left for the library to refuse.</summary>
    private static void TextOnlyMode(IntPtr L, int index)
    {
        int type = LuaApi.lua_type(L, index);
        if (type <= LuaApi.TypeNil)
        {
            if (LuaApi.lua_gettop(L) < index)
            {
                LuaApi.lua_settop(L, index);
            }
            LuaApi.PushString(L, "t");
        }
        else if (IsText(type))
        {
            LuaApi.PushString(L, LuaApi.ToManagedString(L, index)!.Replace("b", "", StringComparison.Ordinal));
        }
        else
        {
            return;
        }
        LuaApi.lua_copy(L, -1, index);
        LuaApi.lua_settop_pushed(L, -2);
    }

    private static bool IsText(int type) => type is LuaApi.TypeString or LuaApi.TypeNumber;

    private static bool IsReadable(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>The bytes of the string at <paramref name="index"/> with a terminating NUL.</summary>
    private static byte[] Terminated(IntPtr L, int index)
    {
        nuint length;
        byte* p = LuaApi.lua_tolstring(L, index, &length);
        byte[] bytes = new byte[(int)length + 1];
        new ReadOnlySpan<byte>(p, (int)length).CopyTo(bytes);
        return bytes;
    }

    /// <summary>Replaces table.field (a global when <paramref name="table"/> is null) with <paramref name="entry"/>.</summary>
    private static void Replace(LuaInterpreter interpreter, IntPtr L, string? table, string field, Entry entry, int library)
    {
        if (library >= 0)
        {
            PushField(L, table, field);
            IntPtr original = LuaApi.lua_tocfunction(L, -1);
            LuaApi.lua_settop(L, -2);
            if (original == IntPtr.Zero)
            {
                throw new InvalidOperationException($"The Lua library has no C function {field}.");
            }
            NativeShim.BindLibrary(library, original);
            LuaApi.lua_pushinteger(L, library);
            interpreter.PushEntry(L, entry, extraUpvalues: 1);
        }
        else
        {
            interpreter.PushEntry(L, entry);
        }
        SetField(L, table, field, pushNil: false);
    }

    private static void PushField(IntPtr L, string? table, string field)
    {
        byte[] f = Encoding.UTF8.GetBytes(field + "\0");
        fixed (byte* key = f)
        {
            if (table == null)
            {
                LuaApi.lua_getglobal(L, key);
                return;
            }
            byte[] t = Encoding.UTF8.GetBytes(table + "\0");
            fixed (byte* name = t)
            {
                LuaApi.lua_getglobal(L, name);
            }
            LuaApi.lua_getfield(L, -1, key);
            LuaApi.lua_rotate(L, -2, 1);
            LuaApi.lua_settop(L, -2);
        }
    }

    /// <summary>Pops the value on top (or uses nil) into table.field.</summary>
    private static void SetField(IntPtr L, string? table, string field, bool pushNil)
    {
        if (pushNil)
        {
            LuaApi.lua_pushnil(L);
        }
        byte[] f = Encoding.UTF8.GetBytes(field + "\0");
        fixed (byte* key = f)
        {
            if (table == null)
            {
                LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
            }
            else
            {
                byte[] t = Encoding.UTF8.GetBytes(table + "\0");
                fixed (byte* name = t)
                {
                    LuaApi.lua_getglobal(L, name);
                }
            }
            LuaApi.lua_rotate(L, -2, 1);
            LuaApi.lua_setfield(L, -2, key);
            LuaApi.lua_settop(L, -2);
        }
    }
}
