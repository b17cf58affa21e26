using System.Text;

namespace Vantor;

/// <summary>
/// A TrueType or OpenType font (a collection's first face). Glyphs are rendered on the CPU only for the
/// characters that texts ask for, into one atlas texture per pixel size, so fonts work headless too.
/// </summary>
public sealed class Font : EngineObject
{
    private static Font? s_default;
    private readonly byte[]? _data;
    private readonly Dictionary<int, GlyphAtlas> _atlases = [];
    private int[] _pending = new int[64];

    private Font(byte[]? data, string name)
    {
        _data = data;
        Name = name;
    }

    /// <summary>True when the font has no outlines (no font file was found): it lays text out but draws nothing.</summary>
    public bool IsEmpty => _data == null;

    /// <summary>
    /// The font texts use when they name none: a CJK font of the machine when there is one; otherwise, after one
    /// warning, a plain system font, or when there is none either an empty font.
    /// </summary>
    public static Font Default
    {
        get
        {
            if (!IsAlive(s_default))
            {
                s_default = LoadDefault(SystemFonts.CjkCandidates(), SystemFonts.PlainCandidates());
            }

            return s_default;
        }
    }

    /// <summary>Loads a font file (.ttf, .otf, .ttc); on failure logs one error and returns null.</summary>
    public static Font? Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError($"Font: cannot read '{path}': {ex.Message}");
            return null;
        }

        return FromBytes(bytes, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>A font from the bytes of a font file; on bad data logs one error and returns null.</summary>
    public static Font? FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        byte[] face;
        try
        {
            face = TrueTypeCollection.FirstFace(data);
        }
        catch (Exception ex) when (ex is InvalidDataException or OverflowException or ArgumentOutOfRangeException)
        {
            EngineLog.LogError($"Font: '{name}' is not a usable font file: {ex.Message}");
            return null;
        }

        if (!LooksLikeFont(face))
        {
            EngineLog.LogError($"Font: '{name}' is not a usable font file: unknown format");
            return null;
        }

        return new Font(face, name);
    }

    /// <summary>Makes sure every character of <paramref name="text"/> is in the atlas of <paramref name="pixelSize"/>.</summary>
    public void RequestCharacters(string text, int pixelSize)
    {
        if (string.IsNullOrEmpty(text) || _data == null)
        {
            return;
        }

        var atlas = Atlas(pixelSize);
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            count = AddPending(atlas, rune.Value, count);
        }

        Rasterize(atlas, pixelSize, count);
    }

    /// <summary>Makes sure every one of <paramref name="codepoints"/> is in the atlas of <paramref name="pixelSize"/>.</summary>
    public void RequestCharacters(ReadOnlySpan<int> codepoints, int pixelSize)
    {
        if (codepoints.IsEmpty || _data == null)
        {
            return;
        }

        var atlas = Atlas(pixelSize);
        int count = 0;
        foreach (int codepoint in codepoints)
        {
            count = AddPending(atlas, codepoint, count);
        }

        Rasterize(atlas, pixelSize, count);
    }

    private int AddPending(GlyphAtlas atlas, int codepoint, int count)
    {
        if (codepoint < 32 || atlas.Contains(codepoint) || Array.IndexOf(_pending, codepoint, 0, count) >= 0)
        {
            return count;
        }

        if (count == _pending.Length)
        {
            Array.Resize(ref _pending, count * 2);
        }

        _pending[count] = codepoint;
        return count + 1;
    }

    private void Rasterize(GlyphAtlas atlas, int pixelSize, int count)
    {
        if (count == 0)
        {
            return;
        }

        int[] wanted = _pending.AsSpan(0, count).ToArray();
        var glyphs = GlyphRasterizer.Rasterize(_data!, pixelSize, wanted);
        if (glyphs.Length == 0)
        {
            foreach (int codepoint in wanted)
            {
                atlas.MarkMissing(codepoint);
            }

            return;
        }

        foreach (var glyph in glyphs)
        {
            atlas.Add(in glyph);
        }
    }

    /// <summary>The glyph of a character at a pixel size, when it has been requested and the font has it.</summary>
    public bool TryGetGlyph(int codepoint, int pixelSize, out FontGlyph glyph)
    {
        if (_atlases.TryGetValue(pixelSize, out var atlas))
        {
            return atlas.TryGetGlyph(codepoint, out glyph);
        }

        glyph = default;
        return false;
    }

    /// <summary>The atlas texture of a pixel size.</summary>
    public Texture2D GetAtlasTexture(int pixelSize) => Atlas(pixelSize).Texture;

    /// <summary>How many glyphs of a pixel size have been rendered.</summary>
    public int GlyphCount(int pixelSize) => _atlases.TryGetValue(pixelSize, out var atlas) ? atlas.GlyphCount : 0;

    internal GlyphAtlas Atlas(int pixelSize)
    {
        if (pixelSize <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelSize), $"a font size must be positive, not {pixelSize}");
        }

        if (!_atlases.TryGetValue(pixelSize, out var atlas))
        {
            atlas = new GlyphAtlas(Name, pixelSize);
            _atlases.Add(pixelSize, atlas);
        }

        return atlas;
    }

    internal static Font LoadDefault(IEnumerable<string> cjkCandidates, IEnumerable<string> plainCandidates)
    {
        foreach (string path in cjkCandidates)
        {
            if (File.Exists(path) && Load(path) is { } font)
            {
                return font;
            }
        }

        EngineLog.LogWarning("Font: no CJK font found (install fonts-wqy-microhei or fonts-noto-cjk); Chinese text will not show, using the default font");
        foreach (string path in plainCandidates)
        {
            if (File.Exists(path) && Load(path) is { } font)
            {
                return font;
            }
        }

        return new Font(null, "Empty");
    }

    private static bool LooksLikeFont(ReadOnlySpan<byte> data) =>
        data.Length >= 12
        && ((data[0] == 0 && data[1] == 1 && data[2] == 0 && data[3] == 0)
            || Encoding.ASCII.GetString(data[..4]) is "OTTO" or "true");
}
