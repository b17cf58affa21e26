using System.Numerics;
using Vantor;

/// <summary>
/// <see cref="FishingRuntime"/> with one more <see cref="Create"/> argument: a ratio that scales the way points' x
/// and y (for a play area smaller or larger than the screen). It keeps a path cache of its own.
/// </summary>
public sealed class FishingRuntimeEx : FishingRuntimeBase<FishingRuntimeEx>
{
    public static FishingRuntimeEx? Create(SceneObject? root, string fileName, bool isLockRotation = false,
        Vector3? offset = null, bool xReverse = false, bool yReverse = false, string autoFix = "", bool noFlip = false,
        float ratio = 1f) =>
        CreateRuntime(root, fileName, isLockRotation, offset, xReverse, yReverse, autoFix, noFlip, ratio);
}
