/*
 * Tests Texture2D and Sprite without drawing: PNG decoding and encoding, refusal of bad images,
 * pixel bounds, the content version and the limits on sprite rects. A FrameDriver is started
 * before textures are made and lives until the test ends. Where image loading is meant to fail, an
 * EngineLog capture collects the errors, because Decode and LoadImage report failure by null and
 * false instead of throwing.
 */
using System.Numerics;

namespace Vantor.Tests.Rendering;

public class TextureTests
{
    // A 3x2 RGBA PNG written by an independent encoder (hand-built chunks over zlib), rows top first:
    // top: red, green, blue; bottom: white, black, (10, 20, 30, 40).
    private const string KnownPng = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAGklEQVR4nGP4z8DwHwwZ/gNJIGAAsrhE5DQAoUELWkBexqUAAAAASUVORK5CYII=";

    /// <summary>
    /// PNG stores the top row first while pixel coordinates start at the bottom, so red, the first
    /// pixel of the file, is expected at (0, 1) and not at (0, 0).
    /// </summary>
    [Theory]
    [InlineData(0, 1, 255, 0, 0, 255)]
    [InlineData(1, 1, 0, 255, 0, 255)]
    [InlineData(2, 1, 0, 0, 255, 255)]
    [InlineData(0, 0, 255, 255, 255, 255)]
    [InlineData(1, 0, 0, 0, 0, 255)]
    [InlineData(2, 0, 10, 20, 30, 40)]
    public void AKnownPngDecodesWithPixelCoordinatesFromTheBottomLeft(int x, int y, byte r, byte g, byte b, byte a)
    {
        using var driver = FrameDriver.Start();
        var texture = Texture2D.Decode(Convert.FromBase64String(KnownPng), "known")!;

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(r, g, b, a), texture.GetPixel32(x, y));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(17, 5)]
    public void EncodingToPngAndDecodingGivesBackEveryPixel(int width, int height)
    {
        using var driver = FrameDriver.Start();
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // The channels follow different formulas, so swapped channels, rows or columns
                // would show up. At the largest size the values peak at 16 * 13 = 208 and 4 * 29 =
                // 116, so the casts lose nothing.
                texture.SetPixel(x, y, new Color32((byte)(x * 13), (byte)(y * 29), (byte)(x + y), (byte)(255 - x)));
            }
        }

        var decoded = Texture2D.Decode(texture.EncodeToPng())!;

        Assert.Equal(texture.GetPixels32(), decoded.GetPixels32());
    }

    /// <summary>
    /// The rows are no data at all, data that breaks off inside the PNG signature, and bytes with
    /// no known signature.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public void BadImageDataIsOneLoggedErrorAndLeavesATextureAsItWas(byte[] data)
    {
        using var driver = FrameDriver.Start();
        using var log = EngineLog.Capture();
        var texture = new Texture2D(2, 2) { Name = "kept" };
        texture.Fill(new Color32(1, 2, 3, 4));

        Assert.Null(Texture2D.Decode(data, "bad.png"));
        Assert.False(texture.LoadImage(data));

        // One error comes from Decode and one from LoadImage. A failed load must also leave size
        // and pixels untouched, as checked below.
        Assert.Equal(2, log.Entries.Count(e => e.Type == EngineLogType.Error));
        Assert.Contains(log.Entries, e => e.Message.Contains("'bad.png'", StringComparison.Ordinal));
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(1, 2, 3, 4), texture.GetPixel32(1, 1));
    }

    /// <summary>
    /// The first row has only 20,000 pixels but a very long side. The second has shorter sides but
    /// 81 million pixels.
    /// </summary>
    [Theory]
    [InlineData(20000, 1)]
    [InlineData(9000, 9000)]
    public void AnImageDeclaringMorePixelsThanFitIsRefusedBeforeDecoding(int width, int height)
    {
        using var driver = FrameDriver.Start();
        using var log = EngineLog.Capture();
        // A real 1x1 image is made and only its declared size is overwritten. Width starts at byte
        // 16, after 8 bytes of signature, 4 of length and 4 of type, and height follows at byte
        // 20. The pixel data still belongs to 1x1, so the expected message must come from the
        // header alone.
        byte[] data = new Texture2D(1, 1).EncodeToPng();
        // The size sits in the header chunk, right after the signature and the chunk's length and type.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(20), height);

        Assert.Null(Texture2D.Decode(data, "huge.png"));

        Assert.Contains(log.Entries, e => e.Type == EngineLogType.Error && e.Message.Contains($"'huge.png': the image declares {width}x{height}", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both axes need their own check. In a 2x2 texture (2, 0) would give the row-by-row index 2,
    /// which exists but belongs to pixel (0, 1).
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    public void PixelsOutsideTheTextureAreRefused(int x, int y)
    {
        using var driver = FrameDriver.Start();
        var texture = new Texture2D(2, 2);

        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel32(x, y));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(x, y, new Color32()));
    }

    [Fact]
    public void ApplyAndSamplingChangesMarkTheGpuCopyStale()
    {
        using var driver = FrameDriver.Start();
        var texture = new Texture2D(2, 2);
        int version = texture.ContentVersion;

        texture.SetPixel(0, 0, new Color32(9, 9, 9, 9));
        // Writing a pixel alone does not raise the version. Apply and the new filter mode each add
        // one, which makes the two expected below.
        Assert.Equal(version, texture.ContentVersion);
        texture.Apply();
        texture.FilterMode = FilterMode.Point;

        Assert.Equal(version + 2, texture.ContentVersion);
        // Nothing has been drawn or uploaded here, so there is no GPU copy yet.
        Assert.Null(texture.Gpu);
    }

    /// <summary>
    /// Touching the edge is allowed: 4 + 4 = 8 fits the width of 8, while 5 + 4 = 9 does not. An
    /// empty rect, a negative origin and a pixels-per-unit value of zero or NaN are refused.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 8f, 4f, 100f, true)]
    [InlineData(4f, 2f, 4f, 2f, 1f, true)]
    [InlineData(5f, 0f, 4f, 4f, 1f, false)]
    [InlineData(0f, 0f, 0f, 4f, 1f, false)]
    [InlineData(-1f, 0f, 2f, 2f, 1f, false)]
    [InlineData(0f, 0f, 2f, 2f, 0f, false)]
    [InlineData(0f, 0f, 2f, 2f, float.NaN, false)]
    public void ASpriteMustLieInsideItsTextureWithPositivePixelsPerUnit(float x, float y, float w, float h, float ppu, bool valid)
    {
        using var driver = FrameDriver.Start();
        var texture = new Texture2D(8, 4);

        // Creation is wrapped in a delegate so that the refused rows throw inside the assertion.
        var create = () => Sprite.Create(texture, new Rect(x, y, w, h), new Vector2(0.5f, 0.5f), ppu);

        if (valid)
        {
            var sprite = create();
            // Size is pixels divided by pixels per unit, so 8x4 at 100 is 0.08 by 0.04. The
            // texture coordinates divide by the texture's 8x4 pixels instead and do not depend on
            // that value.
            Assert.Equal(new Vector2(w / ppu, h / ppu), sprite.Size);
            Assert.Equal(new Vector2(x / 8f, y / 4f), sprite.UvMin);
            Assert.Equal(new Vector2((x + w) / 8f, (y + h) / 4f), sprite.UvMax);
        }
        else
        {
            // ThrowsAny also accepts exceptions derived from ArgumentException, so the rows need
            // not agree on the exact type.
            Assert.ThrowsAny<ArgumentException>(create);
        }
    }
}
