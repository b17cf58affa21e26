using System.Numerics;
using Vantor;
using Vantor.Rendering;

public partial class PRFeature
{
    /// <summary>
    /// Allocates "temp1" (the camera target's size, 8-bit RGBA, random write), then runs kernel 1 (which empties it)
    /// and kernel 0 (which moves every pixel of the camera colour above the plane to where its mirror image shows)
    /// over every pixel, the last partial thread groups included. "temp1" stays the global texture of its name until
    /// the camera is done, so the draws after the pass can show it.
    /// </summary>
    public class CustomRenderPass : RenderPass
    {
        public const int MirrorKernel = 0;
        public const int ClearKernel = 1;

        /// <summary>The compute shader, copied from the settings when the pass is made.</summary>
        public readonly ComputeShader? CS;

        public readonly setting Myset;

        /// <summary>The camera colour the kernels read.</summary>
        public RenderTargetId Sour;

        /// <summary>The reflection target "temp1".</summary>
        public readonly RenderTargetId reflectBuffer = new(s_temp1);

        private static readonly int s_temp1 = Shader.PropertyToID("temp1");
        private static readonly int s_result = Shader.PropertyToID("_Result");
        private static readonly int s_sour = Shader.PropertyToID("_Sour");
        private static readonly int s_depth = Shader.PropertyToID("_Depth");
        private static readonly int s_cameraDepth = Shader.PropertyToID("_CameraDepthTexture");
        private static readonly int s_vp = Shader.PropertyToID("_VP");
        private static readonly int s_inverseVp = Shader.PropertyToID("_InverseVP");
        private static readonly int s_position = Shader.PropertyToID("_Position");
        private static readonly int s_normal = Shader.PropertyToID("_Normal");
        private static readonly int s_width = Shader.PropertyToID("_Width");
        private static readonly int s_height = Shader.PropertyToID("_Height");

        public CustomRenderPass(setting settings)
            : base((settings ?? throw new ArgumentNullException(nameof(settings))).Event)
        {
            Myset = settings;
            CS = settings.CS;
            if (EngineObject.IsAlive(CS) && CS.KernelCount <= ClearKernel)
            {
                EngineLog.LogError($"PRFeature: compute shader '{CS.Name}' has {CS.KernelCount} kernel(s); the reflection needs kernels 0 and 1");
                CS = null;
            }

            ConfigureInput(PassInput.Color | PassInput.Depth);
        }

        public override string Name => "PR";

        public void setup(RenderTargetId source) => Sour = source;

        public override void Execute(RenderContext context, in CameraView view)
        {
            var cs = CS;
            if (!EngineObject.IsAlive(cs))
            {
                return;
            }

            // Row vectors: world to clip is the view times the projection.
            var projection = CameraMath.DeviceProjection(view.Projection, renderIntoTexture: false);
            var viewProjection = view.View * projection;
            if (!Matrix4x4.Invert(viewProjection, out var inverseViewProjection))
            {
                return;
            }

            var cmd = CommandBufferPool.Get("PR");
            var descriptor = view.TargetDescriptor with { ColorFormat = RenderTextureFormat.ARGB32, EnableRandomWrite = true };
            cmd.GetTemporaryRT(s_temp1, descriptor);
            cmd.SetGlobalTexture(s_temp1, reflectBuffer);
            cmd.SetComputeTextureParam(cs, MirrorKernel, s_result, reflectBuffer);
            cmd.SetComputeTextureParam(cs, MirrorKernel, s_sour, Sour);
            cmd.SetComputeTextureParam(cs, MirrorKernel, s_depth, s_cameraDepth);
            cmd.SetComputeMatrixParam(cs, s_vp, viewProjection);
            cmd.SetComputeMatrixParam(cs, s_inverseVp, inverseViewProjection);
            cmd.SetComputeVectorParam(cs, s_position, new Vector4(Myset.Position, 0f));
            cmd.SetComputeVectorParam(cs, s_normal, new Vector4(UnitNormal(Myset.Normal), 0f));
            cmd.SetComputeFloatParam(cs, s_width, descriptor.Width);
            cmd.SetComputeFloatParam(cs, s_height, descriptor.Height);
            cmd.SetComputeTextureParam(cs, ClearKernel, s_result, reflectBuffer);
            cmd.DispatchComputeThreads(cs, ClearKernel, descriptor.Width, descriptor.Height);
            cmd.DispatchComputeThreads(cs, MirrorKernel, descriptor.Width, descriptor.Height);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }

        public override void OnCameraCleanup(CommandBuffer buffer) => buffer.ReleaseTemporaryRT(s_temp1);

        /// <summary>The normal at unit length; a zero normal stays zero (the kernel then mirrors nothing).</summary>
        public static Vector3 UnitNormal(Vector3 normal)
        {
            float length = normal.Length();
            return length > 0f && float.IsFinite(length) ? normal / length : Vector3.Zero;
        }
    }
}
