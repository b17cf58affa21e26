using Vantor.Rendering;

/// <summary>
/// The system's own post-processing: a radial blur (<see cref="LumoRadialBlur"/>) and a bloom (<see cref="LumoBloom"/>)
/// configured by the volume stack of each camera, drawn after the pipeline's post-processing by one pass made from
/// <see cref="m_Data"/>. Without data it adds nothing.
/// </summary>
public partial class LumoPostProcessRenderFeature : RendererFeature
{
    public LumoPostProcessData? m_Data;

    public RenderPassEvent m_Event = RenderPassEvent.AfterPostProcessing;

    public LumoPostProcessRenderPass? m_Pass;

    protected override void Create() => m_Pass = m_Data != null ? new LumoPostProcessRenderPass(m_Data) : null;

    public override void AddPasses(CameraRenderer renderer, in CameraView view)
    {
        if (m_Data == null)
        {
            return;
        }

        // Data given after the feature was created makes its pass now.
        var pass = m_Pass ??= new LumoPostProcessRenderPass(m_Data);
        pass.Event = m_Event;
        pass.m_Source = renderer.CameraColorTarget;
        pass.m_Destination = view.OwnTarget;
        pass.ConfigureInputFor(view.Camera);
        renderer.EnqueuePass(pass);
    }
}
