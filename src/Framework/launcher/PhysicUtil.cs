using System.Numerics;
using Vantor;

/// <summary>Physics queries for the scripts, each giving whether something was hit and the hit record.</summary>
public static class PhysicUtil
{
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Physics.Raycast(ray, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>A box of half sizes <paramref name="extents"/> turned by <paramref name="orientation"/>, swept from <paramref name="center"/> along <paramref name="direction"/>.</summary>
    public static bool Boxcast(Vector3 center, Vector3 extents, Vector3 direction, out RaycastHit hitInfo, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Physics.BoxCast(center, extents, direction, out hitInfo, orientation, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The first collider on the segment; <paramref name="maxDistance"/> has no effect (the segment decides).</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Physics.Linecast(start, end, out hitInfo, layerMask, queryTriggerInteraction);
}
