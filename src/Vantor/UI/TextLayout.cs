namespace Vantor.UI;

/// <summary>
/// Places the glyphs of a text in a rectangle: lines break at '\n' and, when wrapping, before the word (or,
/// for text without spaces such as Chinese, the character) that would cross the right edge. Positions are in
/// the rectangle's space with +Y up. The placed glyphs are kept and reused until an input changes.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<Item> _items = [];
    private readonly List<(int Start, int End, float Width)> _lines = [];
    private readonly List<PlacedGlyph> _placed = [];
    private string? _text;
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
    public void Update(string text, Font font, int size, Rect rect, TextAnchor alignment, float lineSpacing, bool wrap)
    {
        font.RequestCharacters(text, size);
        int atlasVersion = font.Atlas(size).Version;
        if (ReferenceEquals(text, _text) && ReferenceEquals(font, _font) && size == _size && atlasVersion == _atlasVersion
            && rect.Equals(_rect) && alignment == _alignment && lineSpacing == _lineSpacing && wrap == _wrap)
        {
            return;
        }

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
        var font = _font!;
        foreach (var rune in _text!.EnumerateRunes())
        {
            int codepoint = rune.Value;
            if (codepoint == '\n')
            {
                _items.Add(new Item(codepoint, 0, default, IsBreak: true, IsSpace: false, HasGlyph: false));
                continue;
            }

            if (codepoint < 32)
            {
                continue;
            }

            bool hasGlyph = font.TryGetGlyph(codepoint, _size, out var glyph);
            int advance = hasGlyph ? glyph.Advance : 0;
            _items.Add(new Item(codepoint, advance, glyph, IsBreak: false, IsSpace: codepoint == ' ' || codepoint == '\u3000', hasGlyph));
        }

        BreakLines();
        Place();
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
        float lineHeight = _size * _lineSpacing;
        float blockHeight = _lines.Count * lineHeight;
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
            float lineTop = top - (line * lineHeight);
            for (int i = start; i < end; i++)
            {
                var item = _items[i];
                if (item.HasGlyph && item.Glyph.Width > 0 && item.Glyph.Height > 0)
                {
                    float left = x + item.Glyph.OffsetX;
                    float glyphTop = lineTop - item.Glyph.OffsetY;
                    _placed.Add(new PlacedGlyph(item.Codepoint, left, glyphTop - item.Glyph.Height, left + item.Glyph.Width, glyphTop, item.Glyph));
                }

                x += item.Advance;
            }
        }
    }

    private readonly record struct Item(int Codepoint, int Advance, FontGlyph Glyph, bool IsBreak, bool IsSpace, bool HasGlyph);
}
