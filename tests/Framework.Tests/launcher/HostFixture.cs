using UnusedInVesk;
using Vantor;
using Vesk;

namespace Framework.Tests.launcher;

/// <summary>A headless engine on a fake clock, a captured engine log and a real interpreter; the host's statics reset.</summary>
internal sealed class HostFixture : IDisposable
{
    private readonly bool gameInterpreter;

    /// <param name="gameInterpreter">Run the scripts in the game interpreter of <see cref="LuaEnvUtil"/> instead of a private one.</param>
    public HostFixture(bool gameInterpreter = false)
    {
        EngineLog.WriteToStandardOutput = false;
        Log = EngineLog.Capture();
        Driver = FrameDriver.Start();
        Reset();
        this.gameInterpreter = gameInterpreter;
        if (gameInterpreter)
        {
            LuaEnvUtil.Init();
            Lua = LuaEnvUtil.LuaEnv!;
        }
        else
        {
            Lua = new LuaInterpreter(ScriptBindings.Shared);
        }
    }

    public FrameDriver Driver { get; }

    public EngineLogCapture Log { get; }

    public LuaInterpreter Lua { get; }

    /// <summary>Runs Lua code as chunk "main".</summary>
    public object?[] Run(string code) => Lua.Run(code, "main");

    /// <summary>The texts the scripts appended to their global list <c>calls</c>, joined by spaces.</summary>
    public string Calls => (string)Lua.Run("return table.concat(calls or {}, ' ')", "read")[0]!;

    public void Step(int frames = 1) => Driver.Run(frames, 0.1f);

    private static void Reset()
    {
        ApplicationHelper.ResetStatics();
        HostSeams.AddFpsOverlay = null;
        EnvHelper.MainBehaviour = null;
        Launcher.CommandLine = string.Empty;
        Utility.ResetMonitors();
        AndroidUtil.ResetStatics();
        LuaJavaInterface.ResetStatics();
    }

    public void Dispose()
    {
        if (gameInterpreter)
        {
            LuaEnvUtil.Clear();
        }
        else
        {
            Lua.Dispose();
        }

        Reset();
        HostSeams.AddFpsOverlay = HostSeams.AddDisabledFps;
        Driver.Dispose();
        Log.Dispose();
    }
}
