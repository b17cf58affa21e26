using StbImageSharp;
using StbImageWriteSharp;

namespace Vantor;

/// <summary>
/// The one image reader and PNG writer of the engine. Pixels are RGBA8 with the bottom row first, the engine's
/// texture layout (texture coordinate v = 0 at the bottom); files keep the top row first, so both ways flip once.
/// Reads PNG and JPEG files, each checked for its structure first (<see cref="PngStructure"/>,
/// <see cref="JpegStructure"/>), so that what the decoder allocates is bounded by what the file holds and declares.
/// </summary>
internal static class ImageCodec
{
    /// <summary>The largest side of an image the engine decodes (what GPUs take as a texture side).</summary>
    public const int MaxSide = 16384;

    /// <summary>The most pixels an image may have (256 MiB of RGBA8), checked before anything is decoded.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] pixels, out string error) =>
        TryDecode(data, admit: null, out width, out height, out pixels, out error);

    /// <summary>
    /// Decodes an image. <paramref name="admit"/>, when given, sees the checked size before anything is decoded and may
    /// refuse it by returning an error text (a caller's pixel budget).
    /// </summary>
    public static bool TryDecode(byte[] data, Func<int, int, string?>? admit, out int width, out int height, out byte[] pixels,
        out string error)
    {
        width = 0;
        height = 0;
        pixels = [];
        if (!TryCheck(data, out int declaredWidth, out int declaredHeight, out error))
        {
            return false;
        }
        if (admit?.Invoke(declaredWidth, declaredHeight) is { } refusal)
        {
            error = refusal;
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

        if (image.Width != declaredWidth || image.Height != declaredHeight || image.Data.Length < (long)image.Width * image.Height * 4)
        {
            error = "the image data has no pixels";
            return false;
        }

        width = image.Width;
        height = image.Height;
        pixels = image.Data;
        FlipRowsInPlace(pixels, width, height);
        error = "";
        return true;
    }

    /// <summary>Checks the file's structure and size without decoding it.</summary>
    public static bool TryCheck(byte[] data, out int width, out int height, out string error)
    {
        width = 0;
        height = 0;
        if (data.Length == 0)
        {
            error = "the image data is empty";
            return false;
        }
        if (PngStructure.HasSignature(data))
        {
            return PngStructure.TryCheck(data, out width, out height, out error);
        }
        if (JpegStructure.HasSignature(data))
        {
            return JpegStructure.TryCheck(data, out width, out height, out error);
        }

        error = "the image data is neither PNG nor JPEG";
        return false;
    }

    /// <summary>Refuses a declared size beyond <see cref="MaxSide"/> or <see cref="MaxPixels"/>.</summary>
    public static bool TryCheckSize(uint width, uint height, out string error)
    {
        if (width == 0 || height == 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
        {
            error = width == 0 || height == 0
                ? $"the image declares {width}x{height} pixels"
                : $"the image declares {width}x{height} pixels, more than the {MaxSide}-pixel side and {MaxPixels} pixels an image may have";
            return false;
        }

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

    /// <summary>Reverses the order of RGBA8 rows in place, so a decoded image needs no second buffer of its size.</summary>
    private static void FlipRowsInPlace(Span<byte> pixels, int width, int height)
    {
        int stride = width * 4;
        byte[] row = System.Buffers.ArrayPool<byte>.Shared.Rent(stride);
        var scratch = row.AsSpan(0, stride);
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var upper = pixels.Slice(top * stride, stride);
            var lower = pixels.Slice(bottom * stride, stride);
            upper.CopyTo(scratch);
            lower.CopyTo(upper);
            scratch.CopyTo(lower);
        }
        System.Buffers.ArrayPool<byte>.Shared.Return(row);
    }
}
