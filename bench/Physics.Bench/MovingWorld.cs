using System.Numerics;
using Vantor;

/// <summary>
/// The bench's colliders and rays: half spheres and half turned boxes drifting through a box of 100 x 60 x 20 units
/// and bouncing off its walls, and fixed rays. Both sides move the same objects the same way.
/// </summary>
internal sealed class MovingWorld
{
    public const float RayLength = 30f;
    private static readonly Vector3 Extent = new(50f, 30f, 10f);

    private Vector3[] _start = [];
    private Vector3[] _startVelocities = [];

    public required Transform[] Transforms { get; init; }

    public required Collider[] Colliders { get; init; }

    /// <summary>Spheres: the radius; boxes: 0.</summary>
    public required float[] Radii { get; init; }

    /// <summary>Boxes: the size; spheres: zero.</summary>
    public required Vector3[] Sizes { get; init; }

    public required Vector3[] Velocities { get; init; }

    public required Vector3[] RayOrigins { get; init; }

    public required Vector3[] RayDirections { get; init; }

    /// <summary>The pairs the physics layer reported touching in the last frame (each pair calls both its objects).</summary>
    public int Touching => TouchCounter.Calls / 2;

    public static MovingWorld Create(int colliders, int rays, int seed)
    {
        var random = new Random(seed);
        Vector3 Inside() => new((random.NextSingle() * 2 - 1) * Extent.X, (random.NextSingle() * 2 - 1) * Extent.Y, (random.NextSingle() * 2 - 1) * Extent.Z);
        var transforms = new Transform[colliders];
        var all = new Collider[colliders];
        float[] radii = new float[colliders];
        var sizes = new Vector3[colliders];
        var velocities = new Vector3[colliders];
        for (int i = 0; i < colliders; i++)
        {
            var obj = new SceneObject("c" + i);
            obj.AddComponent<TouchCounter>();
            obj.Transform.Position = Inside();
            obj.Transform.Rotation = EngineMath.Euler(random.NextSingle() * 360, random.NextSingle() * 360, random.NextSingle() * 360);
            if (i % 2 == 0)
            {
                var sphere = obj.AddComponent<SphereCollider>();
                sphere.Radius = radii[i] = 0.25f + random.NextSingle() * 0.35f;
                all[i] = sphere;
            }
            else
            {
                var box = obj.AddComponent<BoxCollider>();
                box.Size = sizes[i] = new Vector3(0.4f + random.NextSingle() * 0.8f, 0.4f + random.NextSingle() * 0.8f, 0.4f + random.NextSingle() * 0.8f);
                all[i] = box;
            }

            transforms[i] = obj.Transform;
            velocities[i] = Vector3.Normalize(Inside()) * (0.5f + random.NextSingle() * 2.5f);
        }

        var origins = new Vector3[rays];
        var directions = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            origins[i] = Inside();
            directions[i] = Vector3.Normalize(Inside());
        }

        var world = new MovingWorld
        {
            Transforms = transforms,
            Colliders = all,
            Radii = radii,
            Sizes = sizes,
            Velocities = velocities,
            RayOrigins = origins,
            RayDirections = directions,
        };
        world._start = Array.ConvertAll(transforms, t => t.Position);
        world._startVelocities = (Vector3[])velocities.Clone();
        return world;
    }

    public void Reset()
    {
        for (int i = 0; i < Transforms.Length; i++)
        {
            Transforms[i].Position = _start[i];
            Velocities[i] = _startVelocities[i];
        }
    }

    /// <summary>The physics layer sees the colliders only on its own side of the bench.</summary>
    public void SetPhysics(bool enabled)
    {
        foreach (var collider in Colliders)
        {
            collider.Enabled = enabled;
        }
    }

    public void Move(float seconds)
    {
        TouchCounter.Calls = 0;
        for (int i = 0; i < Transforms.Length; i++)
        {
            var position = Transforms[i].Position + Velocities[i] * seconds;
            var velocity = Velocities[i];
            if (MathF.Abs(position.X) > Extent.X)
            {
                velocity.X = -velocity.X;
            }

            if (MathF.Abs(position.Y) > Extent.Y)
            {
                velocity.Y = -velocity.Y;
            }

            if (MathF.Abs(position.Z) > Extent.Z)
            {
                velocity.Z = -velocity.Z;
            }

            Velocities[i] = velocity;
            Transforms[i].Position = position;
        }
    }

    /// <summary>Counts the collision callbacks of the frame, as a game's behaviour hearing them would.</summary>
    private sealed class TouchCounter : Behaviour
    {
        public static int Calls;

        private void OnCollisionEnter(Collision collision) => Calls++;

        private void OnCollisionStay(Collision collision) => Calls++;
    }
}
