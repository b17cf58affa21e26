using System.Numerics;

namespace Vantor;

/// <summary>
/// Queries over the current engine's 3D colliders: rays, lines and swept boxes, each with a layer mask and a rule
/// for triggers. A query finds the first collider it enters; a collider that holds the query's start is not hit.
/// Transforms moved since the last query are taken into account first. Queries go through a broad-phase tree, so
/// they do not test every collider.
/// </summary>
public static class Physics
{
    /// <summary>The mask of the layer "Ignore Raycast" (layer 2).</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but "Ignore Raycast": what a query hits when no mask is given.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = -1;

    private static PhysicsWorld World => PhysicsWorlds.Current.World3D;

    /// <summary>Whether queries that leave the choice to the global setting hit triggers (true at start).</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The closest collider the ray enters within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var ray = new Ray(origin, direction);
        hitInfo = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance >= 0f))
        {
            return false;
        }

        bool hit = World.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction, out var found);
        hitInfo = ToHit(found);
        return hit;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider the ray enters within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var found = new List<BodyHit>();
        CollectAll(ray, maxDistance, layerMask, queryTriggerInteraction, found);
        var hits = new RaycastHit[found.Count];
        for (int i = 0; i < hits.Length; i++)
        {
            hits[i] = ToHit(found[i]);
        }

        return hits;
    }

    /// <summary>Like <see cref="RaycastAll"/> into <paramref name="results"/>, nearest first; returns how many it wrote.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var found = Scratch;
        found.Clear();
        CollectAll(ray, maxDistance, layerMask, queryTriggerInteraction, found);
        int count = Math.Min(found.Count, results.Length);
        for (int i = 0; i < count; i++)
        {
            results[i] = ToHit(found[i]);
        }

        found.Clear();
        return count;
    }

    /// <summary>
    /// Sweeps a box of half sizes <paramref name="halfExtents"/>, turned by <paramref name="orientation"/>, from
    /// <paramref name="center"/> along <paramref name="direction"/>: the first collider it touches within
    /// <paramref name="maxDistance"/>, the point of contact on it and its normal there. Colliders that the box
    /// overlaps where it starts are not hit.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo,
        Quaternion orientation, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        float length = direction.Length();
        if (length <= 0f || !(maxDistance >= 0f))
        {
            return false;
        }

        var box = ConvexShape.Box(center, orientation == default ? Quaternion.Identity : Quaternion.Normalize(orientation), halfExtents);
        bool hit = World.Sweep(box, direction / length, maxDistance, layerMask, queryTriggerInteraction, out var found);
        hitInfo = ToHit(found);
        return hit;
    }

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo) =>
        BoxCast(center, halfExtents, direction, out hitInfo, Quaternion.Identity);

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var along = end - start;
        float length = along.Length();
        hitInfo = default;
        return length > 0f && Raycast(start, along, out hitInfo, length, layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>Makes colliders of the two layers pass through each other without callbacks (queries still see both).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Brings every collider in line with its transform now (queries and the contact pass do it themselves).</summary>
    public static void SyncTransforms() => World.Sync();

    private static List<BodyHit> Scratch => Engine.Current.GetSubsystem<List<BodyHit>>();

    private static void CollectAll(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers, List<BodyHit> found)
    {
        if (ray.Direction != Vector3.Zero && maxDistance >= 0f)
        {
            World.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers, found);
        }
    }

    private static RaycastHit ToHit(in BodyHit hit) =>
        hit.Body is null
            ? default
            : new RaycastHit { Point = hit.Point, Normal = hit.Normal, Distance = hit.Distance, Collider = (Collider)hit.Body.Owner };
}
