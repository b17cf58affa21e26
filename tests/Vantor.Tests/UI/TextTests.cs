/*
 * Lays out text in a label on a canvas and checks the result through the quads the fixture's
 * backend recorded and through the label's line count. The layout tests build a RenderFixture,
 * place a label with the helpers, and run one Frame before they read anything, because the quads
 * and LineCount come from that frame. The font tests ask Font directly, without a label. Those
 * about missing or bad font data start a FrameDriver and capture the engine log, since the log
 * entry is part of what they check.
 */
using System.Numerics;
using Vantor.Tests.Rendering;
using Vantor.UI;

namespace Vantor.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Anchors and pivot are all zero, so the lower left corner sits on the canvas origin and
    /// SizeDelta is the real size. A quad's X can then be compared with 0 and width directly.
    /// </summary>
    private static Text Label(Transform canvas, string value, float width, float height, TextAnchor alignment, int size = 20)
    {
        var element = new SceneObject("Label", typeof(RectTransform), typeof(Text));
        element.Transform.SetParent(canvas, worldPositionStays: false);
        var rect = (RectTransform)element.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        var text = element.GetComponent<Text>()!;
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        return text;
    }

    private static SceneObject Canvas() => new("Canvas", typeof(RectTransform), typeof(Canvas));

    [Fact]
    public void TheDefaultFontIsACjkFontThatRendersOnlyTheCharactersAskedFor()
    {
        using var fixture = new RenderFixture();
        var font = Font.Default;
        Assert.False(font.IsEmpty, "no CJK font on this machine (install fonts-wqy-microhei)");

        // Four characters are requested but two are distinct, so repeats must not add glyphs.
        font.RequestCharacters("启动启动", 33);
        Assert.Equal(2, font.GlyphCount(33));
        Assert.True(font.TryGetGlyph('启', 33, out var glyph));
        Assert.InRange(glyph.Width, 10, 40);
        Assert.InRange(glyph.Advance, 20, 40);

        // The first character is already there; the second, the space and the A are new, so 2 + 3
        // = 5. The space counts as a glyph too.
        font.RequestCharacters("动中 A", 33);
        Assert.Equal(5, font.GlyphCount(33));
        // Glyphs are kept per size: nothing was requested at 34, so a character known at 33 is not
        // found there.
        Assert.False(font.TryGetGlyph('启', 34, out _));
    }

    /// <summary>
    /// Y grows upwards in a rectangle 200 high and the text size is 20. The line's top is thus 200
    /// at the upper edge, 100 + 10 = 110 in the middle and 20 at the lower edge.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 200f)]
    [InlineData(TextAnchor.MiddleCenter, 110f)]
    [InlineData(TextAnchor.LowerRight, 20f)]
    public void AlignmentPlacesTheLineInsideTheRectangle(TextAnchor alignment, float expectedTop)
    {
        using var fixture = new RenderFixture();
        var text = Label(Canvas().Transform, "正在", 200, 200, alignment);

        fixture.Frame();

        var quads = fixture.Backend.Quads();
        Assert.Equal(2, quads.Count);
        float left = quads.Min(q => q.Quad.BottomLeft.X);
        float right = quads.Max(q => q.Quad.TopRight.X);
        float top = quads.Max(q => q.Quad.TopRight.Y);
        // The switch binds tighter than the multiplication, so this is twice one glyph's advance,
        // or 0 if the glyph is missing. It takes both characters to be equally wide.
        float lineWidth = 2 * Font.Default.Atlas(20).TryGetGlyph('正', out var glyph) switch { true => glyph.Advance, false => 0 };
        float lineCentre = alignment switch
        {
            TextAnchor.UpperLeft => lineWidth / 2f,
            TextAnchor.MiddleCenter => 100f,
            _ => 200f - (lineWidth / 2f),
        };
        Assert.InRange((left + right) / 2f, lineCentre - 3f, lineCentre + 3f);
        // The drawn top may lie up to one text size below the line's top, since a glyph need not
        // fill the line's height.
        Assert.InRange(top, expectedTop - 20f, expectedTop);
        Assert.InRange(left, -0.01f, 200f);
        Assert.InRange(right, 0f, 200.01f);
        Assert.Equal(1, text.LineCount);
    }

    /// <summary>
    /// At about 20 a character, a width of 50 takes two, so seven characters break as 2 + 2 + 2 +
    /// 1, four lines. In the last case the empty line between the two newlines counts as well.
    /// </summary>
    [Theory]
    [InlineData("正在启动请稍候", 50f, 4)]
    [InlineData("正在启动请稍候", 1000f, 1)]
    [InlineData("a\nb\n\nc", 1000f, 4)]
    public void LinesBreakAtNewLinesAndBeforeWhatWouldCrossTheRightEdge(string value, float width, int lines)
    {
        using var fixture = new RenderFixture();
        var text = Label(Canvas().Transform, value, width, 400, TextAnchor.UpperLeft);

        fixture.Frame();

        Assert.Equal(lines, text.LineCount);
        // One quad per character shows that wrapping loses none. The newline case is left out
        // because its length also counts the line breaks.
        if (value.Contains('正', StringComparison.Ordinal))
        {
            Assert.Equal(value.Length, fixture.Backend.Quads().Count);
        }

        Assert.All(fixture.Backend.Quads(), quad => Assert.True(quad.Quad.TopRight.X <= width + 0.01f || width < 20f, $"glyph crosses the edge at {quad.Quad.TopRight.X}"));
    }

    [Fact]
    public void WithoutACjkFontOneWarningIsWrittenAndAFontStillComesBack()
    {
        using var driver = FrameDriver.Start();
        using var log = EngineLog.Capture();

        // Neither list names an existing file, so both searches fail and the empty font is what
        // remains.
        var font = Font.LoadDefault(["/nonexistent/cjk.ttc"], ["/nonexistent/plain.ttf"]);

        Assert.True(font.IsEmpty);
        var warnings = log.Entries.Where(e => e.Type == EngineLogType.Warning).ToArray();
        Assert.Single(warnings);
        Assert.Contains("no CJK font", warnings[0].Message, StringComparison.Ordinal);
        // An empty font must accept a request without throwing and still hold no glyphs.
        font.RequestCharacters("正在", 20);
        Assert.Equal(0, font.GlyphCount(20));
    }

    /// <summary>
    /// Whatever the bytes, the empty array included, the result is null and one error that carries
    /// the name given to FromBytes, not an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0xff, 0xff })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    public void BadFontDataIsOneLoggedError(byte[] data)
    {
        using var driver = FrameDriver.Start();
        using var log = EngineLog.Capture();

        Assert.Null(Font.FromBytes(data, "bad"));

        Assert.Single(log.Entries, e => e.Type == EngineLogType.Error && e.Message.Contains("'bad'", StringComparison.Ordinal));
    }

    [Fact]
    public void WrappingBreaksAfterTheLastSpaceSoWordsStayWhole()
    {
        using var fixture = new RenderFixture();
        Font.Default.RequestCharacters("one two", 20);
        Assert.True(Font.Default.TryGetGlyph('o', 20, out var o));
        // Three times the advance of 'o' serves as the width of "one". With 5 to spare the first
        // word fits and the whole text does not.
        float oneWidth = 3 * o.Advance;
        var text = Label(Canvas().Transform, "one two", oneWidth + 5, 400, TextAnchor.UpperLeft);

        fixture.Frame();

        Assert.Equal(2, text.LineCount);
        // Tops within a line differ a little from glyph to glyph, so rounding to steps of 10
        // gathers them into rows. The space draws no quad, which leaves three in each row.
        var rows = fixture.Backend.Quads().GroupBy(q => MathF.Round(q.Quad.TopLeft.Y / 10f)).ToArray();
        Assert.Equal(2, rows.Length);
        Assert.Equal(3, rows[0].Count());
        Assert.Equal(3, rows[1].Count());
    }
}
