namespace Vantor;

/// <summary>
/// The device services of the current engine. Each engine starts with the system's own
/// (<see cref="SystemDeviceServices"/>); tests and hosts may replace them.
/// </summary>
public static class Device
{
    public static IDeviceServices Services
    {
        get => Engine.Current.GetSubsystem<DeviceState>().Services;
        set => Engine.Current.GetSubsystem<DeviceState>().Services = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static BatteryStatus BatteryStatus => Services.BatteryStatus;

    /// <summary>Charge from 0 to 1, or -1 when unknown.</summary>
    public static float BatteryLevel => Services.BatteryLevel;

    public static NetworkReachability InternetReachability => Services.InternetReachability;

    public static IPingOperation StartPing(string address) => Services.StartPing(address);

    /// <summary>Per-engine holder, so a fake set by one test does not outlive its engine.</summary>
    internal sealed class DeviceState
    {
        public IDeviceServices Services { get; set; } = new SystemDeviceServices();
    }
}
