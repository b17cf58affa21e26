namespace Vantor.Rendering;

/// <summary>
/// Measures a camera's overdraw: every <see cref="SampleInterval"/> frames, after the camera has drawn, its visible
/// renderers are drawn again into a counter target at half the camera's size with a material that adds one step
/// per fragment; the counter target is read back and <see cref="OverdrawValue"/> becomes the fragments per pixel
/// (in screens: 1 means the picture was covered once). <see cref="Updated"/> follows each measure. Put it on the
/// camera's object; it measures while enabled. A back end that draws no pixels gives no measure.
/// </summary>
public sealed class OverdrawCapture : Behaviour
{
    private readonly OverdrawCountPass _pass;

    public OverdrawCapture() => _pass = new OverdrawCountPass(this);

    /// <summary>Frames from one measure to the next (1: every frame).</summary>
    public int SampleInterval { get; set; } = 10;

    /// <summary>The last measure: fragments drawn per pixel of the camera.</summary>
    public float OverdrawValue { get; private set; }

    /// <summary>Raised after each measure.</summary>
    public event Action? Updated;

    /// <summary>The pass of the capture on the camera being drawn; null when that camera has no enabled capture.</summary>
    internal static RenderPass? PassFor(Camera? camera) =>
        camera != null && camera.SceneObject.GetComponent<OverdrawCapture>() is { IsActiveAndEnabled: true } capture ? capture._pass : null;

    internal void Report(float value)
    {
        OverdrawValue = value;
        try
        {
            Updated?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private sealed class OverdrawCountPass(OverdrawCapture owner) : RenderPass(RenderPassEvent.AfterRendering)
    {
        private static readonly int CounterId = Shader.PropertyToID("_OverdrawCounter");
        private static Material? s_material;

        public override string Name => "Overdraw";

        public override void Execute(RenderContext context, in CameraView view)
        {
            if (Time.FrameCount % Math.Max(1, owner.SampleInterval) != 0 || !context.Backend.DrawsPixels)
            {
                return;
            }

            if (!EngineObject.IsAlive(s_material))
            {
                s_material = new Material(Shader.Find("Vantor/OverdrawCount")!) { Name = "Overdraw-Count" };
            }

            int width = Math.Max(1, view.ViewportWidth / 2);
            int height = Math.Max(1, view.ViewportHeight / 2);
            var counter = new RenderTargetId(CounterId);
            var buffer = CommandBufferPool.Get("Overdraw");
            buffer.GetTemporaryRT(CounterId, new RenderTextureDescriptor(width, height));
            buffer.SetRenderTarget(counter);
            buffer.ClearRenderTarget(false, true, Color.Clear);
            context.ExecuteCommandBuffer(buffer);
            buffer.Clear();

            var settings = DrawSettings.For(CameraRenderer.BuiltInPassTags, DrawSortMode.Opaque);
            settings.OverrideMaterial = s_material;
            settings.OverrideMaterialPass = 0;
            context.DrawRenderers(in view, in settings, DrawFilter.All);
            var pixels = context.GetTemporary(CounterId) is { } texture ? context.Backend.ReadPixels(texture) : null;

            buffer.ReleaseTemporaryRT(CounterId);
            buffer.SetRenderTarget(RenderTargetId.CameraTarget);
            context.ExecuteCommandBuffer(buffer);
            CommandBufferPool.Release(buffer);
            if (pixels != null)
            {
                owner.Report(Count(pixels.GetRawData(), pixels.Width * pixels.Height));
                EngineObject.DestroyImmediate(pixels);
            }
        }

        // The red channel holds the fragments each pixel received.
        private static float Count(ReadOnlySpan<byte> rgba, int pixelCount)
        {
            long sum = 0;
            for (int i = 0; i < rgba.Length; i += 4)
            {
                sum += rgba[i];
            }

            return pixelCount == 0 ? 0f : (float)sum / pixelCount;
        }
    }
}
