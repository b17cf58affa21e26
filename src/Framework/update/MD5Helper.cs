using System.Security.Cryptography;
using System.Text;

namespace AssetManager;

/// <summary>
/// MD5 and SHA-1 digests of texts and files as upper-case hexadecimal. Callers that compare with server data
/// (which is lower-case) lower-case the result first.
/// </summary>
public static class MD5Helper
{
    /// <summary>A text builder kept for scripts; the digests do not use it.</summary>
    public static readonly StringBuilder stringBuilder = new();

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="content"/>.</summary>
    public static string ComputeStringMD5(string content) => ByteArrayToHexString(MD5.HashData(Encoding.UTF8.GetBytes(content)));

    /// <summary>SHA-1 of the UTF-8 bytes of <paramref name="content"/>.</summary>
    public static string ComputeStringSha1(string content) => ByteArrayToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(content)));

    /// <summary>MD5 of the file's bytes; "" when the file does not exist. A read error raises (the file is closed).</summary>
    public static string ComputeFileMD5(string fileName) => ComputeFile(fileName, static stream => MD5.HashData(stream));

    /// <summary>SHA-1 of the file's bytes; "" when the file does not exist. A read error raises (the file is closed).</summary>
    public static string ComputeFileSha1(string fileName) => ComputeFile(fileName, static stream => SHA1.HashData(stream));

    /// <summary>Two upper-case hexadecimal digits per byte, in array order; "" for null.</summary>
    public static string ByteArrayToHexString(byte[]? buf) => buf == null ? "" : Convert.ToHexString(buf);

    private static string ComputeFile(string fileName, Func<Stream, byte[]> digest)
    {
        if (!File.Exists(fileName))
        {
            return "";
        }

        using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024,
            FileOptions.SequentialScan);
        return ByteArrayToHexString(digest(stream));
    }
}
