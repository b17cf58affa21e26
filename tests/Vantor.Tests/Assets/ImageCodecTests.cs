/*
 * Checks that the image decoder reads valid PNG and JPEG data correctly and refuses damaged data
 * cheaply, with a message that says why. The inputs are built in memory: PNGs through PngFile or a
 * texture, JPEGs through an image writer or the bare header from Jpeg. The damaged cases run
 * through one theory that also measures allocation, and the last test covers the callback that may
 * refuse an image by its size.
 */
using System.Buffers.Binary;
using StbImageWriteSharp;

namespace Vantor.Tests.Assets;

public class ImageCodecTests
{
    /// <summary>
    /// Each row holds a label, a function that builds the file and text the error must contain.
    /// Sizes in the messages count four bytes per pixel and one filter byte per row: 64 * (1 + 64 *
    /// 4) = 16448, and 4 * (1 + 4 * 4) = 68.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> DamagedImages() => new()
    {
        { "an IDAT length beyond the file's end", () => PngFile.WithLyingImageDataLength(512u << 20), "declares 536870912 bytes of data, but only" },
        { "image data that inflates far beyond the header's size", () => PngFile.WithImageData(64, 64, PngFile.Zlib(new byte[16 << 20])), "inflates to more than the 16448 bytes a 64x64 image needs" },
        { "more image data than the header's size can need", () => PngFile.WithImageData(1, 1, new byte[2048]), "hold 2048 bytes, more than a 1x1 image can need" },
        { "image data short of the header's size", () => PngFile.WithImageData(4, 4, PngFile.Zlib(new byte[10])), "inflates to 10 bytes, a 4x4 image needs 68" },
        { "image data that is not zlib", () => PngFile.WithImageData(1, 1, [1, 2, 3, 4, 5]), "not a valid zlib stream" },
        { "no IEND chunk", () => PngFile.Of(("IHDR", PngFile.Header(1, 1)), ("IDAT", PngFile.Zlib(new byte[5]))), "ends before its IEND chunk" },
        { "no IDAT chunk", () => PngFile.Of(("IHDR", PngFile.Header(1, 1)), ("IEND", [])), "has no IDAT chunk" },
        { "another chunk before IHDR", () => PngFile.Of(("tEXt", [65]), ("IHDR", PngFile.Header(1, 1)), ("IEND", [])), "does not begin with its IHDR chunk" },
        { "a bit depth the colour type lacks", () => PngFile.Of(("IHDR", PngFile.Header(1, 1, bitDepth: 4, colorType: 2)), ("IEND", [])), "colour type 2 with 4 bits" },
        { "a JPEG frame of 8192x8192 in a few bytes", () => Jpeg(8192, 8192), "too few for a 8192x8192 image" },
        { "a JPEG segment longer than the file", () => [0xFF, 0xD8, 0xFF, 0xE0, 0x7F, 0xFF, 0, 0], "declares 32767 bytes, but only 4 remain" },
        { "a file that is neither PNG nor JPEG", () => [(byte)'B', (byte)'M', 0, 0, 0, 0, 0, 0], "neither PNG nor JPEG" },
    };

    [Theory]
    [MemberData(nameof(DamagedImages))]
    public void DamagedImagesAreRefusedBeforeTheDecoderAllocates(string @case, Func<byte[]> make, string reason)
    {
        byte[] data = make();
        // Read after the input is built, so that the 16 MiB some rows compress is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();

        bool decoded = ImageCodec.TryDecode(data, out _, out _, out _, out string error);

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(decoded, @case);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The limit is 262144 bytes. An 8192x8192 image at four bytes per pixel needs 256 MiB, so
        // allocating the pixels before the check fails the test.
        Assert.True(allocated < 256 << 10, $"{@case}: {allocated} bytes allocated");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void InterlacedAndPlainPngsOfEveryRowLengthDecode(byte interlace)
    {
        // 13x7 grey at 2 bits: rows and Adam7 passes end inside a byte.
        const int width = 13, height = 7;
        var raw = new List<byte>();
        // Each pass is first column, first row, column step and row step; a plain image is one
        // pass over everything.
        int[][] passes = interlace == 0 ? [[0, 0, 1, 1]] : [[0, 0, 8, 8], [4, 0, 8, 8], [0, 4, 4, 8], [2, 0, 4, 4], [0, 2, 2, 4], [1, 0, 2, 2], [0, 1, 1, 2]];
        foreach (int[] p in passes)
        {
            // Rounds up to count a last partial step: 13 columns from 4 in steps of 8 give (13 - 4
            // + 7) / 8 = 2, columns 4 and 12.
            int columns = width > p[0] ? (width - p[0] + p[2] - 1) / p[2] : 0;
            int rows = height > p[1] ? (height - p[1] + p[3] - 1) / p[3] : 0;
            for (int r = 0; r < rows && columns > 0; r++)
            {
                // Each row begins with filter type 0, followed by its 2-bit samples rounded up to
                // whole bytes: 13 columns take 26 bits, so 4 bytes.
                raw.Add(0);
                raw.AddRange(Enumerable.Repeat((byte)0xFF, (columns * 2 + 7) / 8));
            }
        }
        byte[] png = PngFile.Of(("IHDR", PngFile.Header(width, height, bitDepth: 2, colorType: 0, interlace: interlace)), ("IDAT", PngFile.Zlib([.. raw])), ("IEND", []));

        Assert.True(ImageCodec.TryDecode(png, out int w, out int h, out byte[] pixels, out string error), error);
        Assert.Equal((width, height), (w, h));
        // All sample bits are set, which is white, and alpha is opaque. A decoder that misjudged a
        // row's length would take a filter byte 0 for pixels and produce something darker.
        Assert.All(pixels, b => Assert.Equal(255, b));
    }

    [Fact]
    public void AJpegDecodesToItsSizeAndColour()
    {
        byte[] rgba = new byte[16 * 8 * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)200, (byte)40, (byte)90, (byte)255);
        }
        using var file = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, 16, 8, ColorComponents.RedGreenBlueAlpha, file, 95);

        Assert.True(ImageCodec.TryDecode(file.ToArray(), out int width, out int height, out byte[] pixels, out string error), error);
        Assert.Equal((16, 8), (width, height));
        // JPEG is lossy, so each channel may differ by 5 from the 200, 40 and 90 written.
        Assert.InRange(pixels[0], 195, 205);
        Assert.InRange(pixels[1], 35, 45);
        Assert.InRange(pixels[2], 85, 95);
    }

    [Fact]
    public void TheAdmissionSeesTheSizeBeforeDecodingAndMayRefuseIt()
    {
        byte[] png = new Texture2D(3, 2).EncodeToPng();
        (int, int) seen = default;

        // Text returned by the callback refuses the image and comes back unchanged as the error.
        bool decoded = ImageCodec.TryDecode(png, (w, h) =>
        {
            seen = (w, h);
            return "over budget";
        }, out _, out _, out _, out string error);

        Assert.False(decoded);
        Assert.Equal((3, 2), seen);
        Assert.Equal("over budget", error);
    }

    /// <summary>A baseline JPEG's frame header (three components, 2x2 luma sampling) with nothing after it.</summary>
    private static byte[] Jpeg(int width, int height)
    {
        // The segment length 17 covers itself, the precision, both sizes, the component count and
        // three bytes for each of three components: 2 + 1 + 4 + 1 + 9. Height belongs at offset 5
        // and width at 7, both big-endian, so 8192 is stored as 0x20, 0x00.
        byte[] frame = [0xFF, 0xC0, 0, 17, 8, 0, 0, 0, 0, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1];
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(7), (ushort)width);
        return [0xFF, 0xD8, .. frame, 0xFF, 0xD9];
    }
}
