namespace Vantor;

/// <summary>
/// What the engine reads from the device: battery, network reachability and round-trip times. The system
/// implementation is <see cref="SystemDeviceServices"/>; tests put a fake in <see cref="Device.Services"/>.
/// </summary>
public interface IDeviceServices
{
    BatteryStatus BatteryStatus { get; }

    /// <summary>Charge from 0 to 1, or -1 when the device has no battery it reports.</summary>
    float BatteryLevel { get; }

    NetworkReachability InternetReachability { get; }

    /// <summary>Starts measuring the round trip to <paramref name="address"/> (a host name or an IP address).</summary>
    IPingOperation StartPing(string address);
}
