namespace Vesk;

/// <summary>
/// A Lua table held from C#. Reads and writes go through Lua's indexing, metamethods included, so
/// an environment table answers with the globals it falls back to. Values convert as in calls:
/// integers to <see cref="long"/>, other numbers to <see cref="double"/>, tables and functions to
/// handles, userdata to their C# objects.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaInterpreter interpreter, int reference) : base(interpreter, reference)
    {
    }

    /// <summary>The value of <c>table[key]</c>; null for nil, and when the interpreter refuses the call (logged).</summary>
    /// <exception cref="LuaScriptException">An <c>__index</c> metamethod raised an error.</exception>
    public object? Get(string key) => Interpreter.TableGet(this, key);

    /// <summary>Assigns <c>table[key] = value</c>.</summary>
    /// <exception cref="LuaScriptException">A <c>__newindex</c> metamethod raised an error.</exception>
    public void Set(string key, object? value) => Interpreter.TableSet(this, key, value);

    /// <summary>The function at <paramref name="key"/>, or null when the value there is not a function.</summary>
    public LuaFunction? GetFunction(string key) => Get(key) as LuaFunction;

    /// <summary>The table at <paramref name="key"/>, or null when the value there is not a table.</summary>
    public LuaTable? GetTable(string key) => Get(key) as LuaTable;
}
