using Vantor;

namespace Framework.Tests.Diagnostics;

/// <summary>Device services with fixed figures; pings finish when a test says so.</summary>
internal sealed class FakeDeviceServices : IDeviceServices
{
    public sealed class Ping(string address) : IPingOperation
    {
        public string Address { get; } = address;

        public bool IsDone { get; set; }

        public int Time { get; set; } = -1;

        public void Dispose()
        {
        }
    }

    public BatteryStatus BatteryStatus { get; set; } = BatteryStatus.Discharging;

    public float BatteryLevel { get; set; } = 0.5f;

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public string DeviceModel => "Pixel 7";

    public string DeviceName => "test-phone";

    public int SystemMemorySize => 8192;

    public long UsedMemory { get; set; } = 1536;

    public long ReservedMemory { get; set; } = 3L << 30;

    /// <summary>Every ping started, oldest first; each answers in <see cref="PingTime"/> milliseconds at once unless that is null.</summary>
    public List<Ping> Pings { get; } = [];

    public int? PingTime { get; set; } = 12;

    public IPingOperation StartPing(string address)
    {
        var ping = new Ping(address) { IsDone = PingTime != null, Time = PingTime ?? -1 };
        Pings.Add(ping);
        return ping;
    }
}
