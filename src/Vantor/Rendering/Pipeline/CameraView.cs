using System.Numerics;

namespace Vantor.Rendering;

/// <summary>
/// One view being drawn: a camera's (or a screen-space canvas's) matrices, the pixel area of the surface it
/// draws to, and which layers it sees. Made once per view per frame and passed by reference.
/// </summary>
public readonly struct CameraView
{
    public CameraView(
        Camera? camera,
        string name,
        RenderTexture? target,
        int surfaceWidth,
        int surfaceHeight,
        int viewportX,
        int viewportY,
        int viewportWidth,
        int viewportHeight,
        Matrix4x4 view,
        Matrix4x4 projection,
        Vector3 position,
        Vector3 forward,
        int cullingMask,
        bool isOverlay)
    {
        Camera = camera;
        Name = name;
        Target = target;
        SurfaceWidth = surfaceWidth;
        SurfaceHeight = surfaceHeight;
        ViewportX = viewportX;
        ViewportY = viewportY;
        ViewportWidth = viewportWidth;
        ViewportHeight = viewportHeight;
        View = view;
        Projection = projection;
        Position = position;
        Forward = forward;
        CullingMask = cullingMask;
        IsOverlay = isOverlay;
    }

    /// <summary>The camera, or null for a screen-space view (canvases), which draws over everything without depth.</summary>
    public Camera? Camera { get; }

    public string Name { get; }

    /// <summary>The texture drawn into, or null for the screen.</summary>
    public RenderTexture? Target { get; }

    public int SurfaceWidth { get; }

    public int SurfaceHeight { get; }

    /// <summary>The pixel area drawn to, origin bottom-left.</summary>
    public int ViewportX { get; }

    public int ViewportY { get; }

    public int ViewportWidth { get; }

    public int ViewportHeight { get; }

    public Matrix4x4 View { get; }

    public Matrix4x4 Projection { get; }

    public Vector3 Position { get; }

    public Vector3 Forward { get; }

    public int CullingMask { get; }

    /// <summary>True for an overlay camera drawn in a base camera's stack.</summary>
    public bool IsOverlay { get; }

    /// <summary>
    /// The camera's own target as passes name it: its target texture; for a camera that draws to the screen the
    /// camera target (its colour texture while it has one, which goes to the screen when the camera is done).
    /// </summary>
    public RenderTargetId OwnTarget => Target != null ? new RenderTargetId(Target) : RenderTargetId.CameraTarget;

    /// <summary>The camera renderer drawing the view (null for screen-space canvases).</summary>
    public CameraRenderer? Renderer { get; init; }

    /// <summary>The fraction of the viewport's size the camera's passes draw at (the pipeline asset's render scale).</summary>
    public float RenderScale { get; init; } = 1f;

    /// <summary>The scalable buffers' width and height factors the camera draws at (1 unless it allows dynamic resolution).</summary>
    public Vector2 DynamicScale { get; init; } = Vector2.One;

    /// <summary>Whether the camera's passes draw at another size than its viewport.</summary>
    public bool IsScaled => MathF.Abs(RenderScale - 1f) > 1e-4f || MathF.Abs(DynamicScale.X - 1f) > 1e-4f || MathF.Abs(DynamicScale.Y - 1f) > 1e-4f;

    /// <summary>
    /// What the camera's colour target holds: the viewport's size times the render scale and the dynamic scale,
    /// 8-bit RGBA (16-bit float when the pipeline draws HDR), a 24-bit depth buffer.
    /// </summary>
    public RenderTextureDescriptor TargetDescriptor
    {
        get
        {
            bool hdr = Camera != null && Camera.AllowHDR && GraphicsSettings.Current.SupportsHdr;
            return new RenderTextureDescriptor(
                Math.Max(1, (int)MathF.Round(ViewportWidth * RenderScale * DynamicScale.X)),
                Math.Max(1, (int)MathF.Round(ViewportHeight * RenderScale * DynamicScale.Y)),
                hdr ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGB32,
                24);
        }
    }

    /// <summary>
    /// The view of <paramref name="camera"/> as it stands now; an overlay camera in <paramref name="stackBase"/>'s
    /// stack draws into that base camera's target.
    /// </summary>
    public static CameraView Of(Camera camera, Camera? stackBase = null)
    {
        var transform = camera.Transform;
        var rotation = transform.Rotation;
        var target = stackBase != null ? stackBase.TargetTexture : camera.TargetTexture;
        int width = target?.Width ?? Screen.Width;
        int height = target?.Height ?? Screen.Height;
        CameraMath.ViewportPixels(camera.Rect, width, height, out int x, out int y, out int w, out int h);
        float aspect = h > 0 ? (float)w / h : 1f;
        var projection = camera.ProjectionFor(aspect);
        return new CameraView(
            camera,
            camera.SceneObject.Name,
            target,
            width,
            height,
            x,
            y,
            w,
            h,
            camera.WorldToCameraMatrix,
            projection,
            transform.Position,
            Vector3.Transform(Vector3.UnitZ, rotation),
            camera.CullingMask,
            stackBase != null);
    }

    /// <summary>The pixel view of the whole screen, origin bottom-left: what screen-space canvases draw in.</summary>
    public static CameraView ScreenSpace(string name, int width, int height) =>
        new(
            null,
            name,
            null,
            width,
            height,
            0,
            0,
            width,
            height,
            Matrix4x4.Identity,
            CameraMath.PixelOrthographic(width, height),
            Vector3.Zero,
            Vector3.UnitZ,
            -1,
            isOverlay: true);
}
