using Vesk;

namespace Fixtures;

/// <summary>Lets a script reach the interpreter it runs in, to dispose it from inside a call.</summary>
public static class Host
{
    public static LuaInterpreter? Current { get; set; }

    public static int Calls { get; private set; }

    public static void DisposeCurrent() => Current?.Dispose();

    public static void Touch() => Calls++;

    public static void Reset() => Calls = 0;
}
