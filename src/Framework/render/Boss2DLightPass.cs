using System.Numerics;
using Vantor;
using Vantor.Rendering;

/// <summary>
/// Draws every pass of the boss light material over the current target with one triangle that covers the whole
/// clip space (its shader places the vertices as they are, without the camera's matrices). The triangle is made on
/// the first draw and kept.
/// </summary>
public class Boss2DLightPass : RenderPass
{
    public readonly Boss2DLightSettings settings;

    public readonly string m_ProfilerTag = "Boss2DLight";

    public Mesh? m_BigTriangle;

    public RenderTargetId source;

    public RenderTargetId destination;

    public Boss2DLightPass(Boss2DLightSettings settings)
        : base((settings ?? throw new ArgumentNullException(nameof(settings))).renderPassEvent - 1)
    {
        this.settings = settings;
    }

    public override string Name => m_ProfilerTag;

    public void Setup(RenderTargetId source, RenderTargetId destination)
    {
        this.source = source;
        this.destination = destination;
    }

    public override void Execute(RenderContext context, in CameraView view)
    {
        var material = settings.material;
        if (!settings.validity || !EngineObject.IsAlive(material))
        {
            return;
        }

        var cmd = CommandBufferPool.Get(m_ProfilerTag);
        if (!EngineObject.IsAlive(m_BigTriangle))
        {
            m_BigTriangle = CreateBigTriangle();
        }

        cmd.DrawMesh(m_BigTriangle, Matrix4x4.Identity, material, 0, -1);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>The triangle (-1, -1), (-1, 3), (3, -1): in clip space it covers the whole screen.</summary>
    public static Mesh CreateBigTriangle()
    {
        var mesh = new Mesh
        {
            Name = "BigTriangle",
            Vertices = [new Vector3(-1f, -1f, 0f), new Vector3(-1f, 3f, 0f), new Vector3(3f, -1f, 0f)],
        };
        mesh.Triangles = [0, 2, 1];
        return mesh;
    }
}
