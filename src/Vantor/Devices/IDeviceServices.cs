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

    /// <summary>The device's model as the system names it.</summary>
    string DeviceModel => "Unknown";

    /// <summary>The device's own name (its host name on a desktop).</summary>
    string DeviceName => "Unknown";

    /// <summary>The device's memory in megabytes, 0 when unknown.</summary>
    int SystemMemorySize => 0;

    /// <summary>The memory the program's objects use now, in bytes (the profiler's "Total Used Memory"): the managed heap in use.</summary>
    long UsedMemory => GC.GetTotalMemory(false);

    /// <summary>The memory the process holds from the system now, in bytes (the profiler's "Total Reserved Memory"): its resident set.</summary>
    long ReservedMemory => Environment.WorkingSet;

    /// <summary>Starts measuring the round trip to <paramref name="address"/> (a host name or an IP address).</summary>
    IPingOperation StartPing(string address);
}
