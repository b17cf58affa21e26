using System.Text;
using Vantor.Crypto;

namespace UnusedInVesk;

/// <summary>
/// The envelope of every encrypted content file: the 24-byte header, then the XXTEA ciphertext of the
/// content under the key of the content's name. One instance per set of key settings: the running
/// system uses <see cref="EncryptConfig.Envelope"/>, the content builder one made from its own settings.
/// </summary>
public sealed class ContentEnvelope
{
    public const int HeaderLength = ContentKeySettings.MagicCodeLength;

    private readonly byte[] magicCode;

    public ContentEnvelope(ContentKeySettings settings)
    {
        Settings = settings;
        magicCode = settings.MagicCode.ToArray();
        // Invalid UTF-8 sequences become U+FFFD, so the text need not have 24 characters.
        MagicCodeStr = Encoding.UTF8.GetString(magicCode);
    }

    public ContentKeySettings Settings { get; }

    public ReadOnlySpan<byte> MagicCode => magicCode;

    public string MagicCodeStr { get; }

    public string Salt => Settings.Salt;

    /// <summary>The key text of a content name; built on each call and never stored.</summary>
    public string GetKey(string name) => string.Concat(Salt, "_", name, "_", MagicCodeStr);

    /// <summary>A new array: the header followed by <paramref name="bytes"/>.</summary>
    public byte[] AddMagicHeader(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        byte[] result = new byte[HeaderLength + bytes.Length];
        magicCode.CopyTo(result, 0);
        bytes.CopyTo(result, HeaderLength);
        return result;
    }

    /// <summary>
    /// The bytes after the first 24 when there are more than 24, else the input itself. The dropped bytes
    /// are not compared with the header.
    /// </summary>
    public byte[] RemoveMagicHeader(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return bytes.Length > HeaderLength ? bytes[HeaderLength..] : bytes;
    }

    /// <summary>Writes an envelope: the header, then <paramref name="content"/> encrypted under the key of <paramref name="keyName"/>.</summary>
    public byte[] Seal(ReadOnlySpan<byte> content, string keyName)
    {
        // One array for header and ciphertext: the cipher writes straight behind the header.
        byte[] file = new byte[HeaderLength + Xxtea.EncryptedLength(content.Length)];
        MagicCode.CopyTo(file);
        Xxtea.Encrypt(content, GetKey(keyName), file.AsSpan(HeaderLength));
        return file;
    }

    /// <summary>Reads an envelope; null when the key is wrong or the file is damaged.</summary>
    public byte[]? Open(byte[] file, string keyName)
    {
        ArgumentNullException.ThrowIfNull(file);
        // Same bytes as RemoveMagicHeader, without copying the ciphertext first.
        ReadOnlySpan<byte> cipher = file.Length > HeaderLength ? file.AsSpan(HeaderLength) : file;
        return Xxtea.Decrypt(cipher, GetKey(keyName));
    }
}
