namespace Vantor.Rendering;

/// <summary>
/// The graphics adapter a back end draws with, as its driver describes it: name, vendor, version, interface, video
/// memory (0 when the driver does not tell) and the largest texture side.
/// </summary>
public sealed record GraphicsAdapter(string Name, string Vendor, string Version, GraphicsDeviceType DeviceType, int MemoryMegabytes, int MaxTextureSize)
{
    /// <summary>What a back end that draws nothing reports.</summary>
    public static GraphicsAdapter Null { get; } = new("Null Device", "", "", GraphicsDeviceType.Null, 0, 16384);
}
