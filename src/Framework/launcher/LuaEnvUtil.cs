using UnusedInVesk;
using Vantor;
using Vesk;

/// <summary>
/// Owns the game interpreter, the Lua interpreter of the game phase, whose script loader is
/// <see cref="ResourceLoader.LoadLua"/>; runs its housekeeping tick on scaled game time and carries a small
/// command channel from system code to the scripts. Main thread only.
/// </summary>
public static class LuaEnvUtil
{
    /// <summary>Least game time, in seconds, between two housekeeping ticks.</summary>
    public static float GCInterval = 0.5f;

    /// <summary>Game time of the last tick check that passed.</summary>
    public static float lastGCTime;

    /// <summary>The registered command handlers, in registration order.</summary>
    public static Action<string>? customFunc;

    private static readonly ScriptLoader GameLoader = ResourceLoader.LoadLua;

    /// <summary>The game interpreter; none before the game phase and after <see cref="Clear"/>.</summary>
    public static LuaInterpreter? LuaEnv { get; private set; }

    /// <summary>The game interpreter's global table, or none without an interpreter.</summary>
    public static LuaTable? Global => LuaEnv?.Globals;

    /// <summary>
    /// Creates the game interpreter with the game's content as its script loader and drops every command
    /// handler. An interpreter still stored is disposed first, so a second start leaks no Lua state.
    /// </summary>
    public static void Init()
    {
        if (LuaEnv is { } previous)
        {
            previous.RemoveLoader(GameLoader);
            previous.Dispose();
        }
        var interpreter = ScriptBindings.NewInterpreter();
        interpreter.AddLoader(GameLoader);
        LuaEnv = interpreter;
        customFunc = null;
    }

    /// <summary>Disposes the game interpreter; the command handlers stay until the next <see cref="Init"/>.</summary>
    public static void Clear()
    {
        var interpreter = LuaEnv;
        if (interpreter is null)
        {
            return;
        }

        LuaEnv = null;
        interpreter.RemoveLoader(GameLoader);
        interpreter.Dispose();
    }

    /// <summary>The housekeeping tick, when more than <see cref="GCInterval"/> of game time has passed since the last one.</summary>
    public static void Update()
    {
        float now = (float)Time.ScaledTime;
        if (now - lastGCTime <= GCInterval)
        {
            return;
        }

        LuaEnv?.Tick();
        lastGCTime = (float)Time.ScaledTime;
    }

    /// <summary>Appends a command handler; one registered twice runs twice.</summary>
    public static void RegisterCmd(Action<string> callback) => customFunc += callback;

    /// <summary>Hands a command text to every registered handler in registration order; a handler that fails is logged and the others still run.</summary>
    public static void CallCmd(string cmd)
    {
        var handlers = customFunc;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string>)handler)(cmd);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
            }
        }
    }
}
