namespace Vantor.Rendering;

/// <summary>
/// Where in a camera's drawing a pass runs. The values are integers on purpose: a pass may run at any value
/// between two named ones (for example <c>AfterOpaques + 1</c>); passes run in rising value, and passes of equal
/// value in the order they were added, after the built-in pass of that value.
/// </summary>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    BeforeOpaques = 200,
    Opaques = 250,
    AfterOpaques = 300,
    BeforeTransparents = 450,
    Transparents = 475,
    AfterTransparents = 500,
    BeforePostProcessing = 550,

    /// <summary>The pipeline's own post-processing (see <see cref="PostProcessPass"/>).</summary>
    PostProcessing = 575,
    AfterPostProcessing = 600,
    AfterRendering = 1000,
}
