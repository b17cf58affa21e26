using System.Buffers.Binary;

namespace Vantor;

/// <summary>
/// Turns the first face of a TrueType/OpenType collection (.ttc) into a stand-alone font file: the glyph
/// rasteriser reads single fonts only, and the table offsets of a collection count from the start of the
/// collection, so the face's tables are copied out and their offsets rewritten.
/// </summary>
internal static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 16 && data[0] == (byte)'t' && data[1] == (byte)'t' && data[2] == (byte)'c' && data[3] == (byte)'f';

    /// <summary>The first face as a font file; <paramref name="data"/> itself when it is not a collection.</summary>
    public static byte[] FirstFace(byte[] data)
    {
        if (!IsCollection(data))
        {
            return data;
        }

        var span = data.AsSpan();
        uint fontCount = BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
        if (fontCount == 0)
        {
            throw new InvalidDataException("the font collection holds no font");
        }

        int faceStart = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span[12..]));
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(span[(faceStart + 4)..]);
        int directorySize = 12 + 16 * tableCount;
        if (faceStart + directorySize > data.Length)
        {
            throw new InvalidDataException("the font collection's table directory is cut short");
        }

        int size = directorySize;
        for (int i = 0; i < tableCount; i++)
        {
            var record = span.Slice(faceStart + 12 + 16 * i, 16);
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            if (offset < 0 || length < 0 || offset > data.Length - length)
            {
                throw new InvalidDataException("a table of the font collection lies outside the file");
            }

            size = checked(size + ((length + 3) & ~3));
        }

        byte[] face = new byte[size];
        span.Slice(faceStart, directorySize).CopyTo(face);
        int write = directorySize;
        for (int i = 0; i < tableCount; i++)
        {
            var record = span.Slice(faceStart + 12 + 16 * i, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            span.Slice(offset, length).CopyTo(face.AsSpan(write));
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(12 + 16 * i + 8), (uint)write);
            write += (length + 3) & ~3;
        }

        return face;
    }
}
