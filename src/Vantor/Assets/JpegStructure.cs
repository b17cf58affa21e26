using System.Buffers.Binary;

namespace Vantor;

/// <summary>
/// Checks a JPEG file's structure up to its frame header before the decoder sees it: every segment must fit in the
/// bytes that remain, and the entropy-coded data after the frame header must be large enough for the declared size.
/// Each 8x8 block of each component costs at least one bit in any scan that codes it, so a file with fewer bytes than
/// blocks / 8 cannot hold its image; without this a few hundred bytes could make the decoder allocate its whole
/// declared size (and, for progressive files, coefficient buffers of twice that).
/// </summary>
internal static class JpegStructure
{
    private const byte StartOfImage = 0xD8;
    private const byte EndOfImage = 0xD9;
    private const byte StartOfScan = 0xDA;

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == StartOfImage && data[2] == 0xFF;

    public static bool TryCheck(byte[] data, out int width, out int height, out string error)
    {
        width = 0;
        height = 0;
        int position = 2;
        while (true)
        {
            // Markers may be padded with any number of 0xFF bytes.
            while (position < data.Length && data[position] == 0xFF && position + 1 < data.Length && data[position + 1] == 0xFF)
            {
                position++;
            }
            if (data.Length - position < 4 || data[position] != 0xFF)
            {
                error = "the file ends or breaks off before its frame header";
                return false;
            }

            byte marker = data[position + 1];
            if (marker is EndOfImage or StartOfScan)
            {
                error = "the file has no frame header before its image data";
                return false;
            }
            if (marker is StartOfImage or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                position += 2;
                continue;
            }

            int length = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(position + 2));
            int remaining = data.Length - position - 2;
            if (length < 2 || length > remaining)
            {
                error = $"the segment 0xFF{marker:X2} at byte {position} declares {length} bytes, but only {remaining} remain";
                return false;
            }
            if (IsFrameHeader(marker))
            {
                return TryCheckFrame(data.AsSpan(position + 4, length - 2), data.Length - (position + 2 + length), out width, out height, out error);
            }

            position += 2 + length;
        }
    }

    // SOF0..SOF15 except DHT (C4), JPG (C8) and DAC (CC), which share the range.
    private static bool IsFrameHeader(byte marker) => marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;

    private static bool TryCheckFrame(ReadOnlySpan<byte> frame, int bytesAfter, out int width, out int height, out string error)
    {
        width = 0;
        height = 0;
        if (frame.Length < 6)
        {
            error = "its frame header is cut short";
            return false;
        }

        height = BinaryPrimitives.ReadUInt16BigEndian(frame[1..]);
        width = BinaryPrimitives.ReadUInt16BigEndian(frame[3..]);
        int components = frame[5];
        if (width == 0 || height == 0)
        {
            error = $"the frame header declares {width}x{height} pixels";
            return false;
        }
        if (!ImageCodec.TryCheckSize((uint)width, (uint)height, out error))
        {
            return false;
        }
        if (components == 0 || frame.Length < 6 + 3 * components)
        {
            error = "its frame header lists no components or is cut short";
            return false;
        }

        int maxH = 1;
        int maxV = 1;
        for (int c = 0; c < components; c++)
        {
            byte sampling = frame[7 + 3 * c];
            maxH = Math.Max(maxH, sampling >> 4);
            maxV = Math.Max(maxV, sampling & 15);
        }

        long blocks = 0;
        for (int c = 0; c < components; c++)
        {
            byte sampling = frame[7 + 3 * c];
            int h = Math.Max(1, sampling >> 4);
            int v = Math.Max(1, sampling & 15);
            long columns = ((long)width * h + maxH - 1) / maxH;
            long rows = ((long)height * v + maxV - 1) / maxV;
            blocks += ((columns + 7) / 8) * ((rows + 7) / 8);
        }
        long leastBytes = (blocks + 7) / 8;
        if (bytesAfter < leastBytes)
        {
            error = $"the file holds {bytesAfter} bytes after its frame header, too few for a {width}x{height} image (at least {leastBytes})";
            return false;
        }

        error = "";
        return true;
    }
}
