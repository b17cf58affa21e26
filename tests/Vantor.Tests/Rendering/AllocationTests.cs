using System.Numerics;
using Vantor.Rendering;
using Vantor.UI;

namespace Vantor.Tests.Rendering;

public class AllocationTests
{
    [Fact]
    public void DrawingSpritesImagesAndTextsAllocatesNothingOnceWarm()
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main");
        RenderFixture.Camera("Second", depth: 1).CullingMask = 1 << 2;
        var textures = new[] { RenderFixture.SolidTexture("a", new Color32(255, 0, 0, 255)), RenderFixture.SolidTexture("b", new Color32(0, 255, 0, 255)) };
        for (int i = 0; i < 300; i++)
        {
            RenderFixture.Sprite("s" + i, textures[i % 2], new Vector3(i % 17, i % 5, i % 3), layer: i % 3, sortingOrder: i % 4);
        }

        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var image = new SceneObject("Image", typeof(RectTransform), typeof(Image));
        image.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var label = new SceneObject("Label", typeof(RectTransform), typeof(Text));
        label.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        label.GetComponent<Text>()!.Value = "正在启动";

        var renderer = new PipelineFrameRenderer(new CountingBackend());
        for (int i = 0; i < 3; i++)
        {
            renderer.Render();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            renderer.Render();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(((CountingBackend)renderer.Backend).Quads > 300);
    }

    /// <summary>A back end that only counts, so that the measurement sees the pipeline's own allocations.</summary>
    private sealed class CountingBackend : IRenderBackend
    {
        public int Quads { get; private set; }

        public bool DrawsPixels => false;

        public void BeginFrame(int screenWidth, int screenHeight) => Quads = 0;

        public void BeginView(in CameraView view)
        {
        }

        public void Clear(bool color, bool depth, Color backgroundColor)
        {
        }

        public void DrawQuad(in QuadDraw quad) => Quads++;

        public void EndView()
        {
        }

        public void EndFrame()
        {
        }
    }
}
