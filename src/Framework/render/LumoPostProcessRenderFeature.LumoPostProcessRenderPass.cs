/*
 * Records the radial blur and bloom commands for one camera. The owning feature sets the colour
 * target and calls ConfigureInputFor before queuing the pass; Execute then fetches both volume
 * components, and Render picks the effects to record into a single command buffer. Each effect
 * draws into temporary targets and copies its result back onto m_Source, so the bloom works on the
 * already blurred picture. The pyramid format is chosen once per pass, in the constructor or at
 * the first Execute, and the bloom material's keyword must agree with it.
 */
using System.Numerics;
using Vantor;
using Vantor.Rendering;

public partial class LumoPostProcessRenderFeature
{
    /// <summary>
    /// Draws the radial blur, then the bloom, each while its volume component is active and its material exists, in
    /// place on the camera's colour target. The bloom's pyramid is R11G11B10 float where the device can blend into
    /// it, else 8-bit RGBA holding RGBM-encoded colour.
    /// </summary>
    public class LumoPostProcessRenderPass : RenderPass
    {
        public const string k_RenderPostProcessingTag = "Render LumoPostProcessing Effects";

        /// <summary>The most bloom pyramid levels.</summary>
        public const int k_MaxPyramidSize = 16;

        public static readonly ProfilingSampler m_ProfilingRenderPostProcessing = new(k_RenderPostProcessingTag);

        private static readonly ProfilingSampler RadialBlurSampler = new(nameof(ProfileId.RadialBlur));
        private static readonly ProfilingSampler BloomSampler = new(nameof(ProfileId.Bloom));

        /// <summary>The camera's colour target, set every frame by the feature.</summary>
        public RenderTargetId m_Source;

        /// <summary>The camera's own target (not drawn to).</summary>
        public RenderTargetId m_Destination;

        public MaterialLibrary m_MaterialLibrary;

        /// <summary>
        /// Execute replaces this and m_Bloom from the volume stack on each run; Render dereferences
        /// both without a null check, so a direct caller has to set them first.
        /// </summary>
        public LumoRadialBlur? m_RadialBlur;

        public LumoBloom? m_Bloom;

        public RenderTextureFormat m_DefaultHDRFormat;

        /// <summary>
        /// Set together with m_DefaultHDRFormat in ChooseFormat, and passed to the bloom shader as
        /// "_USE_RGBM"; changing one without the other would make the shader encode for the wrong
        /// pyramid format.
        /// </summary>
        public bool m_UseRGBM;

        /// <summary>
        /// Stays false when the pass is constructed with no current render context, which leaves
        /// the choice to the first Execute.
        /// </summary>
        private bool _formatChosen;

        public LumoPostProcessRenderPass(LumoPostProcessData data)
            : base(RenderPassEvent.AfterPostProcessing)
        {
            m_MaterialLibrary = new MaterialLibrary(data);
            ShaderConstants.FillMipIds();
            if (RenderContext.Current is { } context)
            {
                ChooseFormat(context.Backend.Capabilities);
            }
        }

        public override string Name => k_RenderPostProcessingTag;

        /// <summary>The bloom pyramid's level count for a camera target of <paramref name="width"/> × <paramref name="height"/>.</summary>
        public static int PyramidLevels(int width, int height, int skipIterations)
        {
            // The pyramid starts at half size, as in SetUpBloom. For 1920 × 1080 and a skip of 1,
            // the larger half is 960, log2 gives about 9.9, less 1 is 8.9, floored to 8, and the
            // skip leaves 7 levels.
            int tw = Math.Max(1, width / 2);
            int th = Math.Max(1, height / 2);
            int levels = (int)MathF.Floor(MathF.Log2(Math.Max(tw, th)) - 1f) - skipIterations;
            // Tiny targets give negative counts (a 1 × 1 target with a skip of 1 gives -2), so the
            // lower bound keeps the one level that SetUpBloom always allocates; the upper bound
            // limits the index into the mip id arrays.
            return Math.Clamp(levels, 1, k_MaxPyramidSize);
        }

        /// <summary>Asks for the camera's picture in a texture of its own only while an effect will draw.</summary>
        internal void ConfigureInputFor(Camera? camera)
        {
            bool draws = false;
            if (camera != null && camera.CameraType != CameraType.SceneView)
            {
                var stack = VolumeManager.Instance.Stack;
                // Render repeats these active and material tests before drawing, so a changed
                // condition has to change in both places, or an effect could run without the input
                // it asked for.
                draws = (stack.GetComponent<LumoRadialBlur>().IsActive() && m_MaterialLibrary.radialBlur != null) ||
                        (stack.GetComponent<LumoBloom>().IsActive() && m_MaterialLibrary.bloom != null);
            }

            ConfigureInput(draws ? PassInput.Color : PassInput.None);
        }

        public override void Execute(RenderContext context, in CameraView view)
        {
            if (!_formatChosen)
            {
                ChooseFormat(context.Backend.Capabilities);
            }

            var stack = VolumeManager.Instance.Stack;
            m_RadialBlur = stack.GetComponent<LumoRadialBlur>();
            m_Bloom = stack.GetComponent<LumoBloom>();
            var cmd = CommandBufferPool.Get();
            cmd.BeginSample(m_ProfilingRenderPostProcessing.Name);
            Render(cmd, in view);
            cmd.EndSample(m_ProfilingRenderPostProcessing.Name);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }

        /// <summary>The radial blur first, then the bloom; neither for the editor's scene camera.</summary>
        public void Render(CommandBuffer cmd, in CameraView view)
        {
            // A view without a camera does not match this pattern and so does not count as a scene
            // camera.
            bool sceneCamera = view.Camera is { CameraType: CameraType.SceneView };
            if (m_RadialBlur!.IsActive() && !sceneCamera && m_MaterialLibrary.radialBlur != null)
            {
                cmd.BeginSample(RadialBlurSampler.Name);
                SetupRadialBlur(cmd, in view);
                cmd.EndSample(RadialBlurSampler.Name);
            }

            if (m_Bloom!.IsActive() && !sceneCamera && m_MaterialLibrary.bloom != null)
            {
                cmd.BeginSample(BloomSampler.Name);
                SetUpBloom(cmd, in view);
                cmd.EndSample(BloomSampler.Name);
            }
        }

        public void SetupRadialBlur(CommandBuffer cmd, in CameraView view)
        {
            var material = m_MaterialLibrary.radialBlur!;
            var blur = m_RadialBlur!;
            var d = view.TargetDescriptor;
            int downSample = blur.downSample.Value;
            // Integer division by the down-sample factor, so 1920 × 1080 at 4 becomes 480 × 270;
            // the floor of 1 keeps a small target from getting a zero dimension.
            d.Width = Math.Max(1, d.Width / downSample);
            d.Height = Math.Max(1, d.Height / downSample);
            d.DepthBufferBits = 0;

            var origin = blur.origin.Value;
            material.SetFloat(ShaderConstants._SkipIterations, blur.skipIterations.Value);
            material.SetVector(ShaderConstants._Origin, new Vector4(origin.X, origin.Y, 0f, 0f));
            // The volume's ranges are scaled for the shader here: intensity 0 to 1 becomes 0 to
            // 1.3, and blur -1 to 1 becomes -0.03 to 0.03.
            material.SetFloat(ShaderConstants._Intensity, blur.intensity.Value * 1.3f);
            material.SetFloat(ShaderConstants._Blur, blur.blur.Value * 0.03f);
            material.SetKeyword("_RADIAL_BLUR_DISTANCE", blur.enabledDistance.Value);

            cmd.GetTemporaryRT(ShaderConstants._RadialBlurTex, d, FilterMode.Bilinear);
            cmd.GetTemporaryRT(ShaderConstants._TempTarget, d, FilterMode.Bilinear);
            Blit(cmd, m_Source, ShaderConstants._RadialBlurTex, material, 0);
            // Both passes take the camera colour as source. This one writes to a temporary target
            // because m_Source can't be read and written in the same draw, and the plain copy
            // below puts the result back.
            Blit(cmd, m_Source, ShaderConstants._TempTarget, material, 1);
            cmd.Blit(ShaderConstants._TempTarget, m_Source);
            cmd.ReleaseTemporaryRT(ShaderConstants._RadialBlurTex);
            cmd.ReleaseTemporaryRT(ShaderConstants._TempTarget);
        }

        public void SetUpBloom(CommandBuffer cmd, in CameraView view)
        {
            var material = m_MaterialLibrary.bloom!;
            var bloom = m_Bloom!;
            var camera = view.TargetDescriptor;
            int tw = Math.Max(1, camera.Width / 2);
            int th = Math.Max(1, camera.Height / 2);
            int levels = PyramidLevels(camera.Width, camera.Height, bloom.skipIterations.Value);

            float threshold = EngineMath.GammaToLinearSpace(bloom.threshold.Value);
            // The knee is half the converted threshold, so it scales with the threshold setting.
            float knee = threshold * 0.5f;
            // Maps the setting's 0 to 1 onto 0.05 to 0.95, so neither end is reached: 0 gives
            // 0.05, 0.5 gives 0.5 and 1 gives 0.95.
            float scatter = 0.05f + ((0.95f - 0.05f) * bloom.scatter.Value);
            material.SetVector(ShaderConstants._Params, new Vector4(scatter, bloom.intensity.Value, threshold, knee));
            material.SetColor(ShaderConstants._Tint, bloom.tint.Value.Linear);
            material.SetKeyword("_BLOOM_HQ", bloom.highQualityFiltering.Value);
            material.SetKeyword("_USE_RGBM", m_UseRGBM);

            int[] down = ShaderConstants._BloomMipDown;
            int[] up = ShaderConstants._BloomMipUp;
            var d = new RenderTextureDescriptor(tw, th, m_DefaultHDRFormat);
            cmd.GetTemporaryRT(down[0], d, FilterMode.Bilinear);
            cmd.GetTemporaryRT(up[0], d, FilterMode.Bilinear);
            Blit(cmd, m_Source, down[0], material, 0);

            int last = down[0];
            for (int i = 1; i < levels; i++)
            {
                // Each level halves the one before, rounding down and stopping at 1: 960 × 540,
                // 480 × 270, 240 × 135, 120 × 67.
                tw = Math.Max(1, tw / 2);
                th = Math.Max(1, th / 2);
                d.Width = tw;
                d.Height = th;
                cmd.GetTemporaryRT(down[i], d, FilterMode.Bilinear);
                cmd.GetTemporaryRT(up[i], d, FilterMode.Bilinear);
                // The blur takes two draws, and up[i] serves as scratch between them; its contents
                // are free to be overwritten when the second loop writes the up-sampled result
                // there.
                Blit(cmd, last, up[i], material, 1);
                Blit(cmd, up[i], down[i], material, 2);
                last = down[i];
            }

            for (int i = levels - 2; i >= 0; i--)
            {
                // The smallest level has no up-sampled version, so the first step reads its down
                // texture and later steps read the previous result. With 3 levels, down[1]
                // combines with down[2] into up[1], then down[0] with up[1] into up[0].
                int low = i == levels - 2 ? down[i + 1] : up[i + 1];
                cmd.SetGlobalTexture(ShaderConstants._SourceTexLowMip, low);
                Blit(cmd, down[i], up[i], material, 3);
            }

            // With one level there is nothing to blur or sample up: the pyramid's result is the prefiltered level.
            if (levels == 1)
            {
                cmd.Blit(down[0], up[0]);
            }

            cmd.GetTemporaryRT(ShaderConstants._TempTarget, camera with { DepthBufferBits = 0 }, FilterMode.Bilinear);
            // Runs after up[0] holds the finished glow, and goes through a temporary target
            // because the camera colour is this draw's source.
            Blit(cmd, m_Source, ShaderConstants._TempTarget, material, 4);
            cmd.Blit(ShaderConstants._TempTarget, m_Source);
            // Covers the same range as the allocations, index 0 plus the loop from 1, so each pair
            // obtained above is returned.
            for (int i = 0; i < levels; i++)
            {
                cmd.ReleaseTemporaryRT(down[i]);
                cmd.ReleaseTemporaryRT(up[i]);
            }

            cmd.ReleaseTemporaryRT(ShaderConstants._TempTarget);
        }

        /// <summary>Destroys the two materials.</summary>
        public void CleanUp() => m_MaterialLibrary.Cleanup();

        private void ChooseFormat(in RenderCapabilities capabilities)
        {
            _formatChosen = true;
            m_UseRGBM = !capabilities.SupportsBlending(RenderTextureFormat.RGB111110Float);

            // The engine draws in gamma space, so the 8-bit fallback is plain RGBA, not sRGB-encoded.
            m_DefaultHDRFormat = m_UseRGBM ? RenderTextureFormat.ARGB32 : RenderTextureFormat.RGB111110Float;
        }

        /// <summary>
        /// Binds the source under the shaders' own global texture name before drawing with a
        /// material pass; the plain copies back to m_Source use no material and call cmd.Blit
        /// directly.
        /// </summary>
        private static void Blit(CommandBuffer cmd, RenderTargetId source, RenderTargetId destination, Material material, int passIndex = 0)
        {
            cmd.SetGlobalTexture(ShaderConstants.sourceTex, source);
            cmd.Blit(source, destination, material, passIndex);
        }
    }
}
