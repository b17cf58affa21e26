namespace Vantor.Rendering;

/// <summary>
/// The pipeline's 2D lighting: before the opaque objects of a camera that sees a 2D light, it draws the camera's
/// light texture "_LightTexture2D" (a temporary target the size of the camera's picture, so also the global texture
/// of that name until the camera is done): cleared to the sum of the global lights, then each freeform light's mesh
/// added in the light's colour, fading out over its falloff. The lit sprite shader multiplies by it at the
/// fragment's place on the screen; for cameras without lights the shader's default (white) leaves sprites unlit.
/// </summary>
public sealed class Light2DPass : RenderPass
{
    public const string LightTextureName = "_LightTexture2D";

    public static readonly int LightTextureId = Shader.PropertyToID(LightTextureName);

    private static readonly int LightColorId = Shader.PropertyToID("_LightColor");

    private Material? _material;

    public Light2DPass()
        : base(RenderPassEvent.BeforeOpaques)
    {
    }

    public override string Name => "Lights2D";

    /// <summary>Whether a light shines for the camera: an enabled 2D light on a layer of its culling mask.</summary>
    public static bool HasWork(Camera? camera)
    {
        if (camera == null)
        {
            return false;
        }

        var lights = RenderWorld.Lights2D;
        for (int i = 0; i < lights.Count; i++)
        {
            if (Shines(lights[i], camera))
            {
                return true;
            }
        }

        return false;
    }

    public override void Execute(RenderContext context, in CameraView view)
    {
        var camera = view.Camera!;
        if (!EngineObject.IsAlive(_material))
        {
            _material = new Material(Shader.Find("Vantor/Light2D")!) { Name = "Light2D" };
        }

        var lights = RenderWorld.Lights2D;
        var ambient = new Color(0f, 0f, 0f, 1f);
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.LightType == Light2DType.Global && Shines(light, camera))
            {
                var emission = light.Emission;
                ambient = new Color(ambient.R + emission.X, ambient.G + emission.Y, ambient.B + emission.Z, 1f);
            }
        }

        var cmd = CommandBufferPool.Get(Name);
        cmd.GetTemporaryRT(LightTextureId, RenderTextureDescriptor.OfCamera(1f, RenderTextureFormat.ARGBHalf), FilterMode.Bilinear);
        cmd.SetRenderTarget(new RenderTargetId(LightTextureId));
        cmd.ClearRenderTarget(false, true, ambient);
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.LightType != Light2DType.Freeform || !Shines(light, camera))
            {
                continue;
            }

            var mesh = light.DrawMesh();
            if (mesh.VertexCount == 0)
            {
                continue;
            }

            light.Block.SetVector(LightColorId, light.Emission);
            cmd.DrawMesh(mesh, light.Transform.LocalToWorldMatrix, _material, 0, 0, light.Block);
        }

        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    private static bool Shines(Light2D light, Camera camera) =>
        light.IsActiveAndEnabled && (camera.CullingMask & (1 << light.SceneObject.Layer)) != 0;
}
