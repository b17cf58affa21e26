using System.Numerics;
using Vantor.Rendering;

namespace Vantor;

/// <summary>
/// A view of the scene drawn through the render pipeline. Cameras draw in rising <see cref="Depth"/>; each
/// draws the renderers whose layer is in its <see cref="CullingMask"/>, into its <see cref="Rect"/> (normalised,
/// origin bottom-left) of the screen or of its <see cref="TargetTexture"/>. The camera looks along its +Z.
/// </summary>
public sealed class Camera : Behaviour
{
    private readonly List<Camera> _cameraStack = [];
    private VolumeStack? _volumeStack;
    private Matrix4x4? _cullingMatrix;
    private Matrix4x4? _worldToCamera;
    private Matrix4x4? _projection;

    /// <summary>The first enabled camera whose object is tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = RenderWorld.Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                var camera = cameras[i];
                if (camera.IsActiveAndEnabled && camera.SceneObject.Tag == "MainCamera")
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>How many cameras are enabled now.</summary>
    public static int AllCamerasCount => RenderWorld.Cameras.Count;

    /// <summary>Copies the enabled cameras into <paramref name="cameras"/> (as many as fit) and returns how many it copied.</summary>
    public static int GetAllCameras(Camera[] cameras)
    {
        var all = RenderWorld.Cameras;
        int count = Math.Min(all.Count, cameras.Length);
        for (int i = 0; i < count; i++)
        {
            cameras[i] = all[i];
        }

        return count;
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public float Depth { get; set; }

    /// <summary>A bit per layer: the camera draws renderers on the layers whose bit is set (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>The part of the screen or target drawn to, normalised; origin bottom-left.</summary>
    public Rect Rect { get; set; } = new(0f, 0f, 1f, 1f);

    public RenderTexture? TargetTexture { get; set; }

    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>Overlay cameras drawn after this base camera, in list order, over its picture.</summary>
    public List<Camera> CameraStack => _cameraStack;

    /// <summary>Which renderer of the pipeline asset draws this camera; -1 for the asset's default.</summary>
    public int RendererIndex { get; set; } = -1;

    /// <summary>The renderer of the current pipeline asset that draws this camera.</summary>
    public CameraRenderer Renderer => GraphicsSettings.Current.GetRenderer(RendererIndex);

    /// <summary>Whether the camera may draw in 16-bit float colour when the pipeline asset supports it.</summary>
    public bool AllowHDR { get; set; } = true;

    /// <summary>
    /// Whether the camera draws at the size of the scalable buffers (<see cref="ScalableBufferManager"/>): below a
    /// factor of 1 it draws into a smaller colour texture that is scaled up onto its target.
    /// </summary>
    public bool AllowDynamicResolution { get; set; } = true;

    public CameraType CameraType { get; set; } = CameraType.Game;

    /// <summary>Whether the pipeline's own post-processing (colour adjustments, chromatic aberration) draws over this camera.</summary>
    public bool RenderPostProcessing { get; set; }

    /// <summary>The layers whose volumes reach this camera.</summary>
    public int VolumeLayerMask { get; set; } = -1;

    /// <summary>Where local volumes are measured from; the camera's own transform when null.</summary>
    public Transform? VolumeTrigger { get; set; }

    /// <summary>The camera's blended post-processing settings, blended again before each frame draws the camera.</summary>
    public VolumeStack VolumeStack => _volumeStack ??= VolumeManager.Instance.CreateStack();

    /// <summary>The width over the height of the area drawn to.</summary>
    public float Aspect
    {
        get
        {
            var pixels = PixelRect;
            return pixels.Height > 0 ? pixels.Width / pixels.Height : 1f;
        }
    }

    /// <summary>The area drawn to, in pixels of the screen or target; origin bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            CameraMath.ViewportPixels(Rect, TargetWidth, TargetHeight, out int x, out int y, out int width, out int height);
            return new Rect(x, y, width, height);
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>
    /// World to camera space (camera at the origin looking along +Z), in the row-vector convention: from the
    /// transform, unless set (until <see cref="ResetWorldToCameraMatrix"/>).
    /// </summary>
    [NotStored]
    public Matrix4x4 WorldToCameraMatrix
    {
        get => _worldToCamera ?? CameraMath.View(Transform.Position, Transform.Rotation);
        set => _worldToCamera = value;
    }

    /// <summary>Camera space to clip space (depth -1..1): from the camera's settings, unless set (until <see cref="ResetProjectionMatrix"/>).</summary>
    [NotStored]
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? ProjectionFor(Aspect);
        set => _projection = value;
    }

    /// <summary>
    /// The matrix cameras cull by (world to clip space): the projection times the view, unless set (until
    /// <see cref="ResetCullingMatrix"/>). Renderers whose bounds lie outside its frustum are not drawn.
    /// </summary>
    [NotStored]
    public Matrix4x4 CullingMatrix
    {
        get => _cullingMatrix ?? WorldToCameraMatrix * ProjectionMatrix;
        set => _cullingMatrix = value;
    }

    public bool HasCullingMatrixOverride => _cullingMatrix.HasValue;

    public void ResetCullingMatrix() => _cullingMatrix = null;

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>
    /// Takes every setting of <paramref name="other"/> (projection, planes, depth, mask, clearing, viewport, target,
    /// render type, renderer, post-processing and volume settings, stack) and its transform's position and rotation.
    /// </summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        Depth = other.Depth;
        CullingMask = other.CullingMask;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        Rect = other.Rect;
        TargetTexture = other.TargetTexture;
        RenderType = other.RenderType;
        RendererIndex = other.RendererIndex;
        AllowHDR = other.AllowHDR;
        AllowDynamicResolution = other.AllowDynamicResolution;
        RenderPostProcessing = other.RenderPostProcessing;
        VolumeLayerMask = other.VolumeLayerMask;
        VolumeTrigger = other.VolumeTrigger;
        _cameraStack.Clear();
        _cameraStack.AddRange(other._cameraStack);
        _cullingMatrix = other._cullingMatrix;
        _worldToCamera = other._worldToCamera;
        _projection = other._projection;
        Transform.SetPositionAndRotation(other.Transform.Position, other.Transform.Rotation);
    }

    /// <summary>The projection of the camera's settings for an area of the given aspect (unless the projection is set).</summary>
    internal Matrix4x4 ProjectionFor(float aspect) => _projection ?? (Orthographic
        ? CameraMath.Orthographic(OrthographicSize, aspect, NearClipPlane, FarClipPlane)
        : CameraMath.Perspective(FieldOfView, aspect, NearClipPlane, FarClipPlane));

    /// <summary>A world point in pixels of the area drawn to (origin bottom-left); z is the distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var viewport = WorldToViewportPoint(position);
        var pixels = PixelRect;
        return new Vector3(pixels.X + viewport.X * pixels.Width, pixels.Y + viewport.Y * pixels.Height, viewport.Z);
    }

    /// <summary>A world point in the normalised area drawn to (0..1, origin bottom-left); z is the distance along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = Vector3.Transform(position, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = Math.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    /// <summary>The world point at a pixel of the area drawn to, <c>z</c> world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var pixels = PixelRect;
        float vx = pixels.Width > 0 ? (position.X - pixels.X) / pixels.Width : 0f;
        float vy = pixels.Height > 0 ? (position.Y - pixels.Y) / pixels.Height : 0f;
        return ViewportToWorldPoint(new Vector3(vx, vy, position.Z));
    }

    /// <summary>The world point at a normalised viewport position, <c>z</c> world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        float ndcX = position.X * 2f - 1f;
        float ndcY = position.Y * 2f - 1f;
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, position.Z);
        }
        else
        {
            float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            local = new Vector3(ndcX * tan * Aspect * position.Z, ndcY * tan * position.Z, position.Z);
        }

        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>
    /// The ray from the camera through a pixel of the area drawn to (origin bottom-left): it starts on the near
    /// plane, along the view for an orthographic camera and away from the eye for a perspective one.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        var pixels = PixelRect;
        float vx = pixels.Width > 0 ? (position.X - pixels.X) / pixels.Width : 0f;
        float vy = pixels.Height > 0 ? (position.Y - pixels.Y) / pixels.Height : 0f;
        return ViewportPointToRay(new Vector3(vx, vy, 0f));
    }

    /// <summary>The ray through a normalised viewport position (0..1, origin bottom-left).</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        var start = ViewportToWorldPoint(new Vector3(position.X, position.Y, NearClipPlane));
        var direction = Orthographic ? Transform.Forward : start - Transform.Position;
        return new Ray(start, direction);
    }

    internal int TargetWidth => TargetTexture?.Width ?? Screen.Width;

    internal int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>Registration order among cameras: the tie-break between cameras of equal depth.</summary>
    internal long Sequence { get; private set; }

    protected override void OnEnable()
    {
        Sequence = RenderWorld.NextSequence();
        RenderWorld.Cameras.Add(this);
    }

    protected override void OnDisable() => RenderWorld.Cameras.Remove(this);

    protected override void OnDestroy() => RenderWorld.Cameras.Remove(this);
}
