/*
 * Drives the battery, ping and network monitors of Utility with simulated frames and a fake
 * device. Each test registers callbacks that write to a list, changes the fake's values, runs
 * frames through the driver and compares what was heard. The monitors, Device.Services and
 * EnvHelper.MainBehaviour are static, so the constructor sets them up and Dispose resets the
 * monitors and removes the host. The last test uses the same set-up for unrelated script helpers.
 */
using Vantor;

namespace Framework.Tests.Core;

public sealed class DeviceMonitorTests : IDisposable
{
    private sealed class Host : Behaviour
    {
    }

    private sealed class FakePing : IPingOperation
    {
        public FakePing(string address) => Address = address;

        public string Address { get; }

        public bool IsDone { get; set; }

        /// <summary>
        /// Stays at -1 until a test supplies a round trip time; a ping that is done with -1 is
        /// heard as a timeout.
        /// </summary>
        public int Time { get; set; } = -1;

        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    private sealed class FakeDevice : IDeviceServices
    {
        public BatteryStatus BatteryStatus { get; set; } = BatteryStatus.Discharging;

        public float BatteryLevel { get; set; } = 0.5f;

        public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

        /// <summary>
        /// Keeps each started ping in order, so that a test can complete it by hand and later check
        /// that it was disposed.
        /// </summary>
        public List<FakePing> Pings { get; } = new();

        public IPingOperation StartPing(string address)
        {
            var ping = new FakePing(address);
            Pings.Add(ping);
            return ping;
        }
    }

    private readonly FrameDriver m_Driver;
    private readonly FakeDevice m_Device = new();
    private readonly EngineLogCapture m_Log;

    public DeviceMonitorTests()
    {
        EngineLog.WriteToStandardOutput = false;
        m_Log = EngineLog.Capture();
        m_Driver = FrameDriver.Start();
        Device.Services = m_Device;
        EnvHelper.MainBehaviour = new SceneObject("host").AddComponent<Host>();
        // Clears what an earlier test may have left. This has to bring the id counters back as
        // well, since the id test expects 1 from its first registration, while StopBatteryMon and
        // RemoveAllMon leave the counters running.
        Utility.ResetMonitors();
    }

    public void Dispose()
    {
        Utility.ResetMonitors();
        EnvHelper.MainBehaviour = null;
        m_Driver.Dispose();
        m_Log.Dispose();
    }

    /// <summary>Runs a second of game time in frames of a quarter second.</summary>
    private void Second() => m_Driver.Run(4, 0.25f);

    [Fact]
    public void IdsCountFromOnePerKindAndNeverRestart()
    {
        Assert.Equal(1UL, Utility.AddBatteryMon(null));
        Assert.Equal(1UL, Utility.AddPing(null, null));
        Assert.Equal(2UL, Utility.AddBatteryMon(null));
        Assert.Equal(1UL, Utility.AddTrackNetwork(null));
        Utility.StopBatteryMon();
        Utility.RemoveAllMon();

        Assert.Equal(3UL, Utility.AddBatteryMon(null));
        Assert.Equal(2UL, Utility.AddPing(null, null));
        Assert.Equal(2UL, Utility.AddTrackNetwork(null));
    }

    [Fact]
    public void BatteryReportsTheFirstStateAtOnceThenOnlyChanges()
    {
        var heard = new List<string>();
        Utility.AddBatteryMon((status, level) => heard.Add("a " + status + " " + level));
        // No frame has run yet: the first registration starts the monitor, and its first step runs
        // inside that call.
        Assert.Equal(["a Discharging 0.5"], heard);

        Utility.AddBatteryMon((status, level) => heard.Add("b " + status + " " + level));
        Second();
        // The second callback joined a running monitor and the battery has not changed, so a full
        // second passes without it being called.
        Assert.Single(heard);

        m_Device.BatteryStatus = BatteryStatus.Charging;
        Second();
        Assert.Equal(["a Discharging 0.5", "a Charging 0.5", "b Charging 0.5"], heard);
    }

    [Fact]
    public void ThrowingOrRemovingCallbacksNeverStopTheMonitor()
    {
        var heard = new List<string>();
        ulong third = 0;
        Utility.AddBatteryMon((_, _) => throw new InvalidOperationException("callback broke"));
        // Declared before the call because the lambda reads its own id. The monitor is already
        // running with an unchanged state, so the lambda first runs after the id has been
        // assigned.
        ulong second = 0;
        second = Utility.AddBatteryMon((_, level) =>
        {
            heard.Add("second " + level);
            Utility.RemoveBatteryMon(second);
            Utility.RemoveBatteryMon(third);
        });
        third = Utility.AddBatteryMon((_, level) => heard.Add("third " + level));
        Utility.AddBatteryMon((_, level) => heard.Add("fourth " + level));

        // The first step ran inside the first registration; the change makes the next step call everyone left.
        heard.Clear();
        m_Device.BatteryLevel = 0.4f;
        Second();
        m_Device.BatteryLevel = 0.3f;
        Second();

        // At 0.4 the first callback throws, the second records itself and removes itself and the
        // third, and the fourth still runs; the third is skipped although it was registered when
        // the step began. At 0.3 the fourth is the one left that records.
        Assert.Equal(["second 0.4", "fourth 0.4", "fourth 0.3"], heard);
        Assert.True(m_Log.Contains("callback broke", EngineLogType.Exception));
        Assert.True(Utility.BatteryMonitorRunning);
    }

    [Fact]
    public void RemovingTheLastBatteryCallbackKeepsItsMonitorButNotThePingOrNetworkMonitor()
    {
        ulong battery = Utility.AddBatteryMon(null);
        ulong ping = Utility.AddPing(null, null);
        ulong network = Utility.AddTrackNetwork(null);

        Utility.RemoveBatteryMon(battery);
        Utility.RemovePing(ping);
        Utility.RemoveTrackNetwork(network);

        // The battery monitor outlives its last callback and needs StopBatteryMon, whereas the
        // other two end with theirs. The callbacks are null, yet each still counts as a
        // registration.
        Assert.True(Utility.BatteryMonitorRunning);
        Assert.False(Utility.PingMonitorRunning);
        Assert.False(Utility.NetworkMonitorRunning);
        Utility.StopBatteryMon();
        Assert.False(Utility.BatteryMonitorRunning);
    }

    [Fact]
    public void NetworkCallbacksHearTheCurrentStateAtOnceAndEachChangeOnce()
    {
        var heard = new List<string>();
        Utility.AddTrackNetwork(state => heard.Add("a " + state));
        Utility.AddTrackNetwork(state => heard.Add("b " + state));
        // The first callback hears two states before any frame runs: NotReachable, then the state
        // the device reports. The second joins later and hears just the current one.
        Assert.Equal(["a NotReachable", "a ReachableViaLocalAreaNetwork", "b ReachableViaLocalAreaNetwork"], heard);

        heard.Clear();
        m_Device.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // A quarter of a second is too short for the monitor to look again; the change is heard
        // within the second that follows.
        m_Driver.Step(0.25f);
        Assert.Empty(heard);
        Second();

        Assert.Equal(["a ReachableViaCarrierDataNetwork", "b ReachableViaCarrierDataNetwork"], heard);
    }

    [Fact]
    public void PingReportsRoundTripsOfItsTargetAndTimeoutsWhenUnanswered()
    {
        var heard = new List<string>();
        // Set before AddPing, because the first registration starts a ping to this address at
        // once.
        Utility.PingWatchIP = "127.0.0.1";
        Utility.AddPing(ms => heard.Add("a " + ms), () => heard.Add("a timeout"));
        Utility.AddPing(ms => heard.Add("b " + ms), null);

        // Both registrations share one ping operation, so its result goes to both callbacks.
        var first = Assert.Single(m_Device.Pings);
        Assert.Equal("127.0.0.1", first.Address);
        m_Driver.Run(3, 0.25f);
        Assert.Empty(heard);

        first.Time = 12;
        first.IsDone = true;
        m_Driver.Run(2, 0.25f);
        Assert.Equal(["a 12", "b 12"], heard);
        // Two seconds let the monitor dispose the finished ping and start the next one, which the
        // index below relies on.
        Second();
        Second();

        var second = m_Device.Pings[1];
        Assert.True(first.Disposed);
        heard.Clear();
        // Time is still -1, so this counts as unanswered. The second registration gave no timeout
        // callback and hears nothing.
        second.IsDone = true;
        m_Driver.Run(2, 0.25f);
        Assert.Equal(["a timeout"], heard);

        Utility.StopPing();
        Assert.True(m_Device.Pings.TrueForAll(p => p.Disposed));
    }

    [Fact]
    public void MonitorWithoutARoutineHostIsReportedAndStartsOnceOneExists()
    {
        EnvHelper.MainBehaviour = null;
        int calls = 0;

        Utility.AddBatteryMon((_, _) => calls++);
        Assert.True(m_Log.Contains("no routine host", EngineLogType.Error));
        Assert.False(Utility.BatteryMonitorRunning);

        EnvHelper.MainBehaviour = new SceneObject("late host").AddComponent<Host>();
        // The callback refused a monitor earlier was kept. This registration finds a host, starts
        // the monitor, and its first step calls the kept callback, which makes the one call
        // counted.
        Utility.AddBatteryMon(null);
        Assert.True(Utility.BatteryMonitorRunning);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ScriptHelpersForParticlesParentsAndArrays()
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        // Without emission over time, the particles come from Emit alone and the counts below are
        // exact. GetParticles gives null for an empty system as well as for a null one.
        ps.EmissionRate = 0f;
        Assert.Null(Utility.GetParticles(ps));
        Assert.Null(Utility.GetParticles(null));
        ps.Emit(2);
        var particles = Utility.GetParticles(ps)!;
        Assert.Equal(2, particles.Length);
        Utility.SetParticles(ps, particles[..1]);
        Assert.Equal(1, ps.ParticleCount);
        // An empty array is ignored instead of clearing the system, so the count stays at 1.
        Utility.SetParticles(ps, []);
        Assert.Equal(1, ps.ParticleCount);

        var child = new SceneObject("child");
        var parent = new SceneObject("parent");
        parent.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
        child.Transform.LocalScale = new System.Numerics.Vector3(3, 3, 3);
        Utility.SetParent(child, parent);
        Assert.Same(parent.Transform, child.Transform.Parent);
        // The child takes the parent's place: its local offset is zero, and its own scale of 3 is
        // replaced by 1.
        Assert.Equal(System.Numerics.Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.One, child.Transform.LocalScale);
        // A null on either side is answered with a warning in the log, not an exception.
        Utility.SetParent(null, parent);
        Utility.SetParent(child, null);
        Assert.True(m_Log.Contains("SetParent from is null", EngineLogType.Warning));
        Assert.True(m_Log.Contains("SetParent parent is null", EngineLogType.Warning));

        Assert.IsType<string[]>(Utility.CreateArray(typeof(string), 3));
        Assert.False(Utility.FileExists(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"))));
    }
}
