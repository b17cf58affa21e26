/*
 * Draws one green Gui box from OnGUI over a dark blue camera background and samples the screenshot
 * inside and outside it. Gui rectangles count down from the top, while screenshot rows count up
 * from the bottom.
 */
using System.Numerics;
using Vantor;

namespace Window.Tests;

public class GuiDrawingTests
{
    private static readonly Color32 Background = new(0, 0, 40, 255);

    private sealed class Panel : Behaviour
    {
        /// <summary>
        /// All three states share one green, so a pointer resting over the box cannot change the
        /// result.
        /// </summary>
        public static readonly GuiStyle Green = new("green")
        {
            Background = new Color(0f, 1f, 0f, 1f),
            HoverBackground = new Color(0f, 1f, 0f, 1f),
            ActiveBackground = new Color(0f, 1f, 0f, 1f),
        };

        protected override void OnGUI() => Gui.Box(new Rect(20, 30, 40, 20), null, Green);
    }

    [WindowFact]
    public void AGuiBoxIsDrawnOverTheFrameAtItsTopLeftRectangle()
    {
        var shot = WindowRun.Screenshot(() =>
        {
            var camera = new SceneObject("Main Camera").AddComponent<Camera>();
            camera.BackgroundColor = Background;
            camera.Transform.Position = new Vector3(0, 0, -10);
            new SceneObject("panel").AddComponent<Panel>();
        });

        // 30..50 pixels from the top of a 240-pixel window is 190..210 from the bottom.
        DrawingTests.AssertPixel(shot, 40, 200, new Color32(0, 255, 0, 255));
        DrawingTests.AssertPixel(shot, 10, 200, Background);
        // Row 180 is 60 from the top, just below the box's end at 50.
        DrawingTests.AssertPixel(shot, 40, 180, Background);
    }
}
