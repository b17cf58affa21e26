using System.Numerics;
using Vantor;

public static partial class Utility
{
    /// <summary>A new array of <paramref name="type"/> elements and the given length.</summary>
    public static Array CreateArray(Type type, int size) => Array.CreateInstance(type, size);

    /// <summary>The live particles of the system, or null when it is absent, has none, or copies none.</summary>
    public static Particle[]? GetParticles(ParticleSystem? ps)
    {
        if (!EngineObject.IsAlive(ps) || ps.ParticleCount == 0)
        {
            return null;
        }

        var particles = new Particle[ps.ParticleCount];
        return ps.GetParticles(particles) > 0 ? particles : null;
    }

    /// <summary>Writes the particles back into the system; nothing for an absent system or an empty array.</summary>
    public static void SetParticles(ParticleSystem? ps, Particle[]? particles)
    {
        if (EngineObject.IsAlive(ps) && particles is { Length: > 0 })
        {
            ps.SetParticles(particles, particles.Length);
        }
    }

    /// <summary>Puts <paramref name="go"/> under <paramref name="parent"/> with a reset local position, rotation and scale.</summary>
    public static void SetParent(SceneObject? go, SceneObject? parent)
    {
        if (!EngineObject.IsAlive(go))
        {
            EngineLog.LogWarning("SetParent from is null");
            return;
        }

        if (!EngineObject.IsAlive(parent))
        {
            EngineLog.LogWarning("SetParent parent is null");
            return;
        }

        var transform = go.Transform;
        transform.SetParent(parent.Transform, false);
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;
    }

    public static bool FileExists(string? fileName) => File.Exists(fileName);
}
