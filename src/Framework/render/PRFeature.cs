using Vantor;
using Vantor.Rendering;

/// <summary>
/// Planar reflection: two compute kernels over the camera's colour and depth make the picture mirrored in a plane,
/// in the temporary target "temp1", which draws after the pass read (a reflective floor, say). The pass is made
/// from the settings when the feature is created (the compute shader is copied then) and added for every camera
/// and frame while there is a compute shader.
/// </summary>
public partial class PRFeature : RendererFeature
{
    public const string MissingComputeShader = "ComputeShader missing!!";

    public setting mysetting = new();

    public CustomRenderPass? m_ScriptablePass;

    protected override void Create() => m_ScriptablePass = new CustomRenderPass(mysetting) { Event = mysetting.Event };

    public override void AddPasses(CameraRenderer renderer, in CameraView view)
    {
        if (!EngineObject.IsAlive(mysetting.CS))
        {
            EngineLog.LogError(MissingComputeShader);
            return;
        }

        m_ScriptablePass!.setup(renderer.CameraColorTarget);
        renderer.EnqueuePass(m_ScriptablePass);
    }
}
