/*
 * Tests two things on an 800 by 600 fixture: the values that Screen reports before and after they
 * are set, and the vertices that ImmediateDraw lines become. The nested LineDrawer issues its
 * lines from OnGUI during Frame, and the test then finds the resulting draw in the backend by its
 * material name.
 */
using System.Numerics;
using Vantor.Rendering;

namespace Vantor.Tests.Rendering;

/// <summary>The screen's safe area, dots per inch and modes, and immediate lines in normalised and pixel coordinates.</summary>
public sealed class ScreenAndLinesTests : IDisposable
{
    private readonly RenderFixture fixture = new(800, 600);

    /// <summary>
    /// Screen keeps these values statically, so they would outlive the test. Null and zero put back
    /// the defaults that the first test expects at its start.
    /// </summary>
    public void Dispose()
    {
        Screen.SetSafeArea(null);
        Screen.SetDpi(0f);
        Screen.SetDisplayModes(null, null);
        fixture.Dispose();
    }

    [Fact]
    public void HeadlessTheScreenIsAllSafeAtNinetySixDotsPerInchInItsOneModeUnlessSet()
    {
        Assert.Equal(new Rect(0, 0, 800, 600), Screen.SafeArea);
        Assert.Equal(96f, Screen.Dpi);
        // With no modes set, the list holds one mode made from the fixture's size.
        Assert.Equal([new Resolution(800, 600, 60)], Screen.Resolutions);

        Screen.SetSafeArea(new Rect(100, 0, 900, 1080));
        Screen.SetDpi(401f);
        // The modes are given out of order. They must come back sorted by width, and the two
        // 1920x1080 modes by refresh rate, 30 before 60.
        Screen.SetDisplayModes(new Resolution(1920, 1080, 60), [new(1920, 1080, 60), new(1280, 720, 60), new(1920, 1080, 30)]);

        Assert.Equal(new Rect(100, 0, 900, 1080), Screen.SafeArea);
        Assert.Equal(401f, Screen.Dpi);
        Assert.Equal("1920 x 1080 @ 60Hz", Screen.CurrentResolution.ToString());
        Assert.Equal(["1280 x 720 @ 60Hz", "1920 x 1080 @ 30Hz", "1920 x 1080 @ 60Hz"], Screen.Resolutions.Select(r => r.ToString()));
    }

    [Fact]
    public void LinesOfAFrameAreDrawnAtItsEndAsQuadsInScreenPixels()
    {
        var material = new Material(Shader.Find("Vantor/UI")!) { Name = "outline" };
        var drawer = new SceneObject("drawer").AddComponent<LineDrawer>();
        drawer.Material = material;
        fixture.Frame();

        var draws = fixture.Backend.Commands.Where(c => c.Kind == RecordedCommandKind.DrawGeometry && c.Name == "outline").ToList();
        // Both lines share one Begin and End, so they must arrive as one draw: two lines of four
        // vertices.
        var vertices = Assert.Single(draws).Vertices!;
        Assert.Equal(8, vertices.Length);
        // The normalised line from (0.25, 0.5) to (0.75, 0.5): 1 pixel wide around y = 300, from x = 200 to 600.
        Assert.Equal(new[] { 299.5f, 300.5f, 300.5f, 299.5f }, vertices.Take(4).Select(v => v.Position.Y));
        Assert.Equal(new[] { 200f, 200f, 600f, 600f }, vertices.Take(4).Select(v => v.Position.X));
        // The pixel line from (10, 10) to (10, 50), after PopMatrix gave pixels back.
        Assert.Equal(new[] { 10.5f, 9.5f, 9.5f, 10.5f }, vertices.Skip(4).Select(v => v.Position.X));

        drawer.Enabled = false;
        fixture.Frame();
        Assert.DoesNotContain(fixture.Backend.Commands, c => c.Name == "outline");
    }

    private sealed class LineDrawer : Behaviour
    {
        public Material? Material;

        /// <summary>
        /// The matrix changes between Begin and End. A vertex uses the matrix in force when it is
        /// issued, so the first two are in the 0 to 1 range of LoadOrtho and those after PopMatrix
        /// are in pixels.
        /// </summary>
        protected override void OnGUI()
        {
            ImmediateDraw.PushMatrix();
            ImmediateDraw.LoadOrtho();
            ImmediateDraw.Begin(ImmediateDraw.Lines, Material);
            ImmediateDraw.Vertex3(0.25f, 0.5f, 0f);
            ImmediateDraw.Vertex3(0.75f, 0.5f, 0f);
            ImmediateDraw.PopMatrix();
            ImmediateDraw.Vertex3(10f, 10f, 0f);
            ImmediateDraw.Vertex3(10f, 50f, 0f);
            // A fifth vertex has no partner to form a line with. It must be dropped, which the
            // count of eight vertices confirms.
            ImmediateDraw.Vertex3(99f, 99f, 0f);
            ImmediateDraw.End();
        }
    }
}
