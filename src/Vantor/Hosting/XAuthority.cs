using System.Buffers.Binary;
using System.Text;

namespace Vantor.Hosting;

/// <summary>
/// The X authority file (XAUTHORITY, else ~/.Xauthority): records of a connection family, an address, a display
/// number, an authorisation name and its data, each field a big-endian 16-bit length and its bytes. Read so the
/// display check can present the same cookie the window layer will, and so see a refusal before the window layer
/// does.
/// </summary>
internal static class XAuthority
{
    /// <summary>The only authorisation the check presents: a 16-byte cookie the server compares.</summary>
    public const string CookieName = "MIT-MAGIC-COOKIE-1";

    // Connection families as the file stores them.
    public const int FamilyInternet = 0;
    public const int FamilyInternet6 = 6;
    public const int FamilyLocal = 256;
    public const int FamilyWild = 65535;

    /// <summary>The file the X client library reads, or null when none is named and there is no home folder.</summary>
    public static string? DefaultPath()
    {
        string? named = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (!string.IsNullOrEmpty(named))
        {
            return named;
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".Xauthority");
    }

    /// <summary>
    /// The cookie for a display: the first record of the cookie kind whose family and address name this connection
    /// (or that matches any address) and whose number is the display's (or empty, which matches every number).
    /// Null when the file is missing, unreadable or has no such record; the server may still let the client in.
    /// </summary>
    public static byte[]? FindCookie(string? path, int family, ReadOnlySpan<byte> address, int displayNumber)
    {
        if (path == null)
        {
            return null;
        }

        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }

        return FindCookie(file, family, address, displayNumber);
    }

    internal static byte[]? FindCookie(ReadOnlySpan<byte> file, int family, ReadOnlySpan<byte> address, int displayNumber)
    {
        byte[] number = Encoding.ASCII.GetBytes(displayNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        byte[] cookieName = Encoding.ASCII.GetBytes(CookieName);
        int offset = 0;
        while (offset + 2 <= file.Length)
        {
            int recordFamily = BinaryPrimitives.ReadUInt16BigEndian(file[offset..]);
            offset += 2;
            if (!TryField(file, ref offset, out var recordAddress) || !TryField(file, ref offset, out var recordNumber)
                || !TryField(file, ref offset, out var name) || !TryField(file, ref offset, out var data))
            {
                // A cut-off record ends the file, as it does for the X client library.
                return null;
            }

            bool addressMatches = recordFamily == FamilyWild || (recordFamily == family && recordAddress.SequenceEqual(address));
            bool numberMatches = recordNumber.Length == 0 || recordNumber.SequenceEqual(number);
            if (addressMatches && numberMatches && name.SequenceEqual(cookieName))
            {
                return data.ToArray();
            }
        }

        return null;
    }

    private static bool TryField(ReadOnlySpan<byte> file, ref int offset, out ReadOnlySpan<byte> field)
    {
        field = default;
        if (offset + 2 > file.Length)
        {
            return false;
        }

        int length = BinaryPrimitives.ReadUInt16BigEndian(file[offset..]);
        offset += 2;
        if (offset + length > file.Length)
        {
            return false;
        }

        field = file.Slice(offset, length);
        offset += length;
        return true;
    }
}
