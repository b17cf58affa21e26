using System.Numerics;

namespace Vantor;

/// <summary>One live particle of a <see cref="ParticleSystem"/>, as read and written by scripts and effects.</summary>
public struct Particle
{
    public Vector3 Position;

    public Vector3 Velocity;

    /// <summary>Seconds left to live; a particle at 0 or below is removed at the next step.</summary>
    public float RemainingLifetime;

    public float StartLifetime;

    public float StartSize;

    /// <summary>Rotation about the view axis, in degrees.</summary>
    public float Rotation;

    public Color32 StartColor;

    public uint RandomSeed;

    /// <summary>How far through its life the particle is, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0 ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}
