using System.Numerics;
using Vantor;

/// <summary>A fish swimming a path file; see <see cref="FishingRuntimeBase{TRuntime}"/>. Scripts make one with <see cref="Create"/>.</summary>
public sealed class FishingRuntime : FishingRuntimeBase<FishingRuntime>
{
    /// <summary>
    /// Makes <paramref name="root"/> (with a direct child "FishView") swim the path file <paramref name="fileName"/> of
    /// the running game; returns the root's runtime, or null with a warning. <paramref name="isLockRotation"/>: the
    /// fish never turns; <paramref name="offset"/> is added to every way point; <paramref name="xReverse"/> and
    /// <paramref name="yReverse"/> mirror the path; <paramref name="autoFix"/>: up to three Euler degrees "x,y,z" that
    /// turn the fish while it swims leftwards; <paramref name="noFlip"/>: the view is never shown mirrored.
    /// </summary>
    public static FishingRuntime? Create(SceneObject? root, string fileName, bool isLockRotation = false,
        Vector3? offset = null, bool xReverse = false, bool yReverse = false, string autoFix = "", bool noFlip = false) =>
        CreateRuntime(root, fileName, isLockRotation, offset, xReverse, yReverse, autoFix, noFlip, ratio: 1f);
}
