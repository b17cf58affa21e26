/*
 * Checks how SystemDeviceServices reads the battery and pings a host, and how Device.Services is
 * set for each engine. Supply builds a temporary folder in the layout of the Linux power supply
 * tree, one folder per supply with small text files, and the services are pointed at that folder
 * instead of the machine's own. Pings finish in the background, so those tests poll IsDone before
 * they read the result.
 */
using Vantor.Tests.Support;

namespace Vantor.Tests.Devices;

public class SystemDeviceServicesTests : EngineTest
{
    /// <summary>
    /// The random part of the name keeps tests from seeing each other's supplies.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "vantor-power-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        // Tests that never call Supply leave no folder behind, and deleting a missing one would
        // throw.
        if (Directory.Exists(m_Root))
        {
            Directory.Delete(m_Root, true);
        }

        base.Dispose();
    }

    /// <summary>
    /// Writes one supply. A null status or capacity leaves that file out, as for the mains adapter,
    /// and the closing newline has to be ignored by the reader.
    /// </summary>
    private void Supply(string name, string type, string? status = null, string? capacity = null)
    {
        string folder = Path.Combine(m_Root, name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "type"), type + "\n");
        if (status != null)
        {
            File.WriteAllText(Path.Combine(folder, "status"), status + "\n");
        }

        if (capacity != null)
        {
            File.WriteAllText(Path.Combine(folder, "capacity"), capacity + "\n");
        }
    }

    /// <summary>
    /// Capacity is a percentage turned into a fraction: "57" gives 0.57, "140" is held at 1, and
    /// "abc" gives -1 for no level. An unfamiliar status such as "Weird" counts as Unknown.
    /// </summary>
    [Theory]
    [InlineData("Charging", "57", BatteryStatus.Charging, 0.57f)]
    [InlineData("Discharging", "100", BatteryStatus.Discharging, 1f)]
    [InlineData("Not charging", "80", BatteryStatus.NotCharging, 0.8f)]
    [InlineData("Full", "100", BatteryStatus.Full, 1f)]
    [InlineData("Unknown", "12", BatteryStatus.Unknown, 0.12f)]
    [InlineData("Weird", "abc", BatteryStatus.Unknown, -1f)]
    [InlineData("Charging", "140", BatteryStatus.Charging, 1f)]
    public void BatteryComesFromThePowerSupplyFolder(string status, string capacity, BatteryStatus expected, float level)
    {
        // A mains supply without status or capacity stands beside the battery, so the battery must
        // be picked by its type.
        Supply("AC", "Mains");
        Supply("BAT0", "Battery", status, capacity);
        var services = new SystemDeviceServices(m_Root);

        Assert.Equal(expected, services.BatteryStatus);
        Assert.Equal(level, services.BatteryLevel, 3);
    }

    [Fact]
    public void NoBatteryIsUnknownWithoutALevel()
    {
        Supply("AC", "Mains");
        Assert.Equal((BatteryStatus.Unknown, -1f), (new SystemDeviceServices(m_Root).BatteryStatus, new SystemDeviceServices(m_Root).BatteryLevel));
        // A root folder that does not exist must read the same as one without a battery, and must
        // not throw.
        var missing = new SystemDeviceServices(Path.Combine(m_Root, "absent"));
        Assert.Equal((BatteryStatus.Unknown, -1f), (missing.BatteryStatus, missing.BatteryLevel));
    }

    [Fact]
    public void PingOfLoopbackCompletesWithARoundTrip()
    {
        using var ping = new SystemDeviceServices(m_Root, 5000).StartPing("127.0.0.1");

        Assert.Equal("127.0.0.1", ping.Address);
        // The 30 second limit turns a ping that hangs into a failure.
        Assert.True(SpinWait.SpinUntil(() => ping.IsDone, TimeSpan.FromSeconds(30)), "the ping never finished");
        // The lower bound of 0 excludes -1, the time reported when no answer came.
        Assert.InRange(ping.Time, 0, 5000);
    }

    /// <summary>
    /// The .invalid domain is reserved and never resolves. A failed lookup must still set IsDone,
    /// with -1 as the time, or callers that poll would wait forever.
    /// </summary>
    [Fact]
    public void PingOfAnUnresolvableNameReportsNoAnswer()
    {
        using IPingOperation ping = SystemPing.Start("no-such-host.invalid", 2000);

        Assert.True(SpinWait.SpinUntil(() => ping.IsDone, TimeSpan.FromSeconds(30)), "the ping never finished");
        Assert.Equal(-1, ping.Time);
    }

    [Fact]
    public void EachEngineStartsWithTheSystemServicesAndKeepsAFakeItIsGiven()
    {
        Assert.IsType<SystemDeviceServices>(Device.Services);
        var fake = new FakeServices();
        Device.Services = fake;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Device.InternetReachability);
        Assert.Equal(0.25f, Device.BatteryLevel);

        // Starting another driver brings new system services, so the fake does not carry over to
        // the next engine.
        using var next = FrameDriver.Start();
        Assert.IsType<SystemDeviceServices>(Device.Services);
    }

    /// <summary>
    /// Its values differ from what a missing battery gives (Unknown and -1), so reading them back
    /// proves that Device asked the fake.
    /// </summary>
    private sealed class FakeServices : IDeviceServices
    {
        public BatteryStatus BatteryStatus => BatteryStatus.Discharging;

        public float BatteryLevel => 0.25f;

        public NetworkReachability InternetReachability => NetworkReachability.ReachableViaCarrierDataNetwork;

        public IPingOperation StartPing(string address) => throw new NotSupportedException();
    }
}
