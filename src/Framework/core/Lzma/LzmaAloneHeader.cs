using System.Buffers.Binary;

namespace UnusedInVesk;

/// <summary>
/// The 13-byte head of an LZMA-alone stream: the properties byte ((pb × 5 + lp) × 9 + lc), the dictionary size
/// (unsigned 32-bit little-endian) and the uncompressed length (signed 64-bit little-endian, -1 when the data is
/// closed by an end marker instead).
/// </summary>
public readonly record struct LzmaAloneHeader(byte Properties, uint DictionarySize, long UncompressedSize)
{
    public const int Size = 13;

    /// <summary>The uncompressed length that says "read until the end marker".</summary>
    public const long UnknownSize = -1;

    /// <summary>The highest valid properties byte (lc 8, lp 4, pb 4).</summary>
    public const byte MaxProperties = (4 * 5 + 4) * 9 + 8;

    public bool HasKnownSize => UncompressedSize != UnknownSize;

    public void Write(Span<byte> destination)
    {
        if (destination.Length < Size)
        {
            throw new ArgumentException("An LZMA-alone header needs 13 bytes.", nameof(destination));
        }

        destination[0] = Properties;
        BinaryPrimitives.WriteUInt32LittleEndian(destination[1..], DictionarySize);
        BinaryPrimitives.WriteInt64LittleEndian(destination[5..], UncompressedSize);
    }

    /// <summary>Reads a header; raises <see cref="InvalidDataException"/> for a short or impossible one.</summary>
    public static LzmaAloneHeader Read(ReadOnlySpan<byte> source)
    {
        if (source.Length < Size)
        {
            throw new InvalidDataException(
                $"LZMA stream is damaged: {source.Length} bytes are too few for the 13-byte header.");
        }

        var header = new LzmaAloneHeader(source[0], BinaryPrimitives.ReadUInt32LittleEndian(source[1..]),
            BinaryPrimitives.ReadInt64LittleEndian(source[5..]));
        if (header.Properties > MaxProperties)
        {
            throw new InvalidDataException($"LZMA stream is damaged: properties byte 0x{header.Properties:X2} is out of range.");
        }

        if (header.UncompressedSize < UnknownSize)
        {
            throw new InvalidDataException($"LZMA stream is damaged: negative uncompressed size {header.UncompressedSize}.");
        }

        return header;
    }
}
