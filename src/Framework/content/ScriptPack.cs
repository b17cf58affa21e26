using System.Text;
using AssetManager;

namespace UnusedInVesk;

/// <summary>
/// The script pack of a module ("config.bytes"): the envelope under the key name "config" around one
/// LZMA-alone stream whose body is a run of records, each a name (7-bit-grouped UTF-8 byte count, then the
/// bytes), a 32-bit little-endian data length and the data, up to the end of the body. A record's name is the
/// script's dotted name below its module ("script.main" in the pack of "updater"). The one reader and writer of
/// the format: the script-pack cache, the content builder and the tests all use it.
/// </summary>
public static class ScriptPack
{
    public const string FileName = "config.bytes";
    public const string KeyName = "config";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The relative name of a module's pack below a content root: "/" + module + "/config.bytes".</summary>
    public static string PathOf(string module) => "/" + module + "/" + FileName;

    /// <summary>The decompressed body: every record in the given order.</summary>
    /// <exception cref="ArgumentException">A name is empty or occurs twice.</exception>
    public static byte[] WriteBody(IEnumerable<KeyValuePair<string, byte[]>> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        var names = new HashSet<string>(StringComparer.Ordinal);
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Utf8, leaveOpen: true))
        {
            foreach (var (name, data) in records)
            {
                if (!names.Add(name))
                {
                    throw new ArgumentException($"The script pack already has a record \"{name}\".", nameof(records));
                }

                WriteRecord(writer, name, data);
            }
        }
        return stream.ToArray();
    }

    /// <summary>Writes one record at the writer's position.</summary>
    public static void WriteRecord(BinaryWriter writer, string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        writer.Write(name);
        writer.Write(data.Length);
        writer.Write(data);
    }

    /// <summary>The pack file's bytes: the body compressed and sealed under "config".</summary>
    public static byte[] ToFileBytes(IEnumerable<KeyValuePair<string, byte[]>> records, ContentEnvelope? envelope = null) =>
        (envelope ?? EncryptConfig.Envelope).Seal(LzmaAlone.Compress(WriteBody(records)), KeyName);

    /// <summary>A reader over a decompressed body, for <see cref="ReadRecord"/>.</summary>
    public static BinaryReader OpenBody(byte[] body) => new(new MemoryStream(body, writable: false), Utf8);

    /// <summary>
    /// Reads the record at the reader's position. A body that ends inside the record, a negative length or
    /// a damaged name raises <see cref="InvalidDataException"/> naming the record.
    /// </summary>
    public static KeyValuePair<string, byte[]> ReadRecord(BinaryReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var body = reader.BaseStream;
        long start = body.Position;
        string name;
        try
        {
            name = reader.ReadString();
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException)
        {
            throw new InvalidDataException($"The script pack record at byte {start} has a damaged or cut-off name.", e);
        }
        if (body.Length - body.Position < sizeof(int))
        {
            throw new InvalidDataException($"The script pack record \"{name}\" is cut off before its length.");
        }

        int length = reader.ReadInt32();
        if (length < 0)
        {
            throw new InvalidDataException($"The script pack record \"{name}\" has the negative length {length}.");
        }
        // Checked before allocating, so a damaged length cannot ask for more memory than the body holds.
        long left = body.Length - body.Position;
        if (length > left)
        {
            throw new InvalidDataException($"The script pack record \"{name}\" is cut off: it declares {length} bytes, {left} are left.");
        }

        return new KeyValuePair<string, byte[]>(name, reader.ReadBytes(length));
    }

    /// <summary>Every record of a whole pack file, in file order; for the builder's checks and the tests.</summary>
    /// <exception cref="InvalidDataException">The file does not open, decompress or parse.</exception>
    public static List<KeyValuePair<string, byte[]>> ReadFile(byte[] file, ContentEnvelope? envelope = null)
    {
        byte[] compressed = (envelope ?? EncryptConfig.Envelope).Open(file, KeyName)
            ?? throw new InvalidDataException("The script pack does not decrypt (wrong content keys or damaged data).");
        var records = new List<KeyValuePair<string, byte[]>>();
        using var reader = OpenBody(LzmaAlone.Decompress(compressed));
        while (reader.BaseStream.Position < reader.BaseStream.Length)
        {
            records.Add(ReadRecord(reader));
        }

        return records;
    }
}
