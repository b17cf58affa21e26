/*
 * Checks the global scale factors for render buffers: how ResizeBuffers limits them, and how a
 * camera's AllowDynamicResolution decides whether a frame uses a scaled colour texture.
 */
namespace Vantor.Tests.Rendering;

public class ScalableBufferTests
{
    /// <summary>
    /// The axes are limited separately. NaN, which has no place in the range, must give full size.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.75f, 0.5f, 0.75f)]
    [InlineData(1.5f, 0.01f, 1f, 0.1f)]
    [InlineData(float.NaN, float.PositiveInfinity, 1f, 1f)]
    public void FactorsAreClampedFromATenthToOne(float width, float height, float expectedWidth, float expectedHeight)
    {
        using var fixture = new RenderFixture();
        ScalableBufferManager.ResizeBuffers(width, height);
        Assert.Equal((expectedWidth, expectedHeight), (ScalableBufferManager.WidthScaleFactor, ScalableBufferManager.HeightScaleFactor));
    }

    [Fact]
    public void CamerasThatAllowItDrawAtTheScaledSizeAndOthersAtTheirOwn()
    {
        using var fixture = new RenderFixture();
        var main = RenderFixture.Camera("Main");
        ScalableBufferManager.ResizeBuffers(0.5f, 0.25f);

        fixture.Frame();
        // The factors 0.5 and 0.25 turn 1280x720 into 640x180.
        Assert.Contains("temporary _CameraColorTexture 640x180 ARGB32 depth24 Bilinear", fixture.Backend.Trace());

        main.AllowDynamicResolution = false;
        fixture.Frame();
        Assert.DoesNotContain(fixture.Backend.Trace(), line => line.Contains("_CameraColorTexture", StringComparison.Ordinal));
    }
}
