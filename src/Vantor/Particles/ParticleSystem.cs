using System.Numerics;

namespace Vantor;

/// <summary>
/// A particle emitter simulated on the CPU: emits at a rate from its object's position into a cone around its
/// forward axis, moves particles by their velocity and gravity, and removes them when their life runs out.
/// Particles live in one buffer of <see cref="MaxParticles"/>, so stepping allocates nothing. A
/// <see cref="ParticleSystemRenderer"/> on the same object draws them.
/// <para>Callbacks, to the behaviours of this object (and of the objects hit): "OnParticleSystemStopped" when it has
/// stopped and its last particle died; with <see cref="CollisionEnabled"/>, particles bounce off the colliders of
/// <see cref="CollidesWith"/> and each step with hits sends "OnParticleCollision" once per collider, here with the
/// collider's object and there with this one; with <see cref="TriggerColliders"/>, a step in which particles enter or
/// leave one of them sends "OnParticleTrigger". Only frames' steps send them, not <see cref="Simulate"/>.</para>
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] m_Particles = new Particle[1000];
    private int m_Count;
    private float m_Time;
    private float m_EmitDebt;
    private bool m_Playing;
    private bool m_Emitting;
    private bool m_Paused;
    private Random m_Random = new(0);
    private uint m_Seed;
    private readonly List<Collider> m_Hit = [];
    private bool m_Triggered;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public float StartLifetime { get; set; } = 5f;

    public float StartSpeed { get; set; } = 5f;

    public float StartSize { get; set; } = 1f;

    public Color32 StartColor { get; set; } = new(255, 255, 255, 255);

    /// <summary>Particles emitted per second of simulation while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Half-angle of the emission cone around the forward axis, in degrees (0: straight ahead).</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Multiplies the world gravity (0, -9.81, 0).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Multiplies the frame time the system advances by.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    /// <summary>Whether particles collide with the colliders of <see cref="CollidesWith"/> (triggers excluded).</summary>
    public bool CollisionEnabled { get; set; }

    public int CollidesWith { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>How much of its speed along the collider's normal a particle keeps when it bounces (1: all).</summary>
    public float Bounce { get; set; } = 1f;

    /// <summary>The fraction of its start lifetime a particle loses per collision (1: it dies).</summary>
    public float LifetimeLoss { get; set; }

    /// <summary>The trigger colliders whose entering and leaving by particles sends "OnParticleTrigger".</summary>
    public List<Collider> TriggerColliders { get; } = [];

    /// <summary>Seed of the emission randomness; the same seed gives the same particles.</summary>
    public uint RandomSeed
    {
        get => m_Seed;
        set
        {
            m_Seed = value;
            m_Random = new Random(unchecked((int)value));
        }
    }

    public int MaxParticles
    {
        get => m_Particles.Length;
        set
        {
            int size = Math.Max(0, value);
            if (size == m_Particles.Length)
            {
                return;
            }

            Array.Resize(ref m_Particles, size);
            m_Count = Math.Min(m_Count, size);
        }
    }

    /// <summary>The live particles, for the renderer.</summary>
    internal ReadOnlySpan<Particle> LiveParticles => m_Particles.AsSpan(0, m_Count);

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => m_Count;

    /// <summary>
    /// What diagnostics tools ask of a system: adds its live particles to <paramref name="count"/> and widens
    /// <paramref name="fastestParticle"/> and <paramref name="slowestParticle"/> to their speeds. Not public: tools
    /// find it by name.
    /// </summary>
    internal bool CalculateEffectUIData(ref int count, ref float fastestParticle, ref float slowestParticle)
    {
        count += m_Count;
        for (int i = 0; i < m_Count; i++)
        {
            float speed = m_Particles[i].Velocity.Length();
            fastestParticle = Math.Max(fastestParticle, speed);
            slowestParticle = Math.Min(slowestParticle, speed);
        }

        return m_Count > 0;
    }

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => m_Time;

    public bool IsPlaying => m_Playing && !m_Paused;

    public bool IsPaused => m_Paused;

    public bool IsEmitting => m_Playing && m_Emitting;

    /// <summary>Neither playing nor holding particles.</summary>
    public bool IsStopped => !m_Playing && m_Count == 0;

    public void Play()
    {
        if (!m_Playing)
        {
            m_Time = 0f;
            m_EmitDebt = 0f;
        }

        m_Playing = true;
        m_Emitting = true;
        m_Paused = false;
    }

    public void Pause() => m_Paused = m_Playing;

    /// <summary>Stops emitting; the live particles play out unless <paramref name="clear"/> removes them at once.</summary>
    public void Stop(bool clear = false)
    {
        m_Emitting = false;
        if (clear)
        {
            Clear();
            m_Playing = false;
        }
    }

    public void Clear() => m_Count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (as many as fit).</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        var forward = Transform.Forward;
        for (int i = 0; i < count && m_Count < m_Particles.Length; i++)
        {
            m_Particles[m_Count++] = NewParticle(origin, forward);
        }
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/> at once, from the start when <paramref name="restart"/>.</summary>
    public void Simulate(float seconds, bool restart = true)
    {
        if (restart)
        {
            Clear();
            RandomSeed = m_Seed;
            m_Playing = false;
            Play();
        }

        m_Playing = true;
        m_Paused = true;

        // Fixed sub-steps so that a long jump moves particles the way frames would.
        const float step = 1f / 30f;
        while (seconds > 0f)
        {
            float delta = Math.Min(step, seconds);
            Step(delta);
            seconds -= delta;
        }
    }

    /// <summary>Copies the live particles into <paramref name="particles"/>; returns how many it copied.</summary>
    public int GetParticles(Particle[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int count = Math.Min(particles.Length, m_Count);
        Array.Copy(m_Particles, particles, count);
        return count;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of <paramref name="particles"/>.</summary>
    public void SetParticles(Particle[] particles, int size)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int count = Math.Clamp(size, 0, Math.Min(particles.Length, m_Particles.Length));
        Array.Copy(particles, m_Particles, count);
        m_Count = count;
    }

    public void SetParticles(Particle[] particles) => SetParticles(particles, particles.Length);

    protected override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        m_Hit.Clear();
        m_Triggered = false;
        Step(Vantor.Time.DeltaTime * SimulationSpeed, contacts: CollisionEnabled || TriggerColliders.Count > 0);
        SendCallbacks();
        if (!m_Playing)
        {
            EngineMessages.Send(SceneObject, EngineMessages.ParticleSystemStopped);
        }
    }

    private void SendCallbacks()
    {
        for (int i = 0; i < m_Hit.Count; i++)
        {
            var collider = m_Hit[i];
            if (IsAlive(collider))
            {
                EngineMessages.Send(SceneObject, EngineMessages.ParticleCollision, collider.SceneObject);
                EngineMessages.Send(collider.SceneObject, EngineMessages.ParticleCollision, SceneObject);
            }
        }

        m_Hit.Clear();
        if (m_Triggered)
        {
            EngineMessages.Send(SceneObject, EngineMessages.ParticleTrigger);
        }
    }

    private void Step(float delta, bool contacts = false)
    {
        if (delta <= 0f)
        {
            return;
        }

        Vector3 gravity = new(0f, -9.81f * GravityModifier * delta, 0f);
        int i = 0;
        while (i < m_Count)
        {
            ref var particle = ref m_Particles[i];
            particle.RemainingLifetime -= delta;
            if (particle.RemainingLifetime <= 0f)
            {
                m_Particles[i] = m_Particles[--m_Count];
                continue;
            }

            particle.Velocity += gravity;
            var from = particle.Position;
            particle.Position += particle.Velocity * delta;
            if (contacts)
            {
                Contacts(ref particle, from);
                if (particle.RemainingLifetime <= 0f)
                {
                    m_Particles[i] = m_Particles[--m_Count];
                    continue;
                }
            }

            i++;
        }

        if (!m_Emitting)
        {
            if (m_Count == 0)
            {
                m_Playing = false;
            }

            return;
        }

        m_Time += delta;
        m_EmitDebt += EmissionRate * delta;
        // A little slack so that a rate times a frame time that should be whole is not lost to rounding.
        int due = (int)(m_EmitDebt + 1e-4f);
        m_EmitDebt = Math.Max(0f, m_EmitDebt - due);
        Emit(due);
        if (m_Time >= Duration)
        {
            if (Loop && Duration > 0f)
            {
                m_Time %= Duration;
            }
            else
            {
                m_Emitting = false;
            }
        }
    }

    // The path of one step against the colliders: the first one hit reflects the particle at the hit point; entering
    // or leaving a trigger collider is noted.
    private void Contacts(ref Particle particle, Vector3 from)
    {
        var to = particle.Position;
        if (CollisionEnabled && Physics.Linecast(from, to, out var hit, CollidesWith, QueryTriggerInteraction.Ignore))
        {
            var normal = hit.Normal;
            float into = Vector3.Dot(particle.Velocity, normal);
            if (into < 0f)
            {
                particle.Velocity -= normal * (into * (1f + Bounce));
            }

            particle.Position = hit.Point + (normal * 1e-3f);
            particle.RemainingLifetime -= particle.StartLifetime * LifetimeLoss;
            if (hit.Collider != null && !m_Hit.Contains(hit.Collider))
            {
                m_Hit.Add(hit.Collider);
            }
        }

        if (m_Triggered || TriggerColliders.Count == 0)
        {
            return;
        }

        var step = to - from;
        float length = step.Length();
        if (length <= 0f)
        {
            return;
        }

        for (int t = 0; t < TriggerColliders.Count; t++)
        {
            var trigger = TriggerColliders[t];
            if (IsAlive(trigger) && trigger.IsActiveAndEnabled &&
                (trigger.Raycast(new Ray(from, step), out _, length) || trigger.Raycast(new Ray(to, -step), out _, length)))
            {
                m_Triggered = true;
                return;
            }
        }
    }

    private Particle NewParticle(Vector3 origin, Vector3 forward)
    {
        var direction = ConeDirection(forward);
        return new Particle
        {
            Position = origin,
            Velocity = direction * StartSpeed,
            RemainingLifetime = StartLifetime,
            StartLifetime = StartLifetime,
            StartSize = StartSize,
            StartColor = StartColor,
            RandomSeed = (uint)m_Random.Next(),
        };
    }

    private Vector3 ConeDirection(Vector3 forward)
    {
        if (ShapeAngle <= 0f)
        {
            return forward;
        }

        // A uniform direction inside the cone: the cosine of the angle off the axis is uniform in [cos a, 1].
        float cosMax = MathF.Cos(Math.Clamp(ShapeAngle, 0f, 180f) * MathF.PI / 180f);
        float cos = 1f - (float)m_Random.NextDouble() * (1f - cosMax);
        float sin = MathF.Sqrt(Math.Max(0f, 1f - cos * cos));
        float around = (float)m_Random.NextDouble() * 2f * MathF.PI;
        var side = MathF.Abs(forward.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward)) : Vector3.UnitX;
        var up = Vector3.Cross(forward, side);
        return Vector3.Normalize(forward * cos + (side * MathF.Cos(around) + up * MathF.Sin(around)) * sin);
    }
}
