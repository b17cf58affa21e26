/*
 * Answers questions about the host machine by asking the operating system again on each property
 * read; the only state kept is the two constructor settings. BatteryStatus and BatteryLevel both
 * go through ReadBattery, which walks the power-supply folder, and file contents are fetched by
 * ReadLine, which gives null for a missing file. Failures to list interfaces or read files become
 * each property's fallback value instead of reaching the caller. StartPing only hands the
 * configured timeout to SystemPing.
 */
using System.Globalization;
using System.Net.NetworkInformation;

namespace Vantor;

/// <summary>
/// Device services from the operating system: the battery from the power-supply folder where the system has one
/// (Linux's /sys/class/power_supply; elsewhere it reports Unknown and -1), reachability from the network
/// interfaces that are up, and round trips through <see cref="SystemPing"/>.
/// </summary>
public sealed class SystemDeviceServices : IDeviceServices
{
    public const string DefaultPowerSupplyFolder = "/sys/class/power_supply";

    public SystemDeviceServices(string powerSupplyFolder = DefaultPowerSupplyFolder, int pingTimeoutMilliseconds = SystemPing.DefaultTimeoutMilliseconds)
    {
        PowerSupplyFolder = powerSupplyFolder;
        PingTimeoutMilliseconds = pingTimeoutMilliseconds;
    }

    /// <summary>
    /// Another folder works as well if it has the same layout: one subfolder per supply, holding
    /// files named type, capacity and status.
    /// </summary>
    public string PowerSupplyFolder { get; }

    /// <summary>How long a ping waits for an answer before it reports -1.</summary>
    public int PingTimeoutMilliseconds { get; }

    /// <summary>
    /// Scans the folder separately from BatteryLevel, so a status and a level read one after the
    /// other can come from different moments.
    /// </summary>
    public BatteryStatus BatteryStatus => ReadBattery(out _);

    public float BatteryLevel
    {
        get
        {
            ReadBattery(out float level);
            return level;
        }
    }

    /// <summary>
    /// A local network outranks a carrier link, whatever order the system lists them in. With
    /// loopback and Ppp up and Ethernet down the answer is the carrier network; with Ethernet up
    /// too it is the local network.
    /// </summary>
    public NetworkReachability InternetReachability
    {
        get
        {
            NetworkInterface[] interfaces;
            try
            {
                interfaces = NetworkInterface.GetAllNetworkInterfaces();
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }

            var best = NetworkReachability.NotReachable;
            foreach (var candidate in interfaces)
            {
                if (candidate.OperationalStatus != OperationalStatus.Up)
                {
                    continue;
                }

                switch (candidate.NetworkInterfaceType)
                {
                    // These being up says nothing about a way out of the machine, so on their own
                    // they leave the answer at NotReachable.
                    case NetworkInterfaceType.Loopback:
                    case NetworkInterfaceType.Tunnel:
                        break;
                    case NetworkInterfaceType.Ppp:
                    case NetworkInterfaceType.Wwanpp:
                    case NetworkInterfaceType.Wwanpp2:
                        // Only remembered, not returned, because a later interface may still prove
                        // to be a local network.
                        best = best == NetworkReachability.NotReachable ? NetworkReachability.ReachableViaCarrierDataNetwork : best;
                        break;
                    default:
                        // Every type not named above counts as local, Ethernet and Wi-Fi among
                        // them. Nothing ranks higher, so the remaining interfaces need no look.
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }

            return best;
        }
    }

    public IPingOperation StartPing(string address) => SystemPing.Start(address, PingTimeoutMilliseconds);

    /// <summary>The firmware's product name (Linux's /sys/devices/virtual/dmi/id/product_name), else the operating system's description.</summary>
    public string DeviceModel
    {
        get
        {
            string? product = null;
            try
            {
                product = ReadLine("/sys/devices/virtual/dmi/id", "product_name");
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // Not readable here: the system's description serves.
            }

            // Covers a missing file (null), an unreadable one and one that holds only white space.
            return string.IsNullOrWhiteSpace(product) ? System.Runtime.InteropServices.RuntimeInformation.OSDescription : product;
        }
    }

    public string DeviceName => Environment.MachineName;

    /// <summary>The physical memory: Linux's /proc/meminfo, else what the runtime may use.</summary>
    public int SystemMemorySize
    {
        get
        {
            try
            {
                if (File.Exists("/proc/meminfo"))
                {
                    foreach (string line in File.ReadLines("/proc/meminfo"))
                    {
                        if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                        {
                            // The number is padded with spaces, which would yield empty words if
                            // they were kept. "MemTotal:   16384000 kB" gives the number as
                            // words[1], and 16384000 / 1024 = 16000 megabytes.
                            string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                            if (words.Length >= 2 && long.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kilobytes))
                            {
                                // The limit is applied while the figure is still a long, so the
                                // cast cannot overflow.
                                return (int)Math.Min(int.MaxValue, kilobytes / 1024);
                            }
                        }
                    }
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // Fall back to the runtime's figure.
            }

            // Also reached when the file has no MemTotal line or its number does not parse.
            // Shifting by 20 bits turns bytes into megabytes: 8589934592 becomes 8192.
            return (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes >> 20);
        }
    }

    /// <summary>Reads the first battery of the power-supply folder; Unknown and -1 when there is none.</summary>
    private BatteryStatus ReadBattery(out float level)
    {
        // Set before anything can fail, so every way out reports -1 unless a capacity was parsed.
        level = -1f;
        try
        {
            if (!Directory.Exists(PowerSupplyFolder))
            {
                return BatteryStatus.Unknown;
            }

            string[] supplies = Directory.GetDirectories(PowerSupplyFolder);
            // The file system promises no order; sorting makes "the first battery" the same one on
            // each read, BAT0 before BAT1.
            Array.Sort(supplies, StringComparer.Ordinal);
            foreach (string supply in supplies)
            {
                // A supply without a type file gives null here and is skipped like a mains
                // adapter.
                if (!string.Equals(ReadLine(supply, "type"), "Battery", StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }

                if (int.TryParse(ReadLine(supply, "capacity"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int percent))
                {
                    // Keeps the result within 0 to 1: 87 gives 0.87 and 104 gives 1. When the
                    // capacity is missing or no number, the level stays -1 but the status is still
                    // read.
                    level = Math.Clamp(percent, 0, 100) / 100f;
                }

                return ParseStatus(ReadLine(supply, "status"));
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A supply that vanishes or cannot be read while we look is the same as none.
        }

        return BatteryStatus.Unknown;
    }

    /// <summary>
    /// Expects text already trimmed by ReadLine. Lower-casing lets "Not charging" match; null and
    /// any other wording become Unknown.
    /// </summary>
    private static BatteryStatus ParseStatus(string? status) => status?.ToLowerInvariant() switch
    {
        "charging" => BatteryStatus.Charging,
        "discharging" => BatteryStatus.Discharging,
        "not charging" => BatteryStatus.NotCharging,
        "full" => BatteryStatus.Full,
        _ => BatteryStatus.Unknown,
    };

    /// <summary>
    /// Returns the whole file without its outer white space, since a trailing newline would defeat
    /// the comparisons made by the callers. A file that disappears after the existence check throws
    /// an IOException, which the callers catch.
    /// </summary>
    private static string? ReadLine(string folder, string name)
    {
        string path = Path.Combine(folder, name);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
    }
}
