namespace Vantor;

/// <summary>Draws one frame; the engine calls it in the render step, after late update.</summary>
public interface IFrameRenderer
{
    void Render();
}
