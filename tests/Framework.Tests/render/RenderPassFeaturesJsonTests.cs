/*
 * Reads a pipeline asset from JSON and checks that five feature types and their nested settings
 * arrive with the right types and values, then renders one frame to see the settings reach the
 * passes. Values the JSON leaves out must keep the defaults of the settings classes. The asset is
 * assigned to GraphicsSettings directly, without RenderScene.Install, so its own layer masks stay
 * as read.
 */
using System.Numerics;
using Vantor;
using Vantor.Rendering;

namespace Framework.Tests.Render;

public sealed class RenderPassFeaturesJsonTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void ThePassFeaturesAndTheirSettingsReadFromAPipelineAsset()
    {
        // The values cover several spellings: an event as a number or a name, a vector as an
        // array, a layer mask as a list of layer names, an enum as its number, and a shader by
        // name. The mask -513 is every bit except bit 9.
        var asset = PipelineAssetJson.Read("""
            { "renderers": [ { "transparentLayerMask": -513, "features": [
                { "type": "DPFeature", "values": { "dp_setting": { "dp_iteration": 4, "Event": 501 } } },
                { "type": "PRFeature", "values": { "mysetting": { "CS": "Qrx/PlanarReflection", "Event": "BeforeTransparents",
                    "Position": [0, -2, 0], "Normal": [0, 1, 0] } } },
                { "type": "OffScreenParticleFeature", "values": { "passSettings": { "LayerMask": ["SpecialA"], "downsampling": 2,
                    "downSampleDepthShader": "Qrx/DownSampleDepth" } } },
                { "type": "OffScreenMergeFeature", "values": { "passSettings": { "mergeShader": "Qrx/OffScreenMerge", "depthThreshold": 0.01 } } },
                { "type": "Boss2DLightPassFeature", "active": false, "values": { "settings": { "validity": false } } } ] } ] }
            """);
        var features = asset.GetRenderer(-1).Features;

        var peeling = Assert.IsType<DPFeature>(features[0]);
        Assert.Equal((4, (RenderPassEvent)501), (peeling.dp_setting.dp_iteration, peeling.dp_setting.Event));
        var reflection = Assert.IsType<PRFeature>(features[1]);
        Assert.Equal("Qrx/PlanarReflection", reflection.mysetting.CS!.Name);
        Assert.Equal((RenderPassEvent.BeforeTransparents, new Vector3(0f, -2f, 0f)), (reflection.mysetting.Event, reflection.mysetting.Position));
        var particles = Assert.IsType<OffScreenParticleFeature>(features[2]);
        Assert.Equal(LayerMask.GetMask("SpecialA"), particles.passSettings.LayerMask.Value);
        // The number 2 reads as QuarterBox, while the texture name is not in the JSON and so shows
        // the default. The same holds for passTag below.
        Assert.Equal((OffScreenParticleFeature.Downsampling.QuarterBox, "_ParticleRT"), (particles.passSettings.downsampling, particles.passSettings.TextureName));
        var merge = Assert.IsType<OffScreenMergeFeature>(features[3]);
        Assert.Equal((0.01f, "MergeFeature"), (merge.passSettings.depthThreshold, merge.passSettings.passTag));
        var light = Assert.IsType<Boss2DLightPassFeature>(features[4]);
        // The two flags are separate, one on the feature and one in its settings, and both must
        // have been read as false.
        Assert.False(light.IsActive || light.settings.validity);

        // Made when they first draw: the passes take the events and the layer count of the settings.
        GraphicsSettings.RenderPipeline = asset;
        RenderScene.Camera();
        scene.Frame();
        Assert.Equal((RenderPassEvent)501, peeling.m_ScriptablePass!.Event);
        Assert.Equal(RenderPassEvent.BeforeTransparents, reflection.m_ScriptablePass!.Event);
        // The JSON sets no event for the particle and merge features, so these two are the
        // defaults of their settings.
        Assert.Equal(RenderPassEvent.Opaques, particles.particlePass!.Event);
        Assert.Equal(RenderPassEvent.BeforePostProcessing, merge.mergePass!.Event);
    }
}
