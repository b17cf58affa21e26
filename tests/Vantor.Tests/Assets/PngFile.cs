using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vantor.Tests.Assets;

/// <summary>Hand-built PNG files, chunk by chunk, for the cases an encoder never writes. CRCs are left zero: the
/// reader does not check them.</summary>
internal static class PngFile
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Header(int width, int height, byte bitDepth = 8, byte colorType = 6, byte interlace = 0)
    {
        byte[] data = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(data, width);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(4), height);
        data[8] = bitDepth;
        data[9] = colorType;
        data[12] = interlace;
        return data;
    }

    /// <summary>A signature and the given chunks, each with its true length.</summary>
    public static byte[] Of(params (string Type, byte[] Data)[] chunks)
    {
        using var file = new MemoryStream();
        file.Write(Signature);
        foreach (var (type, data) in chunks)
        {
            WriteChunk(file, type, data, (uint)data.Length);
        }
        return file.ToArray();
    }

    /// <summary>A 1x1 image whose IDAT chunk declares <paramref name="declaredLength"/> bytes but holds a few.</summary>
    public static byte[] WithLyingImageDataLength(uint declaredLength)
    {
        using var file = new MemoryStream();
        file.Write(Signature);
        WriteChunk(file, "IHDR", Header(1, 1), 13);
        WriteChunk(file, "IDAT", Zlib(new byte[5]), declaredLength);
        WriteChunk(file, "IEND", [], 0);
        return file.ToArray();
    }

    /// <summary>A valid RGBA8 image of the given size with its image data replaced by <paramref name="imageData"/>.</summary>
    public static byte[] WithImageData(int width, int height, byte[] imageData) =>
        Of(("IHDR", Header(width, height)), ("IDAT", imageData), ("IEND", []));

    public static byte[] Zlib(byte[] raw)
    {
        using var packed = new MemoryStream();
        using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(raw);
        }
        return packed.ToArray();
    }

    private static void WriteChunk(Stream file, string type, byte[] data, uint declaredLength)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(number, declaredLength);
        file.Write(number);
        file.Write(Encoding.ASCII.GetBytes(type));
        file.Write(data);
        file.Write(stackalloc byte[4]);
    }
}
