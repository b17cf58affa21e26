/*
 * Checks the immediate-mode GUI through whole engine frames: where layout places elements, when a
 * button reports a click, and how the draw list reaches the renderer. A test hands a drawing
 * callback to OnGui, which attaches it to a new scene object, and Frame() then runs it. Afterwards
 * the test reads rectangles, states and styles from the shared Gui.DrawList. Pointer tests need
 * one frame before any input, because the button's position is known only once it has been drawn.
 */
using System.Numerics;
using Vantor.Rendering;
using Vantor.Tests.Support;

namespace Vantor.Tests.Gui;

public class GuiTests : EngineTest
{
    private sealed class Panel : Behaviour
    {
        public Action? Draw { get; set; }

        protected override void OnGUI() => Draw?.Invoke();
    }

    public GuiTests()
    {
        // The expected widths, heights and flipped Y values below are worked out from this 800 by
        // 600 screen.
        Screen.SetResolution(800, 600);
    }

    /// <summary>
    /// Nothing is drawn here; the callback first runs in the next Frame().
    /// </summary>
    private void OnGui(Action draw) => new SceneObject("panel").AddComponent<Panel>().Draw = draw;

    /// <summary>
    /// A missing element fails with its kind and text in the message instead of a bare null error.
    /// </summary>
    private static Rect RectOf(GuiDrawKind kind, string text) =>
        (Vantor.Gui.DrawList.Find(kind, text) ?? throw new Xunit.Sdk.XunitException($"no {kind} '{text}' was drawn")).Rect;

    private static Vector2 Center(Rect rect) => new(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);

    [Fact]
    public void VerticalLayoutStacksFullWidthElements()
    {
        OnGui(() =>
        {
            GuiLayout.Label("title");
            GuiLayout.Button("Reset");
            GuiLayout.Box(null, GuiLayout.Height(3), GuiLayout.ExpandWidth(true));
            GuiLayout.Button("narrow", GuiLayout.Width(50));
        });

        Frame();

        var title = RectOf(GuiDrawKind.Label, "title");
        var reset = RectOf(GuiDrawKind.Button, "Reset");
        // The box has no text to search for, so it is found by kind; Single also fails if a second
        // box was drawn.
        var line = Vantor.Gui.DrawList.Commands.Single(c => c.Kind == GuiDrawKind.Box).Rect;
        var narrow = RectOf(GuiDrawKind.Button, "narrow");
        Assert.Equal((0f, 0f, 800f), (title.X, title.Y, title.Width));
        // The gap between two elements is the upper one's style spacing, here that of the label.
        Assert.Equal(title.Y + title.Height + Vantor.Gui.Skin.Label.Spacing, reset.Y);
        Assert.Equal(800f, reset.Width);
        Assert.Equal((800f, 3f), (line.Width, line.Height));
        Assert.True(line.Y > reset.Y);
        Assert.Equal(50f, narrow.Width);
        Assert.True(title.Height > 0 && reset.Height > title.Height - 1);
    }

    [Fact]
    public void HorizontalGroupPlacesSideBySideAndExpandHeightFillsWhatIsLeft()
    {
        OnGui(() =>
        {
            GuiLayout.Label("head", GuiLayout.Height(100));
            GuiLayout.BeginHorizontal();
            GuiLayout.Button("A");
            GuiLayout.Button("B");
            GuiLayout.Box("bar", GuiLayout.Width(4), GuiLayout.ExpandHeight(true));
            GuiLayout.EndHorizontal();
            GuiLayout.Label("after");
        });

        Frame();

        var a = RectOf(GuiDrawKind.Button, "A");
        var b = RectOf(GuiDrawKind.Button, "B");
        var bar = RectOf(GuiDrawKind.Box, "bar");
        var after = RectOf(GuiDrawKind.Label, "after");
        // The row starts below the 100-pixel head plus the label's spacing, and the expanding bar
        // gets the rest of the 600-pixel screen.
        float headBottom = 100f + Vantor.Gui.Skin.Label.Spacing;
        Assert.Equal((headBottom, headBottom), (a.Y, b.Y));
        // Inside a horizontal group a button no longer stretches over the full width as it does in
        // a vertical layout.
        Assert.True(a.Width < 800f);
        Assert.Equal(a.X + a.Width + Vantor.Gui.Skin.Button.Spacing, b.X);
        Assert.Equal((4f, 600f - headBottom), (bar.Width, bar.Height));
        // The bar already reaches the bottom of the screen, so the last label lands beyond it
        // instead of overlapping the row.
        Assert.True(after.Y >= bar.Y + bar.Height);
    }

    [Fact]
    public void StyledGroupDrawsItsBackgroundFirstAndAroundItsContent()
    {
        var panel = new GuiStyle("panel") { Background = Color.Blue, Padding = 10 };
        OnGui(() =>
        {
            GuiLayout.BeginArea(new Rect(100, 50, 300, 400));
            GuiLayout.BeginVertical(panel, GuiLayout.Width(200));
            GuiLayout.Label("inside");
            GuiLayout.EndVertical();
            GuiLayout.EndArea();
        });

        Frame();

        // The background has to be the first command, as later commands paint over earlier ones,
        // although its height depends on content laid out after the group was opened.
        var background = Vantor.Gui.DrawList[0];
        var inside = RectOf(GuiDrawKind.Label, "inside");
        Assert.Same(panel, background.Style);
        Assert.Equal(Color.Blue, background.Background);
        Assert.Equal((100f, 50f, 200f), (background.Rect.X, background.Rect.Y, background.Rect.Width));
        // Padding of 10 on each side moves the label from (100, 50) to (110, 60) and narrows it
        // from 200 to 180; the same padding adds 20 to the background's height.
        Assert.Equal((110f, 60f, 180f), (inside.X, inside.Y, inside.Width));
        Assert.Equal(inside.Height + 20f, background.Rect.Height);
    }

    /// <summary>
    /// The names select a case in the test's switch. A name without a case of its own runs the
    /// default branch, which is how "hover only" is handled.
    /// </summary>
    public static TheoryData<string, bool> Gestures => new()
    {
        { "click on it", true },
        { "press and release on it over two frames", true },
        { "press on it, release elsewhere", false },
        { "press elsewhere, release on it", false },
        { "hover only", false },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void ButtonReportsAClickOnlyForAPressAndReleaseOnIt(string gesture, bool expected)
    {
        int clicks = 0;
        OnGui(() =>
        {
            if (GuiLayout.Button("Go"))
            {
                clicks++;
            }
        });
        // Lays the button out once so that its centre can be read before the pointer is moved
        // there.
        Frame();
        var on = Center(RectOf(GuiDrawKind.Button, "Go"));
        // The button spans the full width at the top of the screen, so it is the Y of 590 that
        // takes this point off it.
        var elsewhere = new Vector2(790, 590);

        switch (gesture)
        {
            case "click on it":
                // Press and release both arrive within a single frame here, unlike the next case,
                // which spreads them over two.
                GuiInput.Click(on);
                Frame();
                break;
            case "press and release on it over two frames":
                GuiInput.SetPointer(on, true);
                Frame();
                // While the pointer is held down on the button it is drawn as active, before any
                // click has been counted.
                Assert.Equal(GuiControlState.Active, Vantor.Gui.DrawList.Find(GuiDrawKind.Button, "Go")!.Value.State);
                GuiInput.SetPointer(on, false);
                Frame();
                break;
            case "press on it, release elsewhere":
                GuiInput.SetPointer(on, true);
                Frame();
                GuiInput.SetPointer(elsewhere, false);
                Frame();
                break;
            case "press elsewhere, release on it":
                GuiInput.SetPointer(elsewhere, true);
                Frame();
                GuiInput.SetPointer(on, false);
                Frame();
                break;
            default:
                GuiInput.SetPointer(on, false);
                Frame();
                Assert.Equal(GuiControlState.Hover, Vantor.Gui.DrawList.Find(GuiDrawKind.Button, "Go")!.Value.State);
                break;
        }

        // Two idle frames catch a click that is reported late or repeated: the count must still be
        // exactly one, or zero.
        Frame();
        Frame();
        Assert.Equal(expected ? 1 : 0, clicks);
    }

    [Fact]
    public void DrawListIsRedrawnEachFrameAndRenderedOverTheFrame()
    {
        Screen.SetResolution(800, 600);
        var backend = new RecordingBackend();
        // The recording renderer has to be in place before the frames run, or the backend would
        // have no views or quads to show.
        Driver.Engine.Renderer = new PipelineFrameRenderer(backend);
        int frames = 0;
        OnGui(() =>
        {
            frames++;
            Vantor.Gui.Box(new Rect(10, 20, 30, 40), null);
        });

        Frame();
        Frame();

        Assert.Equal(2, frames);
        // Two frames each drew one box, yet a single command remains, so the list is emptied
        // between frames and does not grow.
        Assert.Equal(1, Vantor.Gui.DrawList.Count);
        // The GUI view comes last, which puts it on top of the rest of the frame.
        Assert.Equal("GUI", backend.Views()[^1]);
        var quad = backend.Quads()[^1].Quad;

        // The box at y 20..60 from the top of a 600-pixel screen covers 540..580 from the bottom.
        Assert.Equal(new Vector3(10f, 580f, 0f), quad.TopLeft);
        Assert.Equal(new Vector3(40f, 540f, 0f), quad.BottomRight);
        Assert.Equal((Color32)Vantor.Gui.Skin.Box.Background, quad.Color);
        AssertNoErrors();
    }
}
