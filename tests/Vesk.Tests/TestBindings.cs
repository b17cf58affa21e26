namespace Vesk.Tests;

/// <summary>The binding set of the test fixtures, built once (its member tables compile on first use).</summary>
internal static class TestBindings
{
    public static LuaBindings Shared { get; } = new LuaBindings().AddAssembly(typeof(Fixtures.Counter).Assembly);

    /// <summary>Runs a chunk that returns one value.</summary>
    public static object? Eval(this LuaInterpreter lua, string code, string chunkName = "test")
    {
        object?[] results = lua.Run(code, chunkName);
        return results.Length > 0 ? results[0] : null;
    }
}
