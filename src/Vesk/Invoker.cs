namespace Vesk;

/// <summary>
/// A compiled call of one bound member: reads its arguments from the Lua stack of
/// <paramref name="L"/> (which holds <paramref name="argc"/> values), runs the member and pushes
/// its results. Returns the number of results pushed; throws on bad arguments or when the member throws.
/// </summary>
internal delegate int Invoker(LuaInterpreter interpreter, IntPtr L, int argc);
