using Vesk;

namespace Fixtures;

/// <summary>Holds a script table and named script functions, and calls them back with itself first.</summary>
public class Bridge
{
    private readonly Dictionary<string, LuaFunction> _callbacks = [];

    public LuaTable? Table { get; private set; }

    public void Attach(LuaTable? table) => Table = table;

    public void SetCallback(string name, LuaFunction function) => _callbacks[name] = function;

    public LuaFunction? GetCallback(string name) => _callbacks.GetValueOrDefault(name);

    public bool Fire(string name, bool flag) => _callbacks.TryGetValue(name, out var f) && f.Call(this, flag);
}
