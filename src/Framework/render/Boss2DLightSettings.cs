using Vantor;
using Vantor.Rendering;

/// <summary>The boss light settings, stored in the pipeline asset.</summary>
[Serializable]
public class Boss2DLightSettings
{
    /// <summary>The pass runs one event earlier: 498 by default, just before the transparent objects are done.</summary>
    public RenderPassEvent renderPassEvent = RenderPassEvent.AfterTransparents - 1;

    /// <summary>When false the pass is still added but draws nothing.</summary>
    public bool validity = true;

    /// <summary>The boss light material; every pass of it is drawn over the screen.</summary>
    public Material? material;
}
