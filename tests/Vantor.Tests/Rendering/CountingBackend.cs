/*
 * Tallies quads, geometries, meshes, blits and dispatches, and does nothing else with what the
 * pipeline sends. BeginFrame sets the tallies to zero, so they are to be read after a frame and
 * before the next one begins. The other calls have empty bodies or fixed answers, which keeps
 * their own work out of a measurement.
 */
using System.Numerics;
using Vantor.Rendering;

namespace Vantor.Tests.Rendering;

/// <summary>A back end that only counts its calls, so that a measurement sees the pipeline's own allocations.</summary>
internal sealed class CountingBackend : IRenderBackend
{
    public int Quads { get; private set; }

    public int Meshes { get; private set; }

    public int Geometries { get; private set; }

    public int Blits { get; private set; }

    public int Dispatches { get; private set; }

    public bool DrawsPixels => false;

    public RenderCapabilities Capabilities => new(true, false, true, 4, 8);

    /// <summary>
    /// One instance for the life of the back end; no call here writes to it.
    /// </summary>
    public RenderStatistics Statistics { get; } = new();

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        // Reset here and not in EndFrame, so that a finished frame's counts stay readable.
        Quads = 0;
        Meshes = 0;
        Geometries = 0;
        Blits = 0;
        Dispatches = 0;
    }

    public void BeginView(in CameraView view)
    {
    }

    public void SetRenderTargets(in RenderTargetSet targets)
    {
    }

    public void Clear(bool color, bool depth, Color backgroundColor, float depthValue = 1f)
    {
    }

    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
    }

    /// <summary>
    /// Counts calls, not what they carry; the argument comes by reference and is not kept.
    /// </summary>
    public void DrawQuad(in QuadDraw quad) => Quads++;

    public void DrawGeometry(in GeometryDraw geometry) => Geometries++;

    public void DrawMesh(in MeshDraw mesh) => Meshes++;

    public void Blit(in BlitDraw blit) => Blits++;

    public void CopyDepth(RenderTexture? source, RenderTexture destination)
    {
    }

    public void OnTemporaryTarget(int id, RenderTexture texture, bool allocated)
    {
    }

    public void OnGlobalChanged(int id)
    {
    }

    public void OnGlobalKeyword(string keyword, bool enabled)
    {
    }

    public void Dispatch(in ComputeDispatch dispatch) => Dispatches++;

    public void BeginSample(int slot, string name)
    {
    }

    public void EndSample(int slot)
    {
    }

    /// <summary>
    /// False means no time is ready. The zero is there only because an out parameter must be set,
    /// and is not a measurement.
    /// </summary>
    public bool TryReadGpuTime(int slot, out double milliseconds)
    {
        milliseconds = 0;
        return false;
    }

    public void ReadBuffer(ComputeBuffer buffer)
    {
    }

    public Texture2D? ReadPixels(RenderTexture texture) => null;

    public void EndView()
    {
    }

    public void EndFrame()
    {
    }
}
