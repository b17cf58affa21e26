using StbImageSharp;
using StbImageWriteSharp;

namespace Vantor;

/// <summary>
/// The one image reader and PNG writer of the engine. Pixels are RGBA8 with the bottom row first, the engine's
/// texture layout (texture coordinate v = 0 at the bottom); files keep the top row first, so both ways flip once.
/// </summary>
internal static class ImageCodec
{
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
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex)
        // the decoder reports malformed input with plain exceptions of several types
        {
            error = "the image data could not be decoded: " + ex.Message;
            return false;
        }

        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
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
        var topFirst = new byte[width * height * 4];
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
