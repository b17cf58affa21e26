namespace Vantor;

/// <summary>
/// The glyphs of one font at one pixel size, packed in rows into one texture that grows upward as glyphs are
/// added (so glyphs already placed keep their pixel rectangle; only their texture coordinates change).
/// </summary>
internal sealed class GlyphAtlas
{
    private const int AtlasWidth = 1024;
    private const int InitialHeight = 128;
    private const int MaximumHeight = 4096;
    private const int Padding = 1;

    private readonly Dictionary<int, FontGlyph> _glyphs = [];
    private readonly HashSet<int> _missing = [];
    private int _penX = Padding;
    private int _rowY = Padding;
    private int _rowHeight;
    private bool _fullReported;

    public GlyphAtlas(string fontName, int pixelSize)
    {
        PixelSize = pixelSize;
        Texture = new Texture2D(AtlasWidth, InitialHeight) { Name = $"{fontName} {pixelSize}px", FilterMode = FilterMode.Bilinear };
    }

    public int PixelSize { get; }

    public Texture2D Texture { get; }

    /// <summary>Counts changes to glyph placement or atlas size; text layouts made at an older count are stale.</summary>
    public int Version { get; private set; }

    public int GlyphCount => _glyphs.Count;

    public bool TryGetGlyph(int codepoint, out FontGlyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    public bool Contains(int codepoint) => _glyphs.ContainsKey(codepoint) || _missing.Contains(codepoint);

    /// <summary>Places a rendered glyph; a glyph that no longer fits is logged once and left out.</summary>
    public void Add(in GlyphRasterizer.RasterGlyph raster)
    {
        if (Contains(raster.Codepoint))
        {
            return;
        }

        if (!TryReserve(raster.Width, raster.Height, out int x, out int y))
        {
            _missing.Add(raster.Codepoint);
            if (!_fullReported)
            {
                _fullReported = true;
                EngineLog.LogWarning($"Font: the glyph atlas '{Texture.Name}' is full; further characters are not drawn");
            }

            return;
        }

        var pixels = Texture.RawPixels;
        for (int row = 0; row < raster.Height; row++)
        {
            // Coverage rows come top first; the atlas keeps its bottom row first.
            int atlasRow = y + raster.Height - 1 - row;
            for (int column = 0; column < raster.Width; column++)
            {
                int p = ((atlasRow * AtlasWidth) + x + column) * 4;
                pixels[p] = 255;
                pixels[p + 1] = 255;
                pixels[p + 2] = 255;
                pixels[p + 3] = raster.Coverage[(row * raster.Width) + column];
            }
        }

        _glyphs[raster.Codepoint] = new FontGlyph(x, y, raster.Width, raster.Height, raster.OffsetX, raster.OffsetY, raster.Advance);
        Texture.Apply();
        Version++;
    }

    /// <summary>Records a character the font cannot render, so that it is not asked for again.</summary>
    public void MarkMissing(int codepoint) => _missing.Add(codepoint);

    private bool TryReserve(int width, int height, out int x, out int y)
    {
        x = 0;
        y = 0;
        if (width + (2 * Padding) > AtlasWidth || height + (2 * Padding) > MaximumHeight)
        {
            return false;
        }

        if (_penX + width + Padding > AtlasWidth)
        {
            _rowY += _rowHeight + Padding;
            _penX = Padding;
            _rowHeight = 0;
        }

        while (_rowY + height + Padding > Texture.Height)
        {
            if (Texture.Height * 2 > MaximumHeight)
            {
                return false;
            }

            Texture.GrowHeight(Texture.Height * 2);
            Version++;
        }

        x = _penX;
        y = _rowY;
        _penX += width + Padding;
        _rowHeight = Math.Max(_rowHeight, height);
        return true;
    }
}
