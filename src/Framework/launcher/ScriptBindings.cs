using Vantor;
using Vesk;

namespace UnusedInVesk;

/// <summary>
/// The binding set every interpreter of the system shares: the framework's public classes and the engine
/// types (and the engine's vector). Built once, on first use; the program may install its own set before the first interpreter starts.
/// </summary>
public static class ScriptBindings
{
    private static LuaBindings? shared;

    public static LuaBindings Shared
    {
        get => shared ??= Create();
        set => shared = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A new set with the framework's and the engine's assemblies.</summary>
    public static LuaBindings Create() =>
        new LuaBindings()
            .AddAssembly(typeof(ScriptBindings).Assembly)
            .AddAssembly(typeof(EngineObject).Assembly)
            // The engine's vector, for the calls that take one (a fish path's offset, for example).
            .AddType(typeof(System.Numerics.Vector3));
}
