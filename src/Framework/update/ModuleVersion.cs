/*
 * Orders version pairs through one comparison that all four relational operators call, while ==
 * and != come from the record struct's own field-by-field equality, which agrees with a comparison
 * result of 0.
 */
using System.Globalization;

namespace UnusedInVesk;

/// <summary>A module's content version: major and minor, ordered by major first.</summary>
public readonly record struct ModuleVersion(int Major, int Minor) : IComparable<ModuleVersion>
{
    /// <summary>
    /// The minor counts only between equal majors: 1.9 against 2.0 compares 1 with 2 and is
    /// negative.
    /// </summary>
    public int CompareTo(ModuleVersion other) => Major != other.Major ? Major.CompareTo(other.Major) : Minor.CompareTo(other.Minor);

    public static bool operator <(ModuleVersion left, ModuleVersion right) => left.CompareTo(right) < 0;

    public static bool operator >(ModuleVersion left, ModuleVersion right) => left.CompareTo(right) > 0;

    public static bool operator <=(ModuleVersion left, ModuleVersion right) => left.CompareTo(right) <= 0;

    /// <summary>
    /// Equal versions pass too: 2.3 against 2.3 compares as 0.
    /// </summary>
    public static bool operator >=(ModuleVersion left, ModuleVersion right) => left.CompareTo(right) >= 0;

    /// <summary>"major.minor".</summary>
    public override string ToString() =>
        Major.ToString(CultureInfo.InvariantCulture) + "." + Minor.ToString(CultureInfo.InvariantCulture);
}
