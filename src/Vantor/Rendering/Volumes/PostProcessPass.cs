namespace Vantor.Rendering;

/// <summary>
/// The pipeline's own post-processing: the colour adjustments and the chromatic aberration of the camera's volume
/// stack in one draw of "Vantor/PostProcess" over the camera's picture. A camera renderer runs it for cameras with
/// <see cref="Camera.RenderPostProcessing"/> while one of the two effects is active, after the transparent objects
/// and before the passes at <see cref="RenderPassEvent.AfterPostProcessing"/>.
/// </summary>
public sealed class PostProcessPass : RenderPass
{
    public const string ChromaticAberrationKeyword = "_CHROMATIC_ABERRATION";
    public const string ColorAdjustmentsKeyword = "_COLOR_ADJUSTMENTS";

    private static readonly int ChromaticAberrationId = Shader.PropertyToID("_ChromaticAberration");
    private static readonly int ExposureId = Shader.PropertyToID("_Exposure");
    private static readonly int ContrastId = Shader.PropertyToID("_Contrast");
    private static readonly int ColorFilterId = Shader.PropertyToID("_ColorFilter");
    private static readonly int HueShiftId = Shader.PropertyToID("_HueShift");
    private static readonly int SaturationId = Shader.PropertyToID("_Saturation");

    private Material? _material;

    public PostProcessPass()
        : base(RenderPassEvent.PostProcessing)
    {
        ConfigureInput(PassInput.Color);
    }

    public override string Name => "PostProcessing";

    /// <summary>Whether the stack gives the pass anything to draw.</summary>
    public static bool HasWork(VolumeStack stack) =>
        stack.GetComponent<ColorAdjustments>().IsActive() || stack.GetComponent<ChromaticAberration>().IsActive();

    public override void Execute(RenderContext context, in CameraView view)
    {
        if (!EngineObject.IsAlive(_material))
        {
            _material = new Material(Shader.Find("Vantor/PostProcess")!) { Name = "PostProcess" };
        }

        var stack = VolumeManager.Instance.Stack;
        var aberration = stack.GetComponent<ChromaticAberration>();
        var adjustments = stack.GetComponent<ColorAdjustments>();
        var material = _material;
        material.SetKeyword(ChromaticAberrationKeyword, aberration.IsActive());
        material.SetFloat(ChromaticAberrationId, aberration.intensity.Value);
        material.SetKeyword(ColorAdjustmentsKeyword, adjustments.IsActive());
        material.SetFloat(ExposureId, MathF.Pow(2f, Math.Clamp(adjustments.postExposure.Value, -20f, 20f)));
        material.SetFloat(ContrastId, 1f + (adjustments.contrast.Value / 100f));
        material.SetColor(ColorFilterId, adjustments.colorFilter.Value);
        material.SetFloat(HueShiftId, adjustments.hueShift.Value / 360f);
        material.SetFloat(SaturationId, 1f + (adjustments.saturation.Value / 100f));

        var cmd = CommandBufferPool.Get("PostProcessing");
        cmd.Blit(RenderTargetId.CameraTarget, RenderTargetId.CameraTarget, material, 0);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
