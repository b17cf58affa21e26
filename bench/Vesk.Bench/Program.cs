using System.Diagnostics;
using KeraLua;
using Vesk;

namespace Orvane.Bench;

/// <summary>
/// The two crossings of the binding, each next to the same work done with raw KeraLua in the same
/// process: (a) C# calling a Lua function with one float, through a <see cref="LuaFunction"/> handle
/// against registry reference, push, protected call; (b) a Lua loop calling a bound static C#
/// method against the same loop calling a function registered with KeraLua. Runs alternate between
/// the two sides so machine load hits both alike; each figure is the best run.
/// </summary>
public static class Program
{
    private const int Runs = 9;

    // Kept in a field: KeraLua registers the delegate's thunk, which must outlive the state.
    private static readonly KeraLua.LuaFunction RawAdd = RawAddImpl;

    public static int Main(string[] args)
    {
        int calls = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 2_000_000;
        var bindings = new LuaBindings().AddType(typeof(BenchTarget));
        using var ours = new LuaInterpreter(bindings);
        using var raw = new Lua();

        const string Callback = "acc = 0 function OnLuaUpdate(dt) acc = acc + dt end";
        ours.Run(Callback, "bench");
        raw.DoString(Callback);
        var handle = ours.Globals.GetFunction("OnLuaUpdate")!;
        raw.GetGlobal("OnLuaUpdate");
        int rawRef = raw.Ref(LuaRegistry.Index);

        ours.Run("""
            local add = vesk.Orvane.Bench.BenchTarget.Add
            function loop(n) local x = 0 for i = 1, n do x = add(x, 1.0) end return x end
            local target = vesk.Orvane.Bench.BenchTarget()
            function instanceloop(n) local x = 0 for i = 1, n do x = target:AddTo(x, 1.0) end return x end
            """, "bench");
        raw.Register("rawadd", RawAdd);
        raw.DoString("local add = rawadd function loop(n) local x = 0 for i = 1, n do x = add(x, 1.0) end return x end");
        var oursLoop = ours.Globals.GetFunction("loop")!;
        var oursInstanceLoop = ours.Globals.GetFunction("instanceloop")!;

        // Warm up both sides so the timed code is fully compiled.
        for (int i = 0; i < 3; i++)
        {
            CallFloat(handle, calls / 10);
            CallFloatRaw(raw, rawRef, calls / 10);
            RunLoop(oursLoop, calls / 10);
            RunLoop(oursInstanceLoop, calls / 10);
            RunLoopRaw(raw, calls / 10);
        }

        var callIntoLua = BestOfAlternating(() => CallFloat(handle, calls), () => CallFloatRaw(raw, rawRef, calls));
        var callIntoCSharp = BestOfAlternating(() => RunLoop(oursLoop, calls), () => RunLoopRaw(raw, calls));
        var instance = BestOfAlternating(() => RunLoop(oursInstanceLoop, calls), () => RunLoopRaw(raw, calls));

        Console.WriteLine($"Lua binding, {calls:N0} calls per run, best of {Runs} runs");
        Console.WriteLine($"{"",-34}{"ours calls/s",14}{"raw calls/s",14}{"ours/raw",10}{"ours B/call",13}{"raw B/call",12}");
        Print("(a) C# -> Lua, one float", callIntoLua, calls);
        Print("(b) Lua -> C#, bound static", callIntoCSharp, calls);
        Print("    Lua -> C#, bound instance", instance, calls);
        Console.WriteLine("goals: (a) ours/raw >= 0.80 with 0 bytes per call; (b) static >= 0.75 and instance >= 0.60 of raw, 0 bytes per call");
        return 0;
    }

    private static int RawAddImpl(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state)!;
        lua.PushNumber(lua.ToNumber(1) + lua.ToNumber(2));
        return 1;
    }

    private static void CallFloat(Vesk.LuaFunction handle, int calls)
    {
        for (int i = 0; i < calls; i++)
        {
            handle.Call(0.016f);
        }
    }

    private static void CallFloatRaw(Lua lua, int reference, int calls)
    {
        for (int i = 0; i < calls; i++)
        {
            lua.RawGetInteger(LuaRegistry.Index, reference);
            lua.PushNumber(0.016f);
            if (lua.PCall(1, 0, 0) != LuaStatus.OK)
            {
                lua.Pop(1);
            }
        }
    }

    private static void RunLoop(Vesk.LuaFunction loop, int calls) => loop.Call(calls);

    private static void RunLoopRaw(Lua lua, int calls)
    {
        lua.GetGlobal("loop");
        lua.PushInteger(calls);
        lua.PCall(1, 1, 0);
        lua.Pop(1);
    }

    private readonly record struct Result(double OursSeconds, double RawSeconds, long OursBytes, long RawBytes);

    private static Result BestOfAlternating(Action ours, Action raw)
    {
        double bestOurs = double.MaxValue, bestRaw = double.MaxValue;
        long oursBytes = long.MaxValue, rawBytes = long.MaxValue;
        for (int run = 0; run < Runs; run++)
        {
            (double seconds, long bytes) = Measure(ours);
            bestOurs = Math.Min(bestOurs, seconds);
            oursBytes = Math.Min(oursBytes, bytes);
            (seconds, bytes) = Measure(raw);
            bestRaw = Math.Min(bestRaw, seconds);
            rawBytes = Math.Min(rawBytes, bytes);
        }
        return new Result(bestOurs, bestRaw, oursBytes, rawBytes);
    }

    private static (double Seconds, long Bytes) Measure(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        action();
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return (seconds, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static void Print(string what, Result r, int calls)
    {
        double ours = calls / r.OursSeconds;
        double raw = calls / r.RawSeconds;
        Console.WriteLine(
            $"{what,-34}{ours,14:N0}{raw,14:N0}{ours / raw,10:F2}{(double)r.OursBytes / calls,13:F3}{(double)r.RawBytes / calls,12:F3}");
    }
}
