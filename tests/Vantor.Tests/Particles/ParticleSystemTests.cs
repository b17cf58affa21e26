/*
 * Checks the life of a particle system: emission, motion, reading and writing the particle buffer,
 * simulating ahead and stopping. NewSystem builds each system with known settings, then a test
 * advances it by Frame or Simulate and compares counts or particle values with numbers worked out
 * by hand.
 */
using System.Numerics;
using Vantor.Tests.Support;

namespace Vantor.Tests.Particles;

public class ParticleSystemTests : EngineTest
{
    private ParticleSystem NewSystem(Action<ParticleSystem>? setup = null)
    {
        var host = new SceneObject("fx");
        // Setup has to finish before activation, or settings such as PlayOnAwake would come too
        // late to count.
        host.SetActive(false);
        var system = host.AddComponent<ParticleSystem>();
        // A fixed seed makes random emission directions repeat between runs.
        system.RandomSeed = 3;
        system.EmissionRate = 10f;
        system.StartLifetime = 1f;
        system.StartSpeed = 2f;
        setup?.Invoke(system);
        host.SetActive(true);
        return system;
    }

    [Fact]
    public void EmitsAtItsRateAndParticlesDieAfterTheirLifetime()
    {
        var system = NewSystem(s => s.Loop = false);
        Assert.True(system.IsPlaying);

        for (int i = 0; i < 5; i++)
        {
            Frame(0.1f);
        }

        // Ten a second over 0.5 s gives 5, and none has yet reached its lifetime of 1 s.
        Assert.Equal(5, system.ParticleCount);

        // Emission ends after its 5 s duration; the last particles live on for their lifetime, then it stops.
        for (int i = 0; i < 60; i++)
        {
            Frame(0.1f);
        }

        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);
    }

    [Fact]
    public void ParticlesMoveByVelocityAndGravity()
    {
        var system = NewSystem(s =>
        {
            s.EmissionRate = 0f;
            s.ShapeAngle = 0f;
            s.GravityModifier = 1f;
        });
        system.Transform.Position = new Vector3(1f, 2f, 3f);
        system.Emit(1);

        // With gravity 9.81, the first step gives a fall speed of 2.4525 and a drop of 0.613125,
        // the second 4.905 and 1.22625. Moving before accelerating would give a smaller drop.
        Frame(0.25f);
        Frame(0.25f);

        // Velocity first, then position, each frame.
        var particles = new Particle[4];
        Assert.Equal(1, system.GetParticles(particles));
        VectorAssert.Near(new Vector3(0f, -4.905f, 2f), particles[0].Velocity, 1e-3f);
        VectorAssert.Near(new Vector3(1f, 2f - 0.613125f - 1.22625f, 4f), particles[0].Position, 1e-3f);
        Assert.Equal(0.5f, particles[0].RemainingLifetime, 4);
        Assert.Equal(0.5f, particles[0].NormalizedAge, 4);
    }

    [Fact]
    public void WrittenParticlesReplaceTheLiveOnes()
    {
        var system = NewSystem(s => s.EmissionRate = 0f);
        system.Emit(3);
        var particles = new Particle[system.ParticleCount];
        system.GetParticles(particles);
        particles[1].Position = new Vector3(9f, 9f, 9f);

        // The count, not the array length, decides how many live on, so the third particle is
        // dropped.
        system.SetParticles(particles, 2);

        var back = new Particle[8];
        Assert.Equal(2, system.GetParticles(back));
        Assert.Equal(new Vector3(9f, 9f, 9f), back[1].Position);
        // A count above the limit is cut to MaxParticles.
        system.SetParticles(new Particle[5000], 5000);
        Assert.Equal(system.MaxParticles, system.ParticleCount);
    }

    [Fact]
    public void EmissionStopsAtTheBufferLimit()
    {
        var system = NewSystem(s =>
        {
            s.MaxParticles = 4;
            s.EmissionRate = 100f;
        });

        // The rate asks for 10 particles in this frame, but only 4 fit.
        Frame(0.1f);

        Assert.Equal(4, system.ParticleCount);
    }

    [Fact]
    public void SimulateFromTheStartIsRepeatableAndLeavesTheSystemPaused()
    {
        var system = NewSystem(s => s.PlayOnAwake = false);
        Assert.False(system.IsPlaying);

        system.Simulate(0.5f);
        var first = new Particle[16];
        int count = system.GetParticles(first);
        // Starts over instead of continuing: otherwise the count would be 10, not 5.
        system.Simulate(0.5f);
        var second = new Particle[16];

        Assert.Equal(count, system.GetParticles(second));
        Assert.Equal(5, count);
        Assert.Equal(first, second);
        Assert.True(system.IsPaused);
        // A paused system neither emits nor ages its particles in a frame.
        Frame(0.5f);
        Assert.Equal(5, system.ParticleCount);
    }

    [Fact]
    public void StopWithClearEndsAtOnce()
    {
        var system = NewSystem();
        Frame(0.5f);
        Assert.True(system.ParticleCount > 0);

        // A plain stop only ends emission; the living particles remain until they die or are
        // cleared.
        system.Stop();
        Assert.False(system.IsEmitting);
        Assert.True(system.ParticleCount > 0);

        system.Stop(clear: true);
        Assert.True(system.IsStopped);
    }
}
