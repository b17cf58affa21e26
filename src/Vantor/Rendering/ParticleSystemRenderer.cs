/*
 * Expands each live particle into four vertices and two triangles spanned by the camera's right
 * and up axes. Submit takes those axes from the inverted view matrix, cuts the particles into
 * batches that 16-bit indices can address, and has Fill write each batch into the shared buffers
 * before submitting it. Particle positions are used as they are, without the object's transform.
 * Bounds applies the same SizeScale as Fill, so the two must change together.
 */
using System.Numerics;
using Vantor.Rendering;

namespace Vantor;

/// <summary>
/// Draws the live particles of its object's <see cref="ParticleSystem"/> as quads facing the camera (billboards),
/// each of its particle's size and colour, turned by its rotation. The quads are made again for each camera that
/// draws them, in buffers kept between frames; the default material adds them to what is behind.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>
    /// 65535 / 4 gives 16383 quads, whose highest vertex index is 65531 and so fits a ushort.
    /// </summary>
    private const int MaxParticlesPerDraw = ushort.MaxValue / 4;
    private static Material? s_defaultMaterial;
    private ParticleSystem? _system;
    private DrawVertex[] _vertices = [];
    private ushort[] _indices = [];

    /// <summary>The shared default particle material ("Vantor/Particle", additive).</summary>
    public static Material DefaultParticleMaterial
    {
        get
        {
            // Made on first use, and again if the shared material has since been destroyed.
            if (!IsAlive(s_defaultMaterial))
            {
                s_defaultMaterial = new Material(Shader.Find("Vantor/Particle")!) { Name = "Particle-Default" };
            }

            return s_defaultMaterial;
        }
    }

    /// <summary>Multiplies every particle's size.</summary>
    public float SizeScale { get; set; } = 1f;

    public override Bounds Bounds
    {
        get
        {
            var system = System;
            var particles = system != null ? system.LiveParticles : default;
            if (particles.IsEmpty)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            // Starts at the first particle rather than at the origin, which would otherwise
            // stretch the box.
            var bounds = new Bounds(particles[0].Position, Vector3.Zero);
            float largest = 0f;
            for (int i = 0; i < particles.Length; i++)
            {
                bounds.Encapsulate(particles[i].Position);
                largest = MathF.Max(largest, particles[i].StartSize);
            }

            // A quad's corner lies about 0.707 of its size from its centre, so 0.75 covers it at
            // any rotation: size 2 adds 1.5 for a corner 1.41 away.
            bounds.Extents += new Vector3(largest * SizeScale * 0.75f);
            return bounds;
        }
    }

    protected override Material DefaultMaterial => DefaultParticleMaterial;

    /// <summary>
    /// False without a particle system too; Submit relies on this when it reads System.
    /// </summary>
    internal override bool HasContent => System is { ParticleCount: > 0 };

    internal override Vector3 SortPosition => Transform.Position;

    private ParticleSystem? System => Sibling(ref _system);

    internal override void Submit(RenderContext context, in CameraView view, in RendererDraw draw)
    {
        var particles = System!.LiveParticles;
        // Without an inverse there are no camera axes, so nothing is drawn.
        if (!Matrix4x4.Invert(view.View, out var cameraToWorld))
        {
            return;
        }

        // The first two rows of the inverse are the camera's right and up in world space.
        // Normalizing keeps a scaled view from resizing the quads.
        var right = Vector3.Normalize(new Vector3(cameraToWorld.M11, cameraToWorld.M12, cameraToWorld.M13));
        var up = Vector3.Normalize(new Vector3(cameraToWorld.M21, cameraToWorld.M22, cameraToWorld.M23));
        // 20000 particles go out as 16383 and then 3617. Batches overwrite the same vertices, so
        // each is submitted before the next is filled.
        for (int start = 0; start < particles.Length; start += MaxParticlesPerDraw)
        {
            int count = Math.Min(MaxParticlesPerDraw, particles.Length - start);
            Fill(particles.Slice(start, count), right, up);
            SubmitGeometry(context, in draw, _vertices.AsSpan(0, count * 4), _indices.AsSpan(0, count * 6));
        }
    }

    private void Fill(ReadOnlySpan<Particle> particles, Vector3 right, Vector3 up)
    {
        int count = particles.Length;
        if (_vertices.Length < count * 4)
        {
            // Doubles the room in quads, or takes the count if larger: 100 quads asked for 120
            // grow to 200. The cap never falls below the count, as Submit slices to the same
            // maximum.
            int capacity = Math.Min(MaxParticlesPerDraw, Math.Max(count, _vertices.Length / 4 * 2));
            _vertices = new DrawVertex[capacity * 4];
            _indices = new ushort[capacity * 6];
            for (int i = 0; i < capacity; i++)
            {
                // The pattern depends only on the quad's number, so it is written when the buffers
                // grow and reused by later fills.
                int v = i * 4;
                int k = i * 6;
                _indices[k] = (ushort)v;
                _indices[k + 1] = (ushort)(v + 1);
                _indices[k + 2] = (ushort)(v + 2);
                _indices[k + 3] = (ushort)v;
                _indices[k + 4] = (ushort)(v + 2);
                _indices[k + 5] = (ushort)(v + 3);
            }
        }

        for (int i = 0; i < count; i++)
        {
            ref readonly var particle = ref particles[i];
            float half = particle.StartSize * SizeScale * 0.5f;
            var axisX = right * half;
            var axisY = up * half;
            // Degrees, counter-clockwise on screen: at 90 the right axis becomes up and the up
            // axis becomes left. Both are assigned at once because each needs the other's old
            // value.
            if (particle.Rotation != 0f)
            {
                float angle = particle.Rotation * MathF.PI / 180f;
                float cos = MathF.Cos(angle);
                float sin = MathF.Sin(angle);
                (axisX, axisY) = ((axisX * cos) + (axisY * sin), (axisY * cos) - (axisX * sin));
            }

            var color = particle.StartColor;
            int v = i * 4;
            var center = particle.Position;
            // Corners run lower left, lower right, upper right, upper left, the order the index
            // pattern expects.
            _vertices[v] = new DrawVertex(center - axisX - axisY, new Vector2(0f, 0f), color);
            _vertices[v + 1] = new DrawVertex(center + axisX - axisY, new Vector2(1f, 0f), color);
            _vertices[v + 2] = new DrawVertex(center + axisX + axisY, new Vector2(1f, 1f), color);
            _vertices[v + 3] = new DrawVertex(center - axisX + axisY, new Vector2(0f, 1f), color);
        }
    }
}
