using System.Numerics;

namespace Vantor.Rendering;

/// <summary>
/// What the render pipeline draws through. The pipeline decides what is drawn and in which order, resolves names to
/// textures and keeps the frame's state (temporary targets, globals, matrices); a back end only carries out the
/// calls: the recording back end writes every one down for tests, the GL back end draws it. Both implement every
/// call, so a trace shows what the GL back end was asked to do.
/// <para>Per frame: BeginFrame, then per view BeginView, then any of the drawing calls, EndView; then EndFrame.
/// Drawing calls draw into the current targets: the view's surface after BeginView, else what SetRenderTargets or
/// the last Blit chose. Material values resolve as: the draw's property block, the material, the shader globals
/// (<see cref="Shader.SetGlobalFloat(string, float)"/> and command buffers), the shader's declared default.</para>
/// </summary>
public interface IRenderBackend
{
    /// <summary>True when the back end draws pixels (a window exists); false for back ends that only record.</summary>
    bool DrawsPixels { get; }

    RenderCapabilities Capabilities { get; }

    /// <summary>The adapter the back end draws with.</summary>
    GraphicsAdapter Adapter => GraphicsAdapter.Null;

    /// <summary>What the back end drew this frame and the render textures it holds (the profiler's render figures).</summary>
    RenderStatistics Statistics { get; }

    void BeginFrame(int screenWidth, int screenHeight);

    /// <summary>Binds the view's surface and viewport and sets its view and projection matrices.</summary>
    void BeginView(in CameraView view);

    /// <summary>Draws into these targets, over their whole size (the view's surface: its viewport).</summary>
    void SetRenderTargets(in RenderTargetSet targets);

    /// <summary>Clears the current targets' colour and/or depth.</summary>
    void Clear(bool color, bool depth, Color backgroundColor, float depthValue = 1f);

    void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection);

    void DrawQuad(in QuadDraw quad);

    void DrawGeometry(in GeometryDraw geometry);

    void DrawMesh(in MeshDraw mesh);

    /// <summary>Draws a material pass over the whole destination; afterwards the destination is the current target.</summary>
    void Blit(in BlitDraw blit);

    /// <summary>Copies the depth buffer of <paramref name="source"/> (null: the view's surface) into <paramref name="destination"/>'s.</summary>
    void CopyDepth(RenderTexture? source, RenderTexture destination);

    /// <summary>A temporary target was handed out under a name (the texture may be reused from earlier frames).</summary>
    void OnTemporaryTarget(int id, RenderTexture texture, bool allocated);

    /// <summary>A shader global changed (its value is in the shader globals); for traces and caches.</summary>
    void OnGlobalChanged(int id);

    void OnGlobalKeyword(string keyword, bool enabled);

    void Dispatch(in ComputeDispatch dispatch);

    /// <summary>Opens the profiling scope of a sample slot; scopes nest.</summary>
    void BeginSample(int slot, string name);

    void EndSample(int slot);

    /// <summary>The GPU time of a closed sample slot, once the device has it.</summary>
    bool TryReadGpuTime(int slot, out double milliseconds);

    /// <summary>
    /// Opens the GPU timing of a whole engine frame in one of <see cref="FrameTimerSlots"/> slots (a timer query where
    /// the device has them, else nothing); the frame's time can be read a few frames later.
    /// </summary>
    void BeginFrameTimer(int slot)
    {
    }

    void EndFrameTimer(int slot)
    {
    }

    /// <summary>The GPU time of the frame last timed in <paramref name="slot"/>, once the device has it.</summary>
    bool TryReadFrameTimer(int slot, out double milliseconds)
    {
        milliseconds = double.NaN;
        return false;
    }

    /// <summary>How many frames may be timed at once.</summary>
    const int FrameTimerSlots = 4;

    /// <summary>Reads a compute buffer's GPU copy back into its CPU copy (nothing when there is none).</summary>
    void ReadBuffer(ComputeBuffer buffer);

    /// <summary>The pixels of a render texture's colour buffer (bottom row first), or null when nothing is drawn.</summary>
    Texture2D? ReadPixels(RenderTexture texture);

    void EndView();

    void EndFrame();
}
