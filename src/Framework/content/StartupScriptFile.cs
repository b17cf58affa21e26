using System.Text;
using Vantor.Crypto;

namespace UnusedInVesk;

/// <summary>
/// The start-up script file: the script's UTF-8 text encrypted whole under the key of the name "launch", without
/// the envelope's header. The launcher reads it; the content builder writes it.
/// </summary>
public static class StartupScriptFile
{
    public const string KeyName = "launch";

    /// <summary>The file name the content builder writes at the root of the packaged content.</summary>
    public const string FileName = "launch.bytes";

    public static byte[] ToFileBytes(ReadOnlySpan<byte> source, ContentEnvelope envelope) =>
        Xxtea.Encrypt(source, KeyBytes(envelope));

    /// <summary>The script text, or null when the bytes do not decrypt under the key (wrong key or damaged).</summary>
    public static string? ReadText(ReadOnlySpan<byte> file, ContentEnvelope envelope) =>
        Xxtea.Decrypt(file, KeyBytes(envelope)) is { } plain ? Encoding.UTF8.GetString(plain) : null;

    private static byte[] KeyBytes(ContentEnvelope envelope) => Encoding.UTF8.GetBytes(envelope.GetKey(KeyName));
}
