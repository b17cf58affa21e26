namespace Vantor;

/// <summary>
/// An image held as RGBA8 pixels on the CPU, so it exists, decodes and encodes without a window. Pixel
/// coordinates start at the bottom-left corner. A back end uploads it on first use and again after
/// <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private static Texture2D? s_white;
    private byte[] _pixels;

    /// <summary>A new texture of the given size, every pixel transparent black.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width}x{height}");
        }

        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>A shared 1x1 opaque white texture, for untextured quads.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (!IsAlive(s_white))
            {
                var white = new Texture2D(1, 1) { Name = "WhiteTexture" };
                white._pixels.AsSpan().Fill(255);
                s_white = white;
            }

            return s_white;
        }
    }

    /// <summary>Decodes a PNG (or another common image format); on bad data logs one error and returns null.</summary>
    public static Texture2D? Decode(byte[] data, string name = "")
    {
        if (!ImageCodec.TryDecode(data, out int width, out int height, out byte[] pixels, out string error))
        {
            EngineLog.LogError($"Texture2D: cannot load image '{name}': {error}");
            return null;
        }

        var texture = new Texture2D(width, height, pixels) { Name = name };
        return texture;
    }

    /// <summary>A texture over decoded pixels (RGBA8, bottom row first), which it takes over without copying.</summary>
    internal static Texture2D FromPixels(int width, int height, byte[] pixels, string name) => new(width, height, pixels) { Name = name };

    private Texture2D(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>Replaces size and pixels with a decoded image; on bad data logs one error, keeps the old content and returns false.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!ImageCodec.TryDecode(data, out int width, out int height, out byte[] pixels, out string error))
        {
            EngineLog.LogError($"Texture2D: cannot load image into '{Name}': {error}");
            return false;
        }

        Width = width;
        Height = height;
        _pixels = pixels;
        Apply();
        return true;
    }

    /// <summary>The pixels as a PNG file.</summary>
    public byte[] EncodeToPng() => ImageCodec.EncodePng(Width, Height, _pixels);

    public Color32 GetPixel32(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color32 color)
    {
        int i = Index(x, y);
        _pixels[i] = color.R;
        _pixels[i + 1] = color.G;
        _pixels[i + 2] = color.B;
        _pixels[i + 3] = color.A;
    }

    public void SetPixel(int x, int y, Color color) => SetPixel(x, y, (Color32)color);

    /// <summary>All pixels, row by row from the bottom.</summary>
    public Color32[] GetPixels32()
    {
        var colors = new Color32[Width * Height];
        for (int i = 0; i < colors.Length; i++)
        {
            int p = i * 4;
            colors[i] = new Color32(_pixels[p], _pixels[p + 1], _pixels[p + 2], _pixels[p + 3]);
        }

        return colors;
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != Width * Height)
        {
            throw new ArgumentException($"{colors.Length} colours given for a {Width}x{Height} texture", nameof(colors));
        }

        for (int i = 0; i < colors.Length; i++)
        {
            int p = i * 4;
            _pixels[p] = colors[i].R;
            _pixels[p + 1] = colors[i].G;
            _pixels[p + 2] = colors[i].B;
            _pixels[p + 3] = colors[i].A;
        }
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color32 color)
    {
        for (int p = 0; p < _pixels.Length; p += 4)
        {
            _pixels[p] = color.R;
            _pixels[p + 1] = color.G;
            _pixels[p + 2] = color.B;
            _pixels[p + 3] = color.A;
        }
    }

    /// <summary>Marks the pixels changed so that the GPU copy is refreshed before the next draw.</summary>
    public void Apply() => ContentVersion++;

    /// <summary>The raw RGBA8 pixels, bottom row first.</summary>
    public ReadOnlySpan<byte> GetRawData() => _pixels;

    /// <summary>Writable raw pixels for engine code that fills textures in bulk (call <see cref="Apply"/> after).</summary>
    internal Span<byte> RawPixels => _pixels;

    /// <summary>Adds transparent rows on top, keeping every existing pixel at its coordinates.</summary>
    internal void GrowHeight(int newHeight)
    {
        if (newHeight <= Height)
        {
            return;
        }

        byte[] grown = new byte[Width * newHeight * 4];
        _pixels.CopyTo(grown, 0);
        _pixels = grown;
        Height = newHeight;
        Apply();
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {Width}x{Height} texture");
        }

        return (y * Width + x) * 4;
    }
}
