namespace Vesk;

/// <summary>
/// A Lua error that reached C#: a failed chunk, a failed call of a Lua function, or a module that
/// failed to load. <see cref="Exception.Message"/> holds the Lua message followed by the Lua traceback.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string? luaTraceback)
        : base(luaTraceback == null ? luaMessage : luaMessage + "\n" + luaTraceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
    }

    /// <summary>The error value as Lua text, with its "chunk:line:" position when Lua added one.</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and the Lua frames; null when the error happened while loading a chunk.</summary>
    public string? LuaTraceback { get; }

    /// <summary>Splits the text that the interpreter's error handler produced into message and traceback.</summary>
    internal static LuaScriptException FromHandlerText(string text)
    {
        int at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? new LuaScriptException(text, null) : new LuaScriptException(text[..at], text[(at + 1)..]);
    }
}
