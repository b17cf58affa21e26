using Vantor.Rendering;

namespace Vantor;

/// <summary>
/// What the program runs on: the device's model, name and memory (from <see cref="Device.Services"/>) and the
/// graphics adapter of the frame renderer's back end (the null device headless).
/// </summary>
public static class SystemInfo
{
    public static string DeviceModel => Device.Services.DeviceModel;

    public static string DeviceName => Device.Services.DeviceName;

    /// <summary>Physical memory in megabytes.</summary>
    public static int SystemMemorySize => Device.Services.SystemMemorySize;

    public static string GraphicsDeviceName => Adapter.Name;

    public static string GraphicsDeviceVendor => Adapter.Vendor;

    public static string GraphicsDeviceVersion => Adapter.Version;

    public static GraphicsDeviceType GraphicsDeviceType => Adapter.DeviceType;

    /// <summary>Video memory in megabytes, 0 when the driver does not tell.</summary>
    public static int GraphicsMemorySize => Adapter.MemoryMegabytes;

    public static int MaxTextureSize => Adapter.MaxTextureSize;

    public static bool SupportsComputeShaders => Backend?.Capabilities.SupportsCompute ?? false;

    private static IRenderBackend? Backend => Engine.Current.Renderer is PipelineFrameRenderer renderer ? renderer.Backend : null;

    private static GraphicsAdapter Adapter => Backend?.Adapter ?? GraphicsAdapter.Null;
}
