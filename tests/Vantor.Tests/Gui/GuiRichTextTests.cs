/*
 * Checks rich text from two sides: the parser on its own, and labels drawn through a whole engine
 * frame. The theory flattens the parsed characters into a string and compares that string. The
 * other tests hang a drawing callback on a Panel, run a frame through the fixture, and then read
 * the GUI draw list or the quads recorded by the backend. Since the callback runs inside the
 * frame, captured locals changed between two frames alter what the next one draws.
 */
using System.Globalization;
using System.Text;
using Vantor.Rendering;
using Vantor.Tests.Rendering;
using Vantor.UI;

namespace Vantor.Tests.Gui;

public class GuiRichTextTests
{
    private sealed class Panel : Behaviour
    {
        public Action? Draw { get; set; }

        protected override void OnGUI() => Draw?.Invoke();
    }

    // Each character as "c size", then its colour as RRGGBBAA when a tag set one, then "b" when bold.
    private static string Describe(string text, bool rich)
    {
        var chars = new List<RichChar>();
        RichText.Parse(text, 14, rich, chars);
        var description = new StringBuilder();
        foreach (var c in chars)
        {
            description.Append(' ').Append(char.ConvertFromUtf32(c.Codepoint)).Append(c.Size.ToString(CultureInfo.InvariantCulture));
            if (c.HasColor)
            {
                // Converting to byte channels lets the rows state colours as hex text instead of
                // comparing floats.
                var color = (Color32)c.Color;
                description.Append(CultureInfo.InvariantCulture, $":{color.R:X2}{color.G:X2}{color.B:X2}{color.A:X2}");
            }

            if (c.Bold)
            {
                description.Append(":b");
            }
        }

        return description.ToString().Trim();
    }

    /// <summary>
    /// The base size is 14, so closing a size tag returns to 14 while an enclosing colour stays:
    /// "b" in the nested row is still red. A stray closing tag vanishes, but a tag with an
    /// unreadable value is spelled out character by character.
    /// </summary>
    [Theory]
    [InlineData("ab", true, "a14 b14")]
    [InlineData("<color=#FF000080>a</color>b", true, "a14:FF000080 b14")]
    [InlineData("<color=#00FF00>a", true, "a14:00FF00FF")]
    [InlineData("<color=red><size=30>a</size>b</color>c", true, "a30:FF0000FF b14:FF0000FF c14")]
    [InlineData("<b>a</b>b", true, "a14:b b14")]
    [InlineData("<i>a</i>", true, "a14")]
    [InlineData("a</color></size></b>", true, "a14")]
    [InlineData("<size=abc>a", true, "<14 s14 i14 z14 e14 =14 a14 b14 c14 >14 a14")]
    [InlineData("<color=#GG0000>", true, "<14 c14 o14 l14 o14 r14 =14 #14 G14 G14 014 014 014 014 >14")]
    [InlineData("a<b", true, "a14 <14 b14")]
    [InlineData("<b>a", false, "<14 b14 >14 a14")]
    public void TagsSetSizeColourAndBoldnessAndAnythingElseShowsAsText(string text, bool rich, string expected) =>
        Assert.Equal(expected, Describe(text, rich));

    [Fact]
    public void ALabelIsMeasuredWithoutItsTagsAtTheSizeTheyGive()
    {
        using var fixture = new RenderFixture();
        var plain = new GuiStyle(Vantor.Gui.Skin.Label) { FontSize = 30 };
        new SceneObject("panel").AddComponent<Panel>().Draw = () =>
        {
            GuiLayout.Label("<size=30>AB</size>", GuiLayout.ExpandWidth(false));
            GuiLayout.Label("AB", plain, GuiLayout.ExpandWidth(false));
        };

        fixture.Frame();

        // The draw list keeps the text as passed in, tags included, so the tagged label is looked
        // up by its raw string.
        var rich = Vantor.Gui.DrawList.Find(GuiDrawKind.Label, "<size=30>AB</size>")!.Value.Rect;
        var same = Vantor.Gui.DrawList.Find(GuiDrawKind.Label, "AB")!.Value.Rect;
        Assert.Equal((same.Width, same.Height), (rich.Width, rich.Height));
    }

    [Fact]
    public void TaggedColoursAndTheStylesColourAreBothTintedByTheContentColourOfTheirPassOnly()
    {
        using var fixture = new RenderFixture();
        Assert.False(Font.Default.IsEmpty, "the tests need a font with outlines (setup installs one)");
        int pass = 0;
        new SceneObject("panel").AddComponent<Panel>().Draw = () =>
        {
            // The tint is set in the first pass and not reset, so the second frame shows whether
            // it leaks into the next pass.
            if (pass++ == 0)
            {
                Vantor.Gui.ContentColor = new Color(0.5f, 0.5f, 0.5f, 1f);
            }

            Vantor.Gui.Label(new Rect(0, 0, 200, 40), "<color=#FF0000FF>a</color>b");
        };

        fixture.Frame();
        var colors = fixture.Backend.Quads().Select(q => (Color32)q.Quad.Color).ToList();
        // Half of 255 is 127.5, which rounds to 128: tagged red gives (128, 0, 0) and the style's
        // white gives (128, 128, 128). Alpha is multiplied by 1 and stays 255.
        Assert.Equal([new Color32(128, 0, 0, 255), new Color32(128, 128, 128, 255)], colors);

        fixture.Frame();
        colors = fixture.Backend.Quads().Select(q => (Color32)q.Quad.Color).ToList();
        Assert.Equal([new Color32(255, 0, 0, 255), new Color32(255, 255, 255, 255)], colors);
    }

    [Fact]
    public void BoldDrawsEachGlyphTwiceAndTheContentOffsetMovesTheText()
    {
        using var fixture = new RenderFixture();
        var moved = new GuiStyle(Vantor.Gui.Skin.Label) { ContentOffset = new System.Numerics.Vector2(10, 20) };
        string text = "<b>a</b>";
        bool offset = false;
        new SceneObject("panel").AddComponent<Panel>().Draw = () => Vantor.Gui.Label(new Rect(0, 0, 200, 40), text, offset ? moved : null);

        fixture.Frame();
        var bold = fixture.Backend.Quads();
        // One character gives two quads, the second shifted right to thicken the strokes.
        Assert.Equal(2, bold.Count);
        Assert.True(bold[1].Quad.BottomLeft.X > bold[0].Quad.BottomLeft.X);

        text = "a";
        fixture.Frame();
        var before = fixture.Backend.Quads().Single().Quad.BottomLeft;
        offset = true;
        fixture.Frame();
        var after = fixture.Backend.Quads().Single().Quad.BottomLeft;
        // GUI offsets count downwards while quad coordinates count upwards, so an offset of (10,
        // 20) adds 10 to X and takes 20 from Y.
        Assert.Equal((before.X + 10, before.Y - 20), (after.X, after.Y));
    }
}
