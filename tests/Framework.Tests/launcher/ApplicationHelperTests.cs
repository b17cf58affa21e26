/*
 * Exercises the ApplicationHelper host through the frames a HostFixture steps, mostly with Lua
 * callbacks that append a word to a global calls list which fx.Calls reads back joined by spaces.
 * The order of those words is how the tests prove the order of queued actions, frame hooks and
 * destroy callbacks. Other tests cover what a host sets up when added and what it tears down when
 * destroyed. The queue, its ids and the named destroy callbacks are static, so they are shared by
 * every host, and a test can use them without one.
 */
using UnusedInVesk;
using Vantor;
using Vantor.Tweening;

namespace Framework.Tests.launcher;

public sealed class ApplicationHelperTests : IDisposable
{
    private readonly HostFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The host does its set-up while the component is being added, so statics it reads, such as
    /// HostSeams.AddFpsOverlay, have to be set before this call.
    /// </summary>
    private ApplicationHelper AddHost(string name = "Launcher") => new SceneObject(name).AddComponent<ApplicationHelper>();

    [Fact]
    public void QueuedActionsRunOnePerFrameOldestFirstAndOnesQueuedWhileRunningGoBehind()
    {
        AddHost();
        object?[] ids = fx.Run(
            "calls = {}\n" +
            "local H = vesk.ApplicationHelper\n" +
            "local a = H.AddQueue(function() calls[#calls+1] = 'a' H.AddQueue(function() calls[#calls+1] = 'd' end) end)\n" +
            "local b = H.AddQueue(function() calls[#calls+1] = 'b' end)\n" +
            "local c = H.AddQueue(function() calls[#calls+1] = 'c' end)\n" +
            "return a, b, c");
        // Ids count up from 1 in the order of the calls; the nested 'd' gets its id later, when
        // 'a' runs.
        Assert.Equal([1L, 2L, 3L], ids);

        string[] afterEachFrame = new string[5];
        for (int frame = 0; frame < 5; frame++)
        {
            fx.Step();
            afterEachFrame[frame] = fx.Calls;
        }

        // Frame 1 runs 'a', which puts 'd' behind the waiting 'b' and 'c', so 'd' runs in frame 4.
        // Frame 5 finds the queue empty and adds nothing.
        Assert.Equal(["a", "a b", "a b c", "a b c d", "a b c d"], afterEachFrame);
        Assert.Empty(ApplicationHelper.QueueAction);
    }

    [Fact]
    public void RemoveQueueCancelsOnlyTheGivenIdAndIgnoresZeroAndUnknownIds()
    {
        AddHost();
        fx.Run(
            "calls = {}\n" +
            "local H = vesk.ApplicationHelper\n" +
            "H.AddQueue(function() calls[#calls+1] = 'a' end)\n" +
            "local b = H.AddQueue(function() calls[#calls+1] = 'b' end)\n" +
            "H.AddQueue(function() calls[#calls+1] = 'c' end)\n" +
            "H.RemoveQueue(0) H.RemoveQueue(99) H.RemoveQueue(b) H.RemoveQueue(b)");

        // Three frames would be enough for all three actions, so a missing 'b' was cancelled and
        // is not merely late.
        fx.Step(3);

        Assert.Equal("a c", fx.Calls);
    }

    [Fact]
    public void AnActionThatRemovesItsOwnIdDoesNotTakeTheNextEntry()
    {
        AddHost();
        fx.Run(
            "calls = {}\n" +
            "local H = vesk.ApplicationHelper\n" +
            "local own\n" +
            "own = H.AddQueue(function() calls[#calls+1] = 'self' H.RemoveQueue(own) end)\n" +
            "H.AddQueue(function() calls[#calls+1] = 'next' end)");

        // If the running entry were still in the queue, or removal went by position,
        // RemoveQueue(own) could drop 'next' and the second frame would add nothing.
        fx.Step(2);

        Assert.Equal("self next", fx.Calls);
    }

    [Fact]
    public void IdsSkipZeroAndTheLargestValueWhenTheyWrap()
    {
        // The counter is advanced before an id is handed out: MaxValue - 2 gives MaxValue - 1,
        // then MaxValue and 0 are both passed over and the next id is 1. RemoveQueue ignores 0, so
        // no entry may carry it.
        ApplicationHelper.QueueID = ulong.MaxValue - 2;

        Assert.Equal(ulong.MaxValue - 1, ApplicationHelper.AddQueue(null));
        Assert.Equal(1UL, ApplicationHelper.AddQueue(null));
        Assert.Equal(2UL, ApplicationHelper.AddQueue(null));
    }

    [Fact]
    public void AFailingQueuedActionIsLoggedWithItsTracebackLeavesTheQueueAndTheFrameGoesOn()
    {
        var host = AddHost();
        fx.Run(
            "calls = {}\n" +
            "local H = vesk.ApplicationHelper\n" +
            "H.AddQueue(function() error('queued boom') end)\n" +
            "H.AddQueue(function() calls[#calls+1] = 'second' end)");
        // The first argument of Init is the per-frame hook and the second the destroy hook, which
        // is left out here.
        host.Init(() => fx.Run("calls[#calls+1] = 'hook'"), null);

        fx.Step();
        // The failing action uses up its frame: the hook still runs, but 'second' has to wait for
        // the next step.
        Assert.Equal("hook", fx.Calls);
        var error = Assert.Single(fx.Log.Entries, e => e.Type == EngineLogType.Exception);
        // The error call sits on the third line of the Lua chunk, hence main:3.
        Assert.Contains("main:3: queued boom", error.Message);
        Assert.Contains("stack traceback:", error.Message);

        fx.Step();
        Assert.Equal("hook second hook", fx.Calls);
    }

    [Fact]
    public void GameHooksRunAfterTheQueuedActionEachFrameAndDestroyKillsTweensWithoutCompletingThem()
    {
        var host = AddHost();
        float tweened = 0f;
        bool completed = false;
        // The tween lasts 10 seconds so that it is still active when the host goes; killing it
        // must not fire OnComplete.
        Tweens.To(() => tweened, v => tweened = v, 1f, 10f).OnComplete(() => completed = true);
        fx.Run(
            "calls = {}\n" +
            "vesk.ApplicationHelper.AddQueue(function() calls[#calls+1] = 'queued' end)\n" +
            "vesk.ApplicationHelper.AddLuaDestroyFunc('ui', function() calls[#calls+1] = 'named' end)");
        fx.Lua.Globals.Set("host", host);
        fx.Run("host:Init(function() calls[#calls+1] = 'update' end, function() calls[#calls+1] = 'destroy' end)");

        fx.Step(2);
        // Destroy is deferred to the end of the next step, so that step still runs the update hook
        // once more before the destroy callbacks.
        EngineObject.Destroy(host);
        fx.Step();
        fx.Step();

        // Two steps give "queued update update", the step that destroys the host gives "update
        // named destroy", and the last step adds nothing. Named callbacks come before the hook
        // passed to Init.
        Assert.Equal("queued update update update named destroy", fx.Calls);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.False(completed);
        Assert.False(Tweens.IsInitialised);
    }

    [Fact]
    public void NamedDestroyCallbacksRunOnceInFirstAddedOrderTheLaterOfOneNameWinsAndAFailureStopsNothing()
    {
        var host = AddHost();
        fx.Run(
            "calls = {}\n" +
            "local H = vesk.ApplicationHelper\n" +
            "H.AddLuaDestroyFunc('a', function() calls[#calls+1] = 'a1' end)\n" +
            "H.AddLuaDestroyFunc('b', function() error('named boom') end)\n" +
            "H.AddLuaDestroyFunc('c', function() calls[#calls+1] = 'c' H.AddLuaDestroyFunc('late', function() calls[#calls+1] = 'late' end) end)\n" +
            "H.AddLuaDestroyFunc('a', function() calls[#calls+1] = 'a2' end)");
        fx.Lua.Globals.Set("host", host);
        fx.Run("host:Init(nil, function() calls[#calls+1] = 'destroy' end)");

        // The callbacks have run by the time DestroyImmediate returns, so no step is needed before
        // the checks.
        EngineObject.DestroyImmediate(host);

        // Adding 'a' again replaces its function but keeps its first place, so 'a2' precedes 'c'.
        // The error in 'b' is logged and passed over. 'late', added while the callbacks run, is
        // dropped with the cleared list instead of being called.
        Assert.Equal("a2 c destroy", fx.Calls);
        Assert.Empty(ApplicationHelper.LuaDestroyFunc);
        Assert.True(fx.Log.Contains("named boom", EngineLogType.Exception));
    }

    [Fact]
    public void DestroyOfAnyHostStopsTheDeviceMonitors()
    {
        AddHost();
        var host = AddHost("Reloaded");
        Utility.AddTrackNetwork(null);
        Utility.AddBatteryMon(null);
        Assert.True(Utility.NetworkMonitorRunning && Utility.BatteryMonitorRunning);

        // The first host is still alive here, yet the monitors stop, because they are static and
        // any host's destruction ends them.
        EngineObject.DestroyImmediate(host);

        Assert.False(Utility.NetworkMonitorRunning || Utility.BatteryMonitorRunning);
    }

    [Fact]
    public void TheHostInstallsTheOverlayDisabledAndEnableFPSSwitchesItsRecordersAndMonitors()
    {
        string folder = Directory.CreateTempSubdirectory("overlay-").FullName;
        Fps.ProfilerStatsPath = Path.Combine(folder, "ProfilerStats.txt");
        // Puts the real overlay in place of the seam's current one, before AddHost asks for it.
        HostSeams.AddFpsOverlay = HostSeams.AddDisabledFps;
        try
        {
            var fps = AddHost().SceneObject.GetComponent<Fps>()!;
            Assert.False(fps.Enabled || Utility.PingMonitorRunning);

            ApplicationHelper.EnableFPS(true);
            fx.Step();
            Assert.True(fps.drawCallsRecorder!.IsRunning && Utility.PingMonitorRunning);

            ApplicationHelper.EnableFPS(false);
            Assert.False(Utility.PingMonitorRunning);
            Assert.Null(fps.drawCallsRecorder);
            // The stats file exists by the time the overlay has been switched off, which is why
            // its path points into a temporary folder.
            Assert.True(File.Exists(Fps.ProfilerStatsPath));
        }
        finally
        {
            Fps.ProfilerStatsPath = "ProfilerStats.txt";
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheFirstHostTakesTheRoutineRoleAndALaterOneOnlyRunsItsDestroySteps()
    {
        var overlays = new List<Behaviour>();
        HostSeams.AddFpsOverlay = owner =>
        {
            var overlay = owner.AddComponent<Overlay>();
            overlays.Add(overlay);
            return overlay;
        };
        // No host exists yet, so there is no overlay to switch; the call is not remembered, and
        // the overlay added below still starts disabled.
        ApplicationHelper.EnableFPS(true);

        var first = AddHost();
        Assert.Same(first, EnvHelper.MainBehaviour);
        Assert.True(Tweens.IsInitialised);
        Assert.Equal(TweenLogBehaviour.ErrorsOnly, Tweens.LogBehaviour);
        Assert.NotNull(Loom.Current);
        var overlay = Assert.Single(overlays);
        Assert.False(overlay.Enabled);
        ApplicationHelper.EnableFPS(true);
        Assert.True(overlay.Enabled);

        ApplicationHelper.AddLuaDestroyFunc("n", () => fx.Run("calls = {'named'}"));
        var later = AddHost("Reloaded");
        // The later host adds no overlay and leaves MainBehaviour alone, but its destruction still
        // runs the shared named callbacks while the first host lives on.
        EngineObject.DestroyImmediate(later.SceneObject);

        Assert.Same(first, EnvHelper.MainBehaviour);
        Assert.Single(overlays);
        Assert.Equal("named", fx.Calls);
    }

    [Theory]
    [InlineData(PlatformProfile.Android)]
    [InlineData(PlatformProfile.IOS)]
    [InlineData(PlatformProfile.Editor)]
    [InlineData(PlatformProfile.WindowsPlayer)]
    public void RealPlatformIsAndroidEverywhere(PlatformProfile platform)
    {
        Application.Platform = platform;

        // Scripts get "android" under each of these profiles, so this value cannot tell them which
        // platform is running.
        Assert.Equal("android", fx.Run("return vesk.ApplicationHelper.RealPlatform()")[0]);
    }

    [Fact]
    public void ReporterSwitchesAndCommandLineReachTheirOwners()
    {
        var host = AddHost();
        fx.Lua.Globals.Set("host", host);

        fx.Run("vesk.ApplicationHelper.TempDisableReporter = true host:Cmdline('{\"a\":1}')");

        Assert.True(LogViewer.TemporarilyDisabled);
        // The temporary switch goes to the log viewer and must leave the separate DisableReporter
        // flag untouched.
        Assert.False(ApplicationHelper.DisableReporter);
        Assert.Equal("{\"a\":1}", Launcher.CommandLine);
        LogViewer.TemporarilyDisabled = false;
    }

    private sealed class Overlay : Behaviour
    {
    }
}
