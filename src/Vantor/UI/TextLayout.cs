namespace Vantor.UI;

/// <summary>
/// Places the glyphs of a text in a rectangle: lines break at '\n' and, when wrapping, before the word (or,
/// for text without spaces such as Chinese, the character) that would cross the right edge. Positions are in
/// the rectangle's space with +Y up. With rich text the tags of <see cref="RichText"/> set sizes, colours and
/// boldness; a line is as high as its largest size, and smaller glyphs sit on its baseline. The placed glyphs are
/// kept and reused until an input changes.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<Item> _items = [];
    private readonly List<(int Start, int End, float Width)> _lines = [];
    private readonly List<PlacedGlyph> _placed = [];
    private readonly List<RichChar> _chars = [];
    private readonly List<int> _lineSizes = [];
    private readonly List<int> _codepoints = [];
    private readonly List<(int Size, int Version)> _richSizes = [];
    private readonly RichText.Stack _stack = new();
    private string? _text;
    private bool _rich;
    private Font? _font;
    private int _size;
    private int _atlasVersion = -1;
    private Rect _rect;
    private TextAnchor _alignment;
    private float _lineSpacing;
    private bool _wrap;

    public IReadOnlyList<PlacedGlyph> Glyphs => _placed;

    public int LineCount => _lines.Count;

    /// <summary>Lays the text out again only when the text, font, size, rectangle, alignment or atlas changed.</summary>
    public void Update(string text, Font font, int size, Rect rect, TextAnchor alignment, float lineSpacing, bool wrap, bool richText = false)
    {
        if (!richText)
        {
            font.RequestCharacters(text, size);
        }

        int atlasVersion = font.Atlas(size).Version;
        if (ReferenceEquals(text, _text) && ReferenceEquals(font, _font) && size == _size && atlasVersion == _atlasVersion
            && rect.Equals(_rect) && alignment == _alignment && lineSpacing == _lineSpacing && wrap == _wrap && richText == _rich
            && RichAtlasesUnchanged(font))
        {
            return;
        }

        _rich = richText;
        _text = text;
        _font = font;
        _size = size;
        _atlasVersion = atlasVersion;
        _rect = rect;
        _alignment = alignment;
        _lineSpacing = lineSpacing;
        _wrap = wrap;
        Layout();
    }

    private void Layout()
    {
        _items.Clear();
        _lines.Clear();
        _placed.Clear();
        _lineSizes.Clear();
        var font = _font!;
        RichText.Parse(_text!, _size, _rich, _chars, _stack);
        _richSizes.Clear();
        if (_rich)
        {
            RequestSizes(font);
        }

        foreach (var character in _chars)
        {
            int codepoint = character.Codepoint;
            if (codepoint == '\n')
            {
                _items.Add(new Item(codepoint, 0, default, IsBreak: true, IsSpace: false, HasGlyph: false, character));
                continue;
            }

            if (codepoint < 32)
            {
                continue;
            }

            bool hasGlyph = font.TryGetGlyph(codepoint, character.Size, out var glyph);
            int advance = hasGlyph ? glyph.Advance : 0;
            _items.Add(new Item(codepoint, advance, glyph, IsBreak: false, IsSpace: codepoint == ' ' || codepoint == '\u3000', hasGlyph, character));
        }

        BreakLines();
        Place();
    }

    private bool RichAtlasesUnchanged(Font font)
    {
        foreach (var (size, version) in _richSizes)
        {
            if (font.Atlas(size).Version != version)
            {
                return false;
            }
        }

        return true;
    }

    // Every size the tags ask for gets its characters rendered; the atlases' versions tell later updates when to lay out again.
    private void RequestSizes(Font font)
    {
        _richSizes.Clear();
        RichText.RequestCharacters(font, _chars, _codepoints);

        for (int i = 0; i < _chars.Count; i++)
        {
            int size = _chars[i].Size;
            if (!_richSizes.Exists(entry => entry.Size == size))
            {
                _richSizes.Add((size, font.Atlas(size).Version));
            }
        }
    }

    private void BreakLines()
    {
        float limit = _wrap && _rect.Width > 0 ? _rect.Width : float.PositiveInfinity;
        int start = 0;
        float width = 0;
        int lastSpace = -1;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.IsBreak)
            {
                _lines.Add((start, i, Measure(start, i)));
                start = i + 1;
                width = 0;
                lastSpace = -1;
                continue;
            }

            if (!item.IsSpace && width + item.Advance > limit && i > start)
            {
                // Break after the last space of the line when there is one, else before this character.
                int end = lastSpace >= start ? lastSpace : i;
                _lines.Add((start, end, Measure(start, end)));
                start = lastSpace >= start ? lastSpace + 1 : i;
                width = Measure(start, i);
                lastSpace = -1;
            }

            if (item.IsSpace)
            {
                lastSpace = i;
            }

            width += item.Advance;
        }

        _lines.Add((start, _items.Count, Measure(start, _items.Count)));
    }

    // The width of items [start, end) without trailing spaces.
    private float Measure(int start, int end)
    {
        while (end > start && _items[end - 1].IsSpace)
        {
            end--;
        }

        float width = 0;
        for (int i = start; i < end; i++)
        {
            width += _items[i].Advance;
        }

        return width;
    }

    private void Place()
    {
        float blockHeight = 0;
        for (int line = 0; line < _lines.Count; line++)
        {
            int lineSize = LineSize(line);
            _lineSizes.Add(lineSize);
            blockHeight += lineSize * _lineSpacing;
        }

        float top = _alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => _rect.Y + _rect.Height,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => _rect.Y + ((_rect.Height + blockHeight) * 0.5f),
            _ => _rect.Y + blockHeight,
        };

        for (int line = 0; line < _lines.Count; line++)
        {
            var (start, end, width) = _lines[line];
            float x = _alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => _rect.X,
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => _rect.X + ((_rect.Width - width) * 0.5f),
                _ => _rect.X + _rect.Width - width,
            };
            int lineSize = _lineSizes[line];
            for (int i = start; i < end; i++)
            {
                var item = _items[i];
                if (item.HasGlyph && item.Glyph.Width > 0 && item.Glyph.Height > 0)
                {
                    var character = item.Character;

                    // A glyph smaller than its line sits on the line's baseline (about four fifths of a size below the top).
                    float left = x + item.Glyph.OffsetX;
                    float glyphTop = top - ((lineSize - character.Size) * 0.8f) - item.Glyph.OffsetY;
                    _placed.Add(new PlacedGlyph(item.Codepoint, left, glyphTop - item.Glyph.Height, left + item.Glyph.Width, glyphTop, item.Glyph,
                        character.Size, character.Color, character.HasColor, character.Bold));
                }

                x += item.Advance;
            }

            top -= lineSize * _lineSpacing;
        }
    }

    // The largest size of a line's characters (the text's size for an empty line).
    private int LineSize(int line)
    {
        var (start, end, _) = _lines[line];
        int size = 0;
        for (int i = start; i < end; i++)
        {
            size = Math.Max(size, _items[i].Character.Size);
        }

        return size > 0 ? size : _size;
    }

    private readonly record struct Item(int Codepoint, int Advance, FontGlyph Glyph, bool IsBreak, bool IsSpace, bool HasGlyph, RichChar Character);
}
