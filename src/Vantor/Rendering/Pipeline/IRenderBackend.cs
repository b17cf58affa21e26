namespace Vantor.Rendering;

/// <summary>
/// What the render pipeline draws through. The pipeline decides what is drawn and in which order; a back end
/// only carries it out: the recording back end writes it down for tests, the GL back end draws it.
/// Calls come in this shape per frame: BeginFrame, then per view BeginView, Clear, DrawQuad..., EndView, then EndFrame.
/// </summary>
public interface IRenderBackend
{
    /// <summary>True when the back end draws pixels (a window exists); false for back ends that only record.</summary>
    bool DrawsPixels { get; }

    void BeginFrame(int screenWidth, int screenHeight);

    /// <summary>Binds the view's target and viewport and sets its matrices.</summary>
    void BeginView(in CameraView view);

    /// <summary>Clears the view's pixel area.</summary>
    void Clear(bool color, bool depth, Color backgroundColor);

    void DrawQuad(in QuadDraw quad);

    void EndView();

    void EndFrame();
}
