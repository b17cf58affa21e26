using System.Numerics;
using Vantor;
using Vantor.Rendering;

public partial class OverrideCameraRenderFeature
{
    /// <summary>
    /// Redraws the filtered renderers of one queue range with a projection of its own field of view and a view shifted
    /// by the offset, the keyword "_OVERRIDE_CAMERA_ON" on and the camera's own view-projection in "custom_MatrixVP";
    /// the camera's culling matrix is the narrower view's while it draws.
    /// </summary>
    public class OverrideCameraRenderPass : RenderPass
    {
        public readonly CameraSettings m_CameraSettings;

        public readonly RenderQueueType m_RenderQueueType;

        public readonly PassTag[] m_ShaderTagIdList =
        [
            new("SRPDefaultUnlit"),
            new("UniversalForward"),
            new("UniversalForwardOnly"),
            new("LightweightForward"),
            new("ForwardBase"),
        ];

        public readonly ProfilingSampler m_ProfilingSampler;

        public readonly DrawFilter m_FilteringSettings;

        private DrawSettings _drawSettings;

        public OverrideCameraRenderPass(string profilerTag, RenderPassEvent renderPassEvent, RenderQueueType renderQueueType, LayerMask layerMask, CameraSettings cameraSettings)
            : base(renderPassEvent)
        {
            m_CameraSettings = cameraSettings;
            m_RenderQueueType = renderQueueType;
            m_ProfilingSampler = new ProfilingSampler(profilerTag);
            var queues = renderQueueType == RenderQueueType.Transparent ? DrawFilter.Transparent : DrawFilter.Opaque;
            m_FilteringSettings = queues with { LayerMask = layerMask.Value, RenderingLayerMask = uint.MaxValue };
            _drawSettings = DrawSettings.For(m_ShaderTagIdList, renderQueueType == RenderQueueType.Transparent ? DrawSortMode.Transparent : DrawSortMode.Opaque);
        }

        public override string Name => m_ProfilingSampler.Name;

        public override void Execute(RenderContext context, in CameraView view)
        {
            var camera = view.Camera;
            if (camera == null)
            {
                return;
            }

            var cmd = CommandBufferPool.Get();
            cmd.BeginSample(m_ProfilingSampler.Name);
            bool intoTexture = view.Target != null;
            var projection = CameraMath.DeviceProjection(
                CameraMath.Perspective(m_CameraSettings.cameraFieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane),
                intoTexture);
            var viewMatrix = view.View;

            // Row vectors: the world to clip product is view times projection.
            camera.CullingMatrix = viewMatrix * projection;

            // The translation of the view (its fourth column, a row of this row-vector matrix) moves by the offset.
            var offset = m_CameraSettings.offset;
            var shifted = viewMatrix;
            shifted.M41 += offset.X;
            shifted.M42 += offset.Y;
            shifted.M43 += offset.Z;
            shifted.M44 += offset.W;

            var cameraProjection = CameraMath.DeviceProjection(view.Projection, intoTexture);
            OverrideCameraDraw.Begin(cmd, shifted, projection, viewMatrix * cameraProjection);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();

            var filter = m_FilteringSettings;
            context.DrawRenderers(in view, in _drawSettings, in filter);

            OverrideCameraDraw.End(cmd, viewMatrix, cameraProjection);
            cmd.EndSample(m_ProfilingSampler.Name);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }
    }
}
