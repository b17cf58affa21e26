using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vantor;

/// <summary>
/// Checks a PNG file's structure before the decoder sees it, so that no allocation of the decoder can exceed what
/// the file holds and its header declares: every chunk must fit in the bytes that remain, the image data (the IDAT
/// chunks) may not be larger than its pixels can need, and it must inflate to exactly the size the header gives.
/// The decoder trusts declared lengths (a 512 MiB IDAT length in a 123-byte file makes it reserve a gigabyte) and
/// grows its inflate buffer without limit, so a small file could otherwise take any amount of memory.
/// </summary>
internal static class PngStructure
{
    private const int SignatureLength = 8;

    /// <summary>Length, type and CRC around each chunk's data.</summary>
    private const int ChunkOverhead = 12;

    private const uint Ihdr = 0x49484452;
    private const uint Idat = 0x49444154;
    private const uint Iend = 0x49454E44;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // Adam7 passes: first column, first row, column step, row step.
    private static ReadOnlySpan<byte> Passes => [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    public static bool TryCheck(byte[] data, out int width, out int height, out string error)
    {
        width = 0;
        height = 0;
        int position = SignatureLength;
        int channels = 0;
        int bitDepth = 0;
        bool interlaced = false;
        bool seenHeader = false;
        long imageDataLength = 0;
        var imageData = new List<(int Offset, int Length)>();
        while (true)
        {
            int remaining = data.Length - position;
            if (remaining < ChunkOverhead)
            {
                error = "the file ends before its IEND chunk";
                return false;
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(position));
            uint type = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(position + 4));
            if (length > (uint)(remaining - ChunkOverhead))
            {
                error = $"the chunk \"{TypeName(type)}\" at byte {position} declares {length} bytes of data, but only {remaining - ChunkOverhead} remain";
                return false;
            }

            int dataOffset = position + 8;
            if (!seenHeader)
            {
                if (type != Ihdr || length != 13)
                {
                    error = "the file does not begin with its IHDR chunk";
                    return false;
                }
                if (!TryReadHeader(data.AsSpan(dataOffset, 13), out width, out height, out channels, out bitDepth, out interlaced, out error))
                {
                    return false;
                }

                seenHeader = true;
            }
            else if (type == Idat)
            {
                imageDataLength += length;
                imageData.Add((dataOffset, (int)length));
            }
            else if (type == Iend)
            {
                break;
            }

            position = dataOffset + (int)length + 4;
        }

        if (imageData.Count == 0)
        {
            error = "the file has no IDAT chunk";
            return false;
        }

        long needed = RawLength(width, height, channels * bitDepth, interlaced);
        // Deflate can grow incompressible data by at most an eighth (fixed codes of 9 bits a byte), plus its headers.
        long mostCompressed = needed + needed / 8 + 1024;
        if (imageDataLength > mostCompressed)
        {
            error = $"its IDAT chunks hold {imageDataLength} bytes, more than a {width}x{height} image can need ({mostCompressed})";
            return false;
        }

        return TryCheckInflatedLength(data, imageData, needed, width, height, out error);
    }

    private static bool TryReadHeader(ReadOnlySpan<byte> header, out int width, out int height, out int channels, out int bitDepth,
        out bool interlaced, out string error)
    {
        uint declaredWidth = BinaryPrimitives.ReadUInt32BigEndian(header);
        uint declaredHeight = BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
        width = (int)Math.Min(declaredWidth, int.MaxValue);
        height = (int)Math.Min(declaredHeight, int.MaxValue);
        bitDepth = header[8];
        int colorType = header[9];
        interlaced = header[12] == 1;
        channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => 0,
        };
        if (!ImageCodec.TryCheckSize(declaredWidth, declaredHeight, out error))
        {
            return false;
        }

        bool depthFits = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        if (!depthFits)
        {
            error = $"the header gives colour type {colorType} with {bitDepth} bits, which PNG does not define";
            return false;
        }
        if (header[10] != 0 || header[11] != 0 || header[12] > 1)
        {
            error = "the header names a compression, filter or interlace method PNG does not define";
            return false;
        }

        error = "";
        return true;
    }

    /// <summary>Bytes of filtered scanlines (a filter byte before each row) that the image's pixels take.</summary>
    private static long RawLength(int width, int height, int bitsPerPixel, bool interlaced)
    {
        if (!interlaced)
        {
            return height * RowLength(width, bitsPerPixel);
        }

        long total = 0;
        var passes = Passes;
        for (int p = 0; p < passes.Length; p += 4)
        {
            long columns = width > passes[p] ? (width - passes[p] + passes[p + 2] - 1) / passes[p + 2] : 0;
            long rows = height > passes[p + 1] ? (height - passes[p + 1] + passes[p + 3] - 1) / passes[p + 3] : 0;
            if (columns > 0 && rows > 0)
            {
                total += rows * RowLength(columns, bitsPerPixel);
            }
        }
        return total;
    }

    private static long RowLength(long width, int bitsPerPixel) => 1 + (width * bitsPerPixel + 7) / 8;

    /// <summary>Inflates the image data into a small scratch buffer, only counting, and stops as soon as it exceeds what
    /// the header needs.</summary>
    private static bool TryCheckInflatedLength(byte[] data, List<(int Offset, int Length)> imageData, long needed, int width,
        int height, out string error)
    {
        byte[] scratch = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var inflater = new ZLibStream(new ChunkDataStream(data, imageData), CompressionMode.Decompress);
            long inflated = 0;
            int read;
            while ((read = inflater.Read(scratch, 0, scratch.Length)) > 0)
            {
                inflated += read;
                if (inflated > needed)
                {
                    error = $"its image data inflates to more than the {needed} bytes a {width}x{height} image needs";
                    return false;
                }
            }
            if (inflated < needed)
            {
                error = $"its image data inflates to {inflated} bytes, a {width}x{height} image needs {needed}";
                return false;
            }
        }
        catch (InvalidDataException e)
        {
            error = "its image data is not a valid zlib stream: " + e.Message;
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }

        error = "";
        return true;
    }

    private static string TypeName(uint type)
    {
        Span<char> name = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            byte b = (byte)(type >> (24 - 8 * i));
            name[i] = b is >= 0x21 and < 0x7F ? (char)b : '?';
        }
        return new string(name);
    }

    /// <summary>The data of the IDAT chunks read as one stream, without copying them together.</summary>
    private sealed class ChunkDataStream(byte[] data, List<(int Offset, int Length)> chunks) : Stream
    {
        private int _chunk;
        private int _inChunk;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_chunk < chunks.Count && _inChunk == chunks[_chunk].Length)
            {
                _chunk++;
                _inChunk = 0;
            }
            if (_chunk == chunks.Count || buffer.IsEmpty)
            {
                return 0;
            }

            var (start, length) = chunks[_chunk];
            int count = Math.Min(buffer.Length, length - _inChunk);
            data.AsSpan(start + _inChunk, count).CopyTo(buffer);
            _inChunk += count;
            return count;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
