namespace Vesk;

/// <summary>What an interpreter allows its scripts beyond the bound types; the defaults allow the least.</summary>
public sealed class LuaInterpreterOptions
{
    /// <summary>The default options: no memory limit, no file access, no <c>os.exit</c>.</summary>
    public static LuaInterpreterOptions Default { get; } = new();

    /// <summary>
    /// The most bytes the Lua state may hold, or null for no limit. An allocation of a script past it fails with
    /// Lua's "not enough memory" error in that script; the interpreter stays usable.
    /// </summary>
    public long? MemoryLimit { get; init; }

    /// <summary>
    /// The folders the standard libraries' file functions may reach (<c>io.open</c>, <c>io.lines</c>, <c>io.input</c>
    /// and <c>io.output</c> with a name, <c>os.remove</c>, <c>os.rename</c>, <c>loadfile</c>, <c>dofile</c>,
    /// <c>package.searchpath</c>); any other path is refused with the function's usual kind of error.
    /// </summary>
    public IReadOnlyList<string> FileFolders { get; init; } = [];

    /// <summary>What <c>os.exit(code)</c> does, given the exit code; null leaves <c>os.exit</c> out.</summary>
    public Action<int>? Exit { get; init; }
}
