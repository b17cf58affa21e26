/*
 * Covers the game interpreter held by LuaEnvUtil: how it loads modules, what scripts can reach
 * through it, and how it is created, ticked and cleared. Tests that need modules first pack
 * scripts into the content tree, write its map and dependence files and call ResourceLoader.Init;
 * LuaEnvUtil.Init then creates the interpreter that the scripts run in. The confinement tests
 * return several values from one chunk and compare them in order, then look at the disk from C# to
 * confirm what the scripts report.
 */
using Framework.Tests.content;
using Orvane.Testing;
using UnusedInVesk;
using Vantor;
using Vantor.Networking;
using Vesk;

namespace Framework.Tests.launcher;

public sealed class LuaEnvUtilTests : IDisposable
{
    private readonly ContentTestTree tree = new();

    public void Dispose() => tree.Dispose();

    [Fact]
    public void GameInterpreterRequiresModulesThroughTheGamesContent()
    {
        // The two modules lie in different folders, one packaged and one local, so the nested
        // require has to search both.
        tree.Pack(Tree.Packaged, "qrx", ("main", "local util = require 'common_by_kvb.script.util'\nreturn { twice = util.twice(21) }"));
        tree.Pack(Tree.Local, "common_by_kvb", ("script.util", "return { twice = function(x) return 2 * x end }"));
        tree.Map(Tree.Packaged, ContentTestTree.Game);
        tree.Depend(Tree.Packaged, ContentTestTree.Game);
        Assert.True(ResourceLoader.Init());

        LuaEnvUtil.Init();
        var env = LuaEnvUtil.LuaEnv!.NewEnvironment();
        object?[] result = LuaEnvUtil.LuaEnv.Run("return require('qrx.main').twice", "main", env);

        // Lua whole numbers arrive as long, so the expected value, 2 times 21, is written as 42L.
        Assert.Equal(42L, result[0]);
        Assert.NotNull(LuaEnvUtil.Global);
        Assert.True(LuaCache.ContainsKey("common_by_kvb.script.util"));
    }

    [Fact]
    public void TheGameInterpreterReachesOnlyThePersistentAndContentFoldersAndQuitsInOrder()
    {
        string outside = Path.Combine(tree.Root, "data", "program.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllText(outside, "program");
        LuaEnvUtil.Init();
        var lua = LuaEnvUtil.LuaEnv!;
        // The paths go in as globals and not as text in the script, so backslashes need no
        // escaping.
        lua.Globals.Set("PERSISTENT", Application.PersistentDataPath);
        lua.Globals.Set("PACKAGED", ResourceLoaderConfig.StreamingSrcPath);
        lua.Globals.Set("OUTSIDE", outside);

        // The call to os.exit does not end the chunk: it only records the request and the code,
        // and the return below it still delivers its values. A refused os.remove gives nil and a
        // message in place of raising an error.
        object?[] seen = lua.Run("""
            local f = assert(io.open(PERSISTENT .. "/note.txt", "w")) f:write("kept") f:close()
            local packaged = io.open(PACKAGED .. "/absent.txt") == nil
            local removed, message = os.remove(OUTSIDE)
            os.exit(4)
            return packaged, removed, message
            """, "main");

        Assert.Equal([true, null, outside + ": outside the folders this script may use"], seen);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Application.PersistentDataPath, "note.txt")));
        Assert.Equal("program", File.ReadAllText(outside));
        Assert.True(tree.Driver.Engine.QuitRequested);
        Assert.Equal(4, tree.Driver.Engine.ExitCode);
    }

    [Fact]
    public void ThroughTheEngineToAScriptReachesNoFileOutsideTheFoldersEither()
    {
        using var served = new ServedFolder();
        string url = served.AddFile("a.bin", [1, 2, 3]);
        string outside = Path.Combine(tree.Root, "data", "program.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllText(outside, "program");
        string secret = Path.Combine(tree.Root, "elsewhere", "secret.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(secret)!);
        File.WriteAllText(secret, "secret");
        // These rules apply to engine code called from a script, beyond the interpreter's own io
        // and os functions. They are static, so the finally block has to lift them for later
        // tests.
        ScriptBindings.ConfineEngineFiles();
        try
        {
            LuaEnvUtil.Init();
            var lua = LuaEnvUtil.LuaEnv!;
            lua.Globals.Set("URL", url);
            lua.Globals.Set("OUTSIDE", outside);
            lua.Globals.Set("SECRET", secret);
            lua.Globals.Set("INSIDE", Application.PersistentDataPath + "/copy.bin");

            // The wait loop runs no frames, so the request must finish without the frame driver or
            // the test would hang. Refusals show in two ways: the request helpers hand back a
            // text, while AddDownload and the assignments to the rules raise and make pcall return
            // false. The value unruled is true if either assignment succeeded.
            object?[] seen = lua.Run("""
                local net = vesk.Vantor.Networking
                local request = net.WebRequest.Get("file://" .. SECRET)
                request:Send()
                while not request.IsDone do end
                local readError = request.Error
                local copied = vesk.WebRequestUtility.DownloadFile(URL, INSIDE)
                local tovu = pcall(function() return vesk.TovuDownloader():AddDownload(OUTSIDE, URL, nil, false) end)
                local unruled = pcall(function() net.WebRequest.ReadableFiles = nil end)
                    or pcall(function() vesk.Vantor.Gallery.GallerySaver.PicturesFolder = OUTSIDE end)
                return vesk.Vantor.EngineLogFile == nil and vesk.Vantor.Content.ContentPackageWriter == nil, not unruled,
                    readError, vesk.WebRequestUtility.GetBytes(SECRET), vesk.WebRequestUtility.DownloadFile(URL, OUTSIDE), copied, tovu
                """, "main");

            string refusedRead = "Cannot read " + secret + ": outside the folders this program may use";
            // DownloadFile returns null on success, so the null in sixth place stands for the
            // permitted copy.
            Assert.Equal([true, true, refusedRead, refusedRead, "Cannot write " + outside + ": outside the folders this program may use",
                null, false], seen);
            string? appendError = null;
            // The routine ends on its first step: the refusal goes to the error callback and there
            // is nothing to wait for.
            Assert.False(WebRequestUtility.DownloadFileAppend(url, outside, e => appendError = e, null, 5).MoveNext());
            Assert.StartsWith("Cannot write " + outside, appendError, StringComparison.Ordinal);
            Assert.Equal("program", File.ReadAllText(outside));
            Assert.Equal([1, 2, 3], File.ReadAllBytes(Application.PersistentDataPath + "/copy.bin"));
        }
        finally
        {
            WebRequest.ReadableFiles = WebRequest.WritableFiles = null;
        }
    }

    [Fact]
    public void AScriptCannotStartAnEngineOfItsOwn()
    {
        string persistent = Application.PersistentDataPath;
        LuaEnvUtil.Init();

        // The whole attempt sits in one pcall, so a failure at any step of it counts as refused;
        // the checks below then show that the running engine and its path are unchanged.
        object?[] seen = LuaEnvUtil.LuaEnv!.Run("""
            local started = pcall(function()
                local settings = vesk.Vantor.EngineSettings()
                settings.PersistentDataPath = "/"
                vesk.Vantor.Engine.Start(settings)
            end)
            return started, vesk.Vantor.FrameDriver == nil
            """, "main");

        Assert.Equal([false, true], seen);
        Assert.Same(tree.Driver.Engine, Engine.Current);
        Assert.Equal(persistent, Application.PersistentDataPath);
    }

    [Fact]
    public void TheGameInterpreterHasTheMemoryLimitOfTheSettings()
    {
        // The limit is read when the interpreter is created, so it must be set before Init; it is
        // static and restored afterwards.
        ScriptBindings.Settings = new ScriptSettings(8);
        try
        {
            LuaEnvUtil.Init();
            // The script asks for a string of 16 << 20, or 16,777,216, bytes. The limit shows up
            // as an ordinary Lua error that pcall can catch, not as a failure of the host.
            object?[] result = LuaEnvUtil.LuaEnv!.Run("return pcall(string.rep, 'x', 16 << 20)", "main");

            Assert.Equal([false, "not enough memory"], result);
        }
        finally
        {
            ScriptBindings.Settings = ScriptSettings.Default;
        }
    }

    [Fact]
    public void PackageLoadersAndTablesAreHiddenFromScripts()
    {
        LuaEnvUtil.Init();

        // The fallback to an empty table keeps the nil checks from raising if the namespace is
        // hidden. The first seven values say that a name is hidden, the last four that a permitted
        // one is still visible, so hiding everything would fail too.
        object?[] seen = LuaEnvUtil.LuaEnv!.Run(
            "local m = vesk.AssetManager or {}\n"
            + "return m.AssetBundleLoader == nil, m.LoadedAssetBundle == nil, m.WorkerDriver == nil, m.AssetBundleMap == nil,\n"
            + "  m.AssetBundleDependence == nil, vesk.UnusedInVesk == nil, vesk.ScriptPack == nil,\n"
            + "  vesk.ResourceLoader ~= nil, vesk.LuaCache ~= nil, vesk.ResourceLoader_Lite ~= nil, m.AssetLoader_Runtime ~= nil",
            "main");

        // Checked first because the loop below would pass on an empty result.
        Assert.Equal(11, seen.Length);
        Assert.All(seen, v => Assert.Equal(true, v));
    }

    [Fact]
    public void MissingModuleIsAScriptErrorNamingIt()
    {
        tree.Map(Tree.Packaged, ContentTestTree.Game);
        tree.Depend(Tree.Packaged, ContentTestTree.Game);
        ResourceLoader.Init();
        LuaEnvUtil.Init();

        // The failed require leaves Run as a script exception, and its message must name the
        // module so that the cause can be found.
        var error = Assert.Throws<LuaScriptException>(() => LuaEnvUtil.LuaEnv!.Run("require 'qrx.absent'", "main"));

        Assert.Contains("qrx.absent", error.Message);
    }

    [Fact]
    public void ClearDisposesTheInterpreterAndInitDropsTheCommandHandlers()
    {
        var heard = new List<string>();
        // A command without handlers is dropped: it neither raises nor waits for the handlers
        // registered next.
        LuaEnvUtil.CallCmd("before any handler");
        LuaEnvUtil.RegisterCmd(heard.Add);
        // The same handler registered twice is called twice. The third one throws, which is logged
        // and does not keep the fourth from running.
        LuaEnvUtil.RegisterCmd(heard.Add);
        LuaEnvUtil.RegisterCmd(_ => throw new InvalidOperationException("handler failed"));
        LuaEnvUtil.RegisterCmd(c => heard.Add("last " + c));

        LuaEnvUtil.CallCmd("die,7");
        LuaEnvUtil.Init();
        var first = LuaEnvUtil.LuaEnv!;
        LuaEnvUtil.CallCmd("after init");
        // Two calls of Init are followed by one Clear, and the first interpreter must be disposed
        // by then.
        LuaEnvUtil.Init();
        LuaEnvUtil.Clear();

        Assert.Equal(["die,7", "die,7", "last die,7"], heard);
        Assert.True(tree.Logged(EngineLogType.Exception, "handler failed"));
        Assert.True(first.IsDisposed);
        Assert.Null(LuaEnvUtil.LuaEnv);
        Assert.Null(LuaEnvUtil.Global);
        // Clearing again with no interpreter left must do nothing and not throw.
        LuaEnvUtil.Clear();
    }

    [Fact]
    public void HousekeepingTickRunsWhenMoreThanHalfASecondHasPassed()
    {
        LuaEnvUtil.Init();
        SceneObject host = new("game phase");
        host.AddComponent<GamePhaseHook>();
        var tickFrames = new List<int>();
        float last = LuaEnvUtil.lastGCTime;

        // Frames last 0.25 s and a tick needs more than 0.5 s since the last one. Frame 2 stands
        // at exactly 0.5 s and does not tick; frame 3 at 0.75 s does, and so does frame 6, again
        // 0.75 s later.
        for (int frame = 1; frame <= 7; frame++)
        {
            tree.Step(0.25f);
            if (LuaEnvUtil.lastGCTime != last)
            {
                tickFrames.Add(frame);
            }

            last = LuaEnvUtil.lastGCTime;
        }
        // With the time scale at zero, game time stands still, so further frames must not bring a
        // tick.
        Time.TimeScale = 0;
        tree.Step(0.25f);
        tree.Step(0.25f);

        Assert.Equal([3, 6], tickFrames);
        Assert.Equal(last, LuaEnvUtil.lastGCTime);
        Time.TimeScale = 1;
    }

    [Fact]
    public void BehaviourTicksOncePerSecondOnlyWithAnInterpreter()
    {
        SceneObject host = new("ticker");
        host.AddComponent<LuaEnvBehaviour>();

        // Five frames make 2.5 s, enough for ticks if they did not depend on an interpreter.
        for (int i = 0; i < 5; i++)
        {
            tree.Step(0.5f);
        }

        float withoutInterpreter = LuaEnvBehaviour.lastGCTime;
        LuaEnvUtil.Init();
        // The interval has long passed, so the first frame with an interpreter ticks and stores
        // the current game time.
        tree.Step(0.5f);

        Assert.Equal(0f, withoutInterpreter);
        Assert.Equal((float)Time.ScaledTime, LuaEnvBehaviour.lastGCTime);
    }

    /// <summary>Stands in for the game phase's per-frame hook.</summary>
    private sealed class GamePhaseHook : Behaviour
    {
        protected override void Update() => LuaEnvUtil.Update();
    }
}
