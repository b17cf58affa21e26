using System.Numerics;

namespace Vantor;

/// <summary>
/// Queries over the current engine's 2D colliders, in the plane z = 0: rays and points, with a layer mask. A
/// collider that holds the ray's start is not hit. Queries go through a broad-phase tree.
/// </summary>
public static class Physics2D
{
    public const int DefaultRaycastLayers = Physics.DefaultRaycastLayers;

    public const int AllLayers = -1;

    private static PhysicsWorld World => PhysicsWorlds.Current.World2D;

    /// <summary>Whether queries hit triggers (true at start).</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>The closest 2D collider the ray enters within <paramref name="distance"/>; a hit without a collider when there is none.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        float length = direction.Length();
        if (length <= 0f || !(distance >= 0f)
            || !World.Raycast(new Vector3(origin, 0f), new Vector3(direction / length, 0f), distance, layerMask,
                QueryTriggerInteraction.UseGlobal, out var hit))
        {
            return default;
        }

        return new RaycastHit2D
        {
            Point = new Vector2(hit.Point.X, hit.Point.Y),
            Normal = new Vector2(hit.Normal.X, hit.Normal.Y),
            Distance = hit.Distance,
            Collider = (Collider2D)hit.Body!.Owner,
        };
    }

    /// <summary>A 2D collider that holds the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers) =>
        World.OverlapPoint(new Vector3(point, 0f), layerMask, QueryTriggerInteraction.UseGlobal)?.Owner as Collider2D;

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);
}
