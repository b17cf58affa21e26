/*
 * Checks the figures a frame reports: draw calls, batches, triangles, vertices, set-pass calls and
 * the memory held by render textures. The sprite test reads them from the recording back end,
 * while the mesh and texture tests read them through profiler recorders started before the frame.
 * The expected numbers follow from the scene, at two triangles and four vertices a quad.
 */
using System.Numerics;
using Vantor.Profiling;
using Vantor.Rendering;

namespace Vantor.Tests.Rendering;

public class RenderStatisticsTests
{
    /// <summary>
    /// For 10 and 5 sprites: 15 quads give 30 triangles and 60 vertices, and drawing them in 2
    /// calls saves 15 - 2 = 13.
    /// </summary>
    public static TheoryData<int, int, int, long, long, int> SpriteCases => new()
    {
        // sprites of texture A, of texture B: draw calls, triangles, vertices, saved by batching
        { 1, 0, 1, 2, 4, 0 },
        { 10, 0, 1, 20, 40, 9 },
        { 10, 5, 2, 30, 60, 13 },
        { 0, 0, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(SpriteCases))]
    public void SpritesOfOneTextureShareADrawCallAndEveryOneAddsItsTriangles(int first, int second, int drawCalls, long triangles, long vertices, int saved)
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main");
        var a = RenderFixture.SolidTexture("a", new Color32(255, 0, 0, 255));
        var b = RenderFixture.SolidTexture("b", new Color32(0, 0, 255, 255));
        for (int i = 0; i < first; i++)
        {
            RenderFixture.Sprite("a" + i, a, new Vector3(i * 0.1f, 0, 0));
        }

        for (int i = 0; i < second; i++)
        {
            // The higher sorting order keeps the second texture's sprites together behind the
            // first's. Mixed textures would break the batches and raise the number of draw calls.
            RenderFixture.Sprite("b" + i, b, new Vector3(i * 0.1f, 1, 0), sortingOrder: 1);
        }

        fixture.Frame();

        var statistics = fixture.Backend.Statistics;
        // One set-pass call is expected even with two textures, so a change of texture alone does
        // not add one. An empty scene has none.
        Assert.Equal(
            (drawCalls, drawCalls, triangles, vertices, saved, first + second > 0 ? 1 : 0),
            (statistics.DrawCalls, statistics.Batches, statistics.Triangles, statistics.Vertices, statistics.SavedByBatching, statistics.SetPassCalls));
    }

    [Fact]
    public void MeshesAndBlitsAreDrawCallsOfTheirOwnAndTheProfilerRecordsTheFrame()
    {
        using var fixture = new RenderFixture();
        var camera = RenderFixture.Camera("Main");
        camera.Orthographic = false;
        var mesh = new Mesh { Name = "Quad", Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)] };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        var sceneObject = new SceneObject("Mesh");
        sceneObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        sceneObject.AddComponent<MeshRenderer>().SharedMaterials = [new Material(Shader.Find("Vantor/Unlit")!)];
        using var draws = ProfilerRecorder.StartNew(ProfilerCategory.Render, "Draw Calls Count");
        using var tris = ProfilerRecorder.StartNew(ProfilerCategory.Render, "Triangles Count");
        using var setPasses = ProfilerRecorder.StartNew(ProfilerCategory.Render, "SetPass Calls Count");

        fixture.Frame();
        Assert.Equal((1L, 2L, 1L), (draws.LastValue, tris.LastValue, setPasses.LastValue));

        // At half the render scale the camera draws into its own texture and blits it to the screen.
        GraphicsSettings.RenderPipeline = new PipelineAsset { RenderScale = 0.5f };
        // The blit adds a draw call, two triangles and a set-pass call to those of the mesh: 1 +
        // 1, 2 + 2 and 1 + 1.
        fixture.Frame();
        Assert.Equal((2L, 4L, 2L), (draws.LastValue, tris.LastValue, setPasses.LastValue));
    }

    [Fact]
    public void HeldRenderTexturesCountUntilTheyAreDestroyed()
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main");
        // Held in a variable because the scale is changed later on the same asset.
        var pipeline = new PipelineAsset { RenderScale = 0.5f };
        GraphicsSettings.RenderPipeline = pipeline;
        using var count = ProfilerRecorder.StartNew(ProfilerCategory.Render, "Render Textures Count");
        using var bytes = ProfilerRecorder.StartNew(ProfilerCategory.Render, "Render Textures Bytes");

        fixture.Frame();
        // Half of 1280 x 720 is 640 x 360, or 230,400 pixels. At 4 bytes of colour and 4 of depth
        // that makes 1,843,200 bytes in one texture.
        Assert.Equal((1L, 640L * 360 * (4 + 4)), (count.LastValue, bytes.LastValue));

        // A temporary target unused for a while goes back to nothing.
        pipeline.RenderScale = 1f;
        // At full scale the camera no longer asks for the texture, and twelve frames are enough
        // for it to be released.
        fixture.Driver.Run(12, 0.01f);
        Assert.Equal((0L, 0L), (count.LastValue, bytes.LastValue));
    }

    /// <summary>
    /// All sizes are for 4 x 2 = 8 pixels. ARGBHalf takes 8 bytes and its 24-bit depth 4, so 8 x 12
    /// = 96; the depth-only format takes 2 bytes a pixel, so 16. With 4 samples the 64 bytes of
    /// colour and depth count five times, which is 320.
    /// </summary>
    public static TheoryData<RenderTextureDescriptor, long> TextureSizes => new()
    {
        { new RenderTextureDescriptor(4, 2, RenderTextureFormat.ARGB32, 0), 32 },
        { new RenderTextureDescriptor(4, 2, RenderTextureFormat.ARGBHalf, 24), 96 },
        { new RenderTextureDescriptor(4, 2, RenderTextureFormat.Depth, 16), 16 },
        { new RenderTextureDescriptor(4, 2, RenderTextureFormat.ARGB32, 24) { MsaaSamples = 4 }, 320 },
    };

    [Theory]
    [MemberData(nameof(TextureSizes))]
    public void ARenderTexturesBytesAreItsColourAndDepthTimesItsBuffers(RenderTextureDescriptor descriptor, long expected)
    {
        using var fixture = new RenderFixture();
        // The size is worked out from the texture itself, so no frame has to be drawn.
        Assert.Equal(expected, RenderStatistics.BytesOf(new RenderTexture(descriptor)));
    }
}
