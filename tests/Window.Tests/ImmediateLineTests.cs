/*
 * Draws a white cross with ImmediateDraw from a component's OnGUI and checks it in a screenshot,
 * together with the Screen values for the monitor and window. The cross is given in coordinates
 * from 0 to 1, so the expected pixels are fractions of the window size.
 */
using Vantor;
using Vantor.Hosting;

namespace Window.Tests;

public class ImmediateLineTests
{
    private static readonly Color32 Background = new(0, 0, 40, 255);

    [WindowFact]
    public void ANormalisedLineFromTheGuiPassShowsAcrossTheWindowAndTheMonitorIsKnown()
    {
        var shot = WindowRun.Screenshot(() =>
        {
            var camera = new SceneObject("Main Camera").AddComponent<Camera>();
            camera.BackgroundColor = Background;
            new SceneObject("lines").AddComponent<Cross>();
        });

        // A vertical line at x = 0.5 of the width and a horizontal one at y = 0.25 of the height.
        DrawingTests.AssertPixel(shot, WindowRun.Width / 2, WindowRun.Height * 3 / 4, new Color32(255, 255, 255, 255));
        DrawingTests.AssertPixel(shot, WindowRun.Width / 4, WindowRun.Height / 4, new Color32(255, 255, 255, 255));
        // This point mirrors the horizontal line's height, so a flipped y axis would put white
        // here.
        DrawingTests.AssertPixel(shot, WindowRun.Width / 4, WindowRun.Height * 3 / 4, Background);
        Assert.True(Screen.Dpi > 0f);
        Assert.True(Screen.CurrentResolution.Width >= WindowRun.Width, Screen.CurrentResolution.ToString());
        Assert.Equal(new Rect(0, 0, WindowRun.Width, WindowRun.Height), Screen.SafeArea);
    }

    private sealed class Cross : Behaviour
    {
        protected override void OnGUI()
        {
            // Three pixels of width keep the sampled pixels covered even if the line's centre
            // rounds to a neighbour.
            ImmediateDraw.LineWidth = 3f;
            ImmediateDraw.PushMatrix();
            ImmediateDraw.LoadOrtho();
            // Lines takes the vertices in pairs, so these four make two separate segments.
            ImmediateDraw.Begin(ImmediateDraw.Lines);
            ImmediateDraw.Vertex3(0.5f, 0f, 0f);
            ImmediateDraw.Vertex3(0.5f, 1f, 0f);
            ImmediateDraw.Vertex3(0f, 0.25f, 0f);
            ImmediateDraw.Vertex3(1f, 0.25f, 0f);
            ImmediateDraw.End();
            ImmediateDraw.PopMatrix();
        }
    }
}
