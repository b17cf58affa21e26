using System.Text;
using UnusedInVesk;
using Vantor;

namespace AssetManager;

/// <summary>
/// What the package map and the dependency table share: their text and integer encoding (a BinaryReader
/// and BinaryWriter over UTF-8: 32-bit little-endian integers, texts as their 7-bit-grouped byte count and
/// UTF-8 bytes), the envelope around their files and the failures a damaged file raises.
/// </summary>
internal static class ContentTableIo
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static bool IsReadFailure(Exception e) =>
        e is EndOfStreamException or IOException or InvalidDataException or FormatException
            or ArgumentException or OverflowException;

    /// <summary>A count read from the file; a negative one is damage, not an empty table.</summary>
    public static int ReadCount(BinaryReader reader, string what)
    {
        int count = reader.ReadInt32();
        if (count < 0)
        {
            throw new InvalidDataException($"Negative {what} count {count}.");
        }

        return count;
    }

    public static byte[] Serialize(Action<BinaryWriter> write)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Utf8, leaveOpen: true))
        {
            write(writer);
        }

        return stream.ToArray();
    }

    public static T? Deserialize<T>(byte[] plain, Func<BinaryReader, T?> read) where T : class
    {
        using var reader = new BinaryReader(new MemoryStream(plain, writable: false), Utf8);
        return read(reader);
    }

    public static byte[] SealFile(Action<BinaryWriter> write, string keyName, ContentEnvelope? envelope) =>
        (envelope ?? EncryptConfig.Envelope).Seal(Serialize(write), keyName);

    /// <summary>Opens an enveloped table file and reads it; null, with an error in the engine log, when it does not open.</summary>
    public static T? OpenFile<T>(byte[] file, string keyName, ContentEnvelope? envelope, Func<BinaryReader, T?> read) where T : class
    {
        byte[]? plain = (envelope ?? EncryptConfig.Envelope).Open(file, keyName);
        if (plain is null)
        {
            EngineLog.LogError($"{keyName}: the file does not decrypt (wrong content keys or damaged data).");
            return null;
        }
        return Deserialize(plain, read);
    }
}
