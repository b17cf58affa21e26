/*
 * Checks which messages a particle system sends when its particles hit a collider, cross a trigger
 * collider or run out. Each test clears the shared journal, sets up a gun and, where needed, a
 * wall, steps the engine with Frame and reads what the Listener components wrote. Journal lines
 * stand in call order. With speed 10 and frames of 0.1 s, a particle moves one unit a step.
 */
using System.Numerics;
using Vantor.Tests.Support;

namespace Vantor.Tests.Particles;

public class ParticleCallbackTests : EngineTest
{
    /// <summary>
    /// Static, because listeners are made by AddComponent and hold no reference to the test; lines
    /// stay until the next Clear.
    /// </summary>
    private static readonly List<string> Journal = [];

    /// <summary>A system at the origin that fires one particle a step along +X, straight, living long.</summary>
    private static ParticleSystem Gun(Action<ParticleSystem>? setup = null)
    {
        var host = new SceneObject("Gun");
        // Inactive until setup has run, so the system wakes with its final settings.
        host.SetActive(false);
        var system = host.AddComponent<ParticleSystem>();
        host.AddComponent<Listener>();
        // A quarter turn about Y takes +Z to +X, where the walls stand.
        host.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        system.ShapeAngle = 0f;
        system.StartSpeed = 10f;
        system.StartLifetime = 5f;
        system.EmissionRate = 0f;
        setup?.Invoke(system);
        host.SetActive(true);
        return system;
    }

    private static BoxCollider Wall(string name, float x, bool trigger = false, float thickness = 0.5f)
    {
        var wall = new SceneObject(name);
        wall.Transform.Position = new Vector3(x, 0, 0);
        wall.AddComponent<Listener>();
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(thickness, 4f, 4f);
        box.IsTrigger = trigger;
        return box;
    }

    [Fact]
    public void AParticleHittingAColliderBouncesAndBothObjectsHearOfIt()
    {
        Journal.Clear();
        Wall("Wall", 2f);
        var gun = Gun(s => s.CollisionEnabled = true);
        gun.Emit(1);

        for (int i = 0; i < 3; i++)
        {
            Frame(0.1f);
        }

        // Exactly two lines mean a single hit in three steps, told to the gun's object before the
        // wall's.
        Assert.Equal(["Gun collided with Wall", "Wall collided with Gun"], Journal);
        var particles = new Particle[1];
        gun.GetParticles(particles);
        Assert.True(particles[0].Velocity.X < 0f, "the particle flies back");
        Assert.True(particles[0].Position.X < 1.75f, "and stays in front of the wall");
    }

    [Fact]
    public void AParticleThatLosesItsWholeLifeOnAHitDiesThere()
    {
        Journal.Clear();
        Wall("Wall", 2f);
        var gun = Gun(s =>
        {
            s.CollisionEnabled = true;
            s.LifetimeLoss = 1f;
        });
        gun.Emit(1);

        for (int i = 0; i < 3; i++)
        {
            Frame(0.1f);
        }

        // The particle had 5 s to live and only 0.3 s have passed, so the hit must have ended it.
        Assert.Equal(0, gun.ParticleCount);
        Assert.Contains("Gun collided with Wall", Journal);
    }

    [Fact]
    public void WithoutCollisionParticlesPassAndNothingIsSaid()
    {
        Journal.Clear();
        Wall("Wall", 2f);
        var gun = Gun();
        gun.Emit(1);

        for (int i = 0; i < 5; i++)
        {
            Frame(0.1f);
        }

        Assert.Empty(Journal);
    }

    [Fact]
    public void EnteringAndLeavingATriggerColliderSendsTheTriggerCallback()
    {
        Journal.Clear();
        var zone = Wall("Zone", 2.5f, trigger: true, thickness: 1.5f);
        var gun = Gun(s => s.TriggerColliders.Add(zone));
        gun.Emit(1);

        var steps = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            Frame(0.1f);
            // A running total: staying at 1 in the third step shows that being inside sends
            // nothing.
            steps.Add(Journal.Count(line => line == "Gun trigger"));
        }

        // The zone spans x 1.75 to 3.25: in at the second step (x 1 to 2), inside at the third, out at the fourth.
        Assert.Equal([0, 1, 1, 2, 2, 2], steps);
    }

    [Fact]
    public void ASystemThatStopsAndLosesItsLastParticleSaysSoOnce()
    {
        Journal.Clear();
        // Emission ends at 0.2 s and the last particle is gone by about 0.5 s; stepping on to 1.2
        // s would expose a repeated message.
        var gun = Gun(s =>
        {
            s.Loop = false;
            s.Duration = 0.2f;
            s.EmissionRate = 10f;
            s.StartLifetime = 0.3f;
        });

        for (int i = 0; i < 12; i++)
        {
            Frame(0.1f);
        }

        Assert.True(gun.IsStopped);
        Assert.Equal(["Gun stopped"], Journal);
    }

    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// On the gun the other object is the wall, and on the wall it is the gun.
        /// </summary>
        private void OnParticleCollision(SceneObject other) => Journal.Add($"{SceneObject.Name} collided with {other.Name}");

        private void OnParticleTrigger() => Journal.Add(SceneObject.Name + " trigger");

        private void OnParticleSystemStopped() => Journal.Add(SceneObject.Name + " stopped");
    }
}
