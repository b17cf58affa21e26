/*
 * Checks that the boss light feature draws each pass of its material over the whole screen with
 * one triangle mesh, at the right point of the frame. Tests install a feature made by Feature, add
 * a camera, run frames and read the recorded mesh draws and the log. The triangle's geometry is
 * checked on its own, without a frame.
 */
using System.Numerics;
using Vantor;
using Vantor.Rendering;

namespace Framework.Tests.Render;

public sealed class Boss2DLightTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// A null material is allowed and leads to the path where the feature warns and adds no pass.
    /// </summary>
    private static Boss2DLightPassFeature Feature(Material? material) => new()
    {
        Name = "Boss2DLightPassFeature",
        settings = { material = material },
    };

    private static Material Light() => new(Shader.Find("Qrx/Boss2DLight")!) { Name = "BossLight" };

    [Fact]
    public void EveryPassOfTheLightIsDrawnWithOneKeptTriangleJustBeforeTheTransparentsAreDone()
    {
        var feature = Feature(Light());
        RenderScene.Install(feature);
        RenderScene.Camera();

        scene.Frame();
        var triangle = feature.m_ScriptablePass!.m_BigTriangle;
        scene.Frame();

        Assert.Equal(RenderPassEvent.AfterTransparents - 2, feature.m_ScriptablePass.Event);
        var trace = scene.Backend.Trace(RecordedCommandKind.DrawMesh, RecordedCommandKind.BeginSample, RecordedCommandKind.EndSample);
        Assert.Equal(
            [
                "begin Boss2DLight", "mesh BigTriangle sub=0 material=BossLight pass=0", "mesh BigTriangle sub=0 material=BossLight pass=1", "end Boss2DLight",
            ],
            trace);
        // The second frame reuses the mesh of the first, so the pass does not build a new one per
        // frame.
        Assert.Same(triangle, feature.m_ScriptablePass.m_BigTriangle);
        Assert.Equal(Matrix4x4.Identity, scene.Backend.Of(RecordedCommandKind.DrawMesh)[0].Mesh.ObjectToWorld);
    }

    [Fact]
    public void TheBigTriangleCoversTheWholeClipSpace()
    {
        var mesh = Boss2DLightPass.CreateBigTriangle();

        // The long edge runs along x + y = 2 and so passes through the corner (1, 1). The square
        // from -1 to 1 therefore lies wholly inside the triangle.
        Assert.Equal([new Vector3(-1f, -1f, 0f), new Vector3(-1f, 3f, 0f), new Vector3(3f, -1f, 0f)], mesh.Vertices);
        Assert.Equal([0, 2, 1], mesh.Triangles);
    }

    [Fact]
    public void WhenNotValidThePassDrawsNothingAndWithoutAMaterialItIsNotAdded()
    {
        var feature = Feature(Light());
        feature.settings.validity = false;
        RenderScene.Install(feature);
        RenderScene.Camera();

        scene.Frame();
        Assert.Empty(scene.Backend.Of(RecordedCommandKind.DrawMesh));
        // Turning the effect off is a normal state and logs nothing, unlike the missing material
        // below.
        Assert.Empty(scene.Log.Entries);

        feature.settings.validity = true;
        feature.settings.material = null;
        scene.Frame();
        scene.Frame();
        Assert.Empty(scene.Backend.Of(RecordedCommandKind.DrawMesh));
        Assert.Equal(2, scene.Log.Entries.Count(e => e.Type == EngineLogType.Warning && e.Message == "丢失blit材质"));
    }
}
