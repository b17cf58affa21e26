/*
 * Packs start-up, updater and game scripts of which one is broken, runs the launcher for a fixed
 * number of frames and reads the engine log to see how far it came. The scripts form a chain: the
 * start-up script calls InitFinished, which leads to the updater's main, whose CheckFinished leads
 * to the game module. Each good script logs its own line or passes control on, so a missing line
 * shows where the chain stopped.
 */
using System.Text;
using Framework.Tests.content;
using UnusedInVesk;
using Vantor;

namespace Framework.Tests.launcher;

/// <summary>A failing step ends where it fails, is logged, and the launcher waits in its current state.</summary>
public sealed class LauncherFailureTests : IDisposable
{
    private const string GoodStartup = "vesk.Launcher.Instance:InitFinished()";
    /// <summary>
    /// The line is logged before CheckFinished is called, so it shows that main was entered even
    /// when the game module then fails.
    /// </summary>
    private const string GoodUpdater = "function main() vesk.Vantor.EngineLog.Log('updater main') vesk.Launcher.Instance:CheckFinished() end";
    private const string GoodGame = "function main() vesk.Vantor.EngineLog.Log('game main') end";

    private readonly ContentTestTree tree = new();

    public LauncherFailureTests()
    {
        Launcher.CommandLine = "";
        // The launcher's state is static, so each test starts from no switch and no chosen game.
        EnvHelper.m_iSwitchGame = 0;
        EnvHelper.GameName = "";
        tree.Map(Tree.Packaged, "quon");
        tree.Depend(Tree.Packaged, "quon");
        tree.Write(Tree.Packaged, "dirs.txt", "quon\n"u8.ToArray());
    }

    public void Dispose()
    {
        tree.Dispose();
        Launcher.CommandLine = "";
    }

    /// <summary>
    /// An empty last column means that the updater's line must be absent, not that it goes
    /// unchecked.
    /// </summary>
    public static TheoryData<string, string, string, string, string?, string> Cases => new()
    {
        // case, start-up script, updater module, game module, error logged (null: none), last log line reached
        { "start-up script raises", "error('broken start')", GoodUpdater, GoodGame, "broken start", "" },
        { "updater module fails to load", GoodStartup, "this is not lua", GoodGame, "updater.script.main", "" },
        { "updater main raises", GoodStartup, "function main() error('no update') end", GoodGame, "no update", "" },
        { "updater without main waits quietly", GoodStartup, "local x = 1", GoodGame, null, "" },
        { "game main raises", GoodStartup, GoodUpdater, "function main() error('bad game') end", "bad game", "updater main" },
        { "game without main or per-frame globals is fine", GoodStartup, GoodUpdater, "local x = 1", null, "updater main" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FailingStepIsLoggedAndTheNextEntryIsNotReached(string name, string startup, string updater, string game, string? error, string reached)
    {
        tree.Pack(Tree.Packaged, "updater", ("script.main", updater));
        tree.Pack(Tree.Packaged, "qrx", ("main", game));
        LauncherFixture.Create(StartupScriptFile.ToFileBytes(Encoding.UTF8.GetBytes(startup), EncryptConfig.Envelope));

        // The 30 frames make 0.3 s of game time, well beyond the 0.01 s delay before the updater
        // starts, so an absent line means a stopped chain and not a short run.
        tree.Driver.Run(30, 0.01f);

        var failures = tree.Log.Entries.Where(e => e.Type is EngineLogType.Error or EngineLogType.Exception).ToList();
        // Without an expected error the log must hold no error or exception at all; otherwise one
        // matching entry is enough and further ones are tolerated.
        if (error == null)
        {
            Assert.True(failures.Count == 0, name + "\n" + tree.LogText);
        }
        else
        {
            Assert.True(failures.Any(e => e.Message.Contains(error, StringComparison.Ordinal)), name + "\n" + tree.LogText);
        }

        Assert.Equal(reached == "updater main", tree.Logged("updater main"));
        // Holds for every row: in the first four the good game module is packed but not reached,
        // and in the last two the packed module has no such line.
        Assert.False(tree.Logged("game main"), name);
    }

    /// <summary>
    /// Both modules define OnLuaUpdate before they fail, one in main and one while loading, so the
    /// callback exists and only the launcher's handling keeps it from running.
    /// </summary>
    [Theory]
    [InlineData("function OnLuaUpdate() vesk.Vantor.EngineLog.Log('per frame') end function main() error('bad game') end")]
    [InlineData("function OnLuaUpdate() vesk.Vantor.EngineLog.Log('per frame') end error('the module fails')")]
    public void AfterTheGameModuleFailsNoPerFrameCallbackRuns(string game)
    {
        tree.Pack(Tree.Packaged, "updater", ("script.main", GoodUpdater));
        tree.Pack(Tree.Packaged, "qrx", ("main", game));
        LauncherFixture.Create(StartupScriptFile.ToFileBytes(Encoding.UTF8.GetBytes(GoodStartup), EncryptConfig.Envelope));

        tree.Driver.Run(60, 0.02f);

        // Shows that the chain did reach the game module, without which the missing per-frame line
        // would prove nothing.
        Assert.True(tree.Logged("updater main"), tree.LogText);
        Assert.True(tree.Log.Entries.Any(e => e.Type == EngineLogType.Exception), tree.LogText);
        Assert.False(tree.Logged("per frame"), tree.LogText);
    }

    [Fact]
    public void StartupScriptUnderAnotherKeyIsReportedAndNothingRuns()
    {
        tree.Pack(Tree.Packaged, "updater", ("script.main", GoodUpdater));
        // The script is sound and properly encrypted, but under a different key, so decryption is
        // the step that fails.
        byte[] wrongKey = Vantor.Crypto.Xxtea.Encrypt(Encoding.UTF8.GetBytes(GoodStartup), "another key entirely");
        LauncherFixture.Create(wrongKey);

        tree.Driver.Run(10, 0.01f);

        Assert.True(tree.Logged(EngineLogType.Error, "start-up script \"launch\" cannot be decrypted"), tree.LogText);
        Assert.False(tree.Logged("updater main"));
    }
}
