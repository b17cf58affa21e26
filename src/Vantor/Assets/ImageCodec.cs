using StbImageSharp;
using StbImageWriteSharp;

namespace Vantor;

/// <summary>
/// The one image reader and PNG writer of the engine. Pixels are RGBA8 with the bottom row first, the engine's
/// texture layout (texture coordinate v = 0 at the bottom); files keep the top row first, so both ways flip once.
/// </summary>
internal static class ImageCodec
{
    /// <summary>The largest side of an image the engine decodes (what GPUs take as a texture side).</summary>
    public const int MaxSide = 16384;

    /// <summary>The most pixels an image may have (256 MiB of RGBA8), checked before anything is decoded.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] pixels, out string error)
    {
        width = 0;
        height = 0;
        pixels = [];
        if (data.Length == 0)
        {
            error = "the image data is empty";
            return false;
        }

        ImageResult image;
        try
        {
            // The header's size is checked first: a small damaged or hostile file can declare a size whose pixels
            // would not fit in memory.
            using (var header = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is { } size && (size.Width > MaxSide || size.Height > MaxSide || (long)size.Width * size.Height > MaxPixels))
                {
                    error = $"the image declares {size.Width}x{size.Height} pixels, more than the {MaxSide}-pixel side and {MaxPixels} pixels an image may have";
                    return false;
                }
            }

            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        // the decoder reports malformed input with plain exceptions of several types
        {
            error = "the image data could not be decoded: " + ex.Message;
            return false;
        }

        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length < (long)image.Width * image.Height * 4)
        {
            error = "the image data has no pixels";
            return false;
        }

        width = image.Width;
        height = image.Height;
        pixels = new byte[width * height * 4];
        FlipRows(image.Data, pixels, width, height);
        error = "";
        return true;
    }

    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> pixels)
    {
        byte[] topFirst = new byte[width * height * 4];
        FlipRows(pixels, topFirst, width, height);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topFirst, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Copies RGBA8 rows from <paramref name="source"/> into <paramref name="target"/> in reverse order.</summary>
    public static void FlipRows(ReadOnlySpan<byte> source, Span<byte> target, int width, int height)
    {
        int stride = width * 4;
        for (int row = 0; row < height; row++)
        {
            source.Slice(row * stride, stride).CopyTo(target.Slice((height - 1 - row) * stride, stride));
        }
    }
}
