using Vantor;
using Vantor.Rendering;

public partial class DPFeature
{
    /// <summary>
    /// Peels the transparent objects of layer 3 into <see cref="iteration"/> layers ("_Color" + i, 16-bit float RGBA,
    /// and "_Depth" + i, one 32-bit float channel with a 32-bit depth buffer), the nearest first: layer 0 draws the
    /// shader passes tagged "DepthPeelingFirstPass", later layers those tagged "DepthPeelingPass" with the layer
    /// before as "_MaxDepthTex" and "_LastColorTex". Then each layer, the deepest first, is blitted over the camera's
    /// colour through the composite material with its depth as "_DepthTex".
    /// </summary>
    public class CustomRenderPass : RenderPass
    {
        /// <summary>The most layers there are names for.</summary>
        public const int MaxLayers = 10;

        /// <summary>Layer 3 ("Fish") only.</summary>
        public const int PeeledLayers = 1 << 3;

        public readonly setting dp_set;

        /// <summary>The layer count, copied from the settings when the pass is made (clamped to 0..<see cref="MaxLayers"/>).</summary>
        public readonly int iteration;

        /// <summary>The ids of the per-layer targets "_Depth" + i and "_Color" + i, for the layers of <see cref="iteration"/>.</summary>
        public readonly int[] depth_rt = new int[MaxLayers];

        public readonly int[] color_rt = new int[MaxLayers];

        /// <summary>The camera colour target the layers are composited over.</summary>
        public RenderTargetId source;

        /// <summary>The camera's own target (not drawn to).</summary>
        public RenderTargetId destination;

        private static readonly int[] s_depthIds = LayerIds("_Depth");
        private static readonly int[] s_colorIds = LayerIds("_Color");
        private static readonly int s_maxDepthTex = Shader.PropertyToID("_MaxDepthTex");
        private static readonly int s_lastColorTex = Shader.PropertyToID("_LastColorTex");
        private static readonly int s_depthTex = Shader.PropertyToID("_DepthTex");
        private static readonly Color s_clear = new(0f, 0f, 0f, 1f);

        private readonly RenderTargetId[] _layerTargets = new RenderTargetId[2];
        private readonly DrawSettings _firstLayer = new(new PassTag("DepthPeelingFirstPass"), DrawSortMode.Transparent);
        private readonly DrawSettings _laterLayers = new(new PassTag("DepthPeelingPass"), DrawSortMode.Transparent);
        private readonly DrawFilter _filter = DrawFilter.Transparent with { LayerMask = PeeledLayers, RenderingLayerMask = uint.MaxValue };

        public CustomRenderPass(setting settings)
            : base((settings ?? throw new ArgumentNullException(nameof(settings))).Event)
        {
            dp_set = settings;
            iteration = Math.Clamp(settings.dp_iteration, 0, MaxLayers);
            if (iteration != settings.dp_iteration)
            {
                EngineLog.LogWarning($"DPFeature: dp_iteration {settings.dp_iteration} is outside 0..{MaxLayers}; {iteration} layers are peeled");
            }

            // Peeled fragments behind the opaque objects are left out against the camera's depth.
            ConfigureInput(PassInput.Depth);
        }

        public override string Name => "DP";

        /// <summary>Records the camera's colour target and its own target, and names the layers' targets.</summary>
        public void Setup(RenderTargetId source, RenderTargetId destination)
        {
            this.source = source;
            this.destination = destination;
            Array.Copy(s_depthIds, depth_rt, iteration);
            Array.Copy(s_colorIds, color_rt, iteration);
        }

        public override void Execute(RenderContext context, in CameraView view)
        {
            var material = dp_set.material;
            if (!EngineObject.IsAlive(material))
            {
                return;
            }

            var descriptor = view.TargetDescriptor;
            int width = descriptor.Width;
            int height = descriptor.Height;
            var cmd = CommandBufferPool.Get("DP");
            cmd.Clear();
            for (int i = 0; i < iteration; i++)
            {
                cmd.GetTemporaryRT(color_rt[i], width, height, 0, FilterMode.Point, RenderTextureFormat.ARGBHalf);
                cmd.GetTemporaryRT(depth_rt[i], width, height, 32, FilterMode.Point, RenderTextureFormat.RFloat);
                if (i > 0)
                {
                    cmd.SetGlobalTexture(s_maxDepthTex, depth_rt[i - 1]);
                    cmd.SetGlobalTexture(s_lastColorTex, color_rt[i - 1]);
                }

                _layerTargets[0] = color_rt[i];
                _layerTargets[1] = depth_rt[i];
                cmd.SetRenderTarget(_layerTargets, depth_rt[i]);
                cmd.ClearRenderTarget(true, true, s_clear);
                context.ExecuteCommandBuffer(cmd);
                cmd.Clear();
                var settings = i == 0 ? _firstLayer : _laterLayers;
                context.DrawRenderers(in view, in settings, in _filter);
            }

            // The deepest layer first, the nearest last.
            for (int i = iteration - 1; i >= 0; i--)
            {
                cmd.SetGlobalTexture(s_depthTex, depth_rt[i]);
                cmd.Blit(color_rt[i], source, material, 0);
            }

            for (int i = 0; i < iteration; i++)
            {
                cmd.ReleaseTemporaryRT(color_rt[i]);
                cmd.ReleaseTemporaryRT(depth_rt[i]);
            }

            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }

        private static int[] LayerIds(string prefix)
        {
            int[] ids = new int[MaxLayers];
            for (int i = 0; i < MaxLayers; i++)
            {
                ids[i] = Shader.PropertyToID(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            return ids;
        }
    }
}
