/*
 * Each play forgets the recorded parent, and the first processed frame with a bound transform
 * records it again. Every frame then samples the asset at the clip's local time and writes the
 * transform. Without keys, position and rotation stay untouched, but scale is still written.
 */
using System.Numerics;
using Vantor;
using Vantor.Timeline;

/// <summary>
/// Plays an <see cref="AdjustAnimationAsset"/> on the bound transform: local position (less the parent's local
/// position), local scale and local rotation at the clip's local time, mirrored when the asset says so.
/// </summary>
public sealed class AdjustAnimationBehaviour : PlayableBehaviourBase
{
    private static readonly Vector3 Unmirrored = Vector3.One;
    private static readonly Vector3 Mirrored = new(-1f, 1f, 1f);

    public AdjustAnimationAsset? AnimationAsset;

    private Transform? clipController;
    private Transform? clipParent;
    /// <summary>
    /// Kept apart from clipParent because null is also a valid record: a transform at the root has
    /// no parent.
    /// </summary>
    private bool clipParentRecorded;

    protected override void Inherit_OnBehaviourPlay(Playable playable, FrameData info)
    {
        base.Inherit_OnBehaviourPlay(playable, info);
        clipParent = null;
        clipParentRecorded = false;
    }

    protected override void Inherit_ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        base.Inherit_ProcessFrame(playable, info, playerData);
        var asset = AnimationAsset;
        if (asset is null)
        {
            return;
        }

        clipController = playerData as Transform;
        if (clipController is null)
        {
            return;
        }

        if (!clipParentRecorded)
        {
            clipParent = clipController.Parent;
            clipParentRecorded = true;
        }

        float time = (float)playable.GetTime();
        var position = asset.Evaluate(time, true);
        if (position != AdjustAnimationNodeVec.ErrorVal)
        {
            // Mirroring comes before the parent's offset is taken off, so the offset itself is not
            // mirrored: x 3 reversed under a parent at local x 1 gives -3 - 1 = -4.
            var local = new Vector3(asset.Reverse ? -position.X : position.X, position.Y, position.Z);
            if (clipParent is not null)
            {
                local -= clipParent.LocalPosition;
            }

            clipController.LocalPosition = local;
        }

        var scale = asset.Evaluate(time, false);
        // A clip without scale keys still resets the scale to one, with x at -1 when reversed, so
        // mirroring works without keys.
        clipController.LocalScale = scale != AdjustAnimationNodeVec.ErrorVal
            ? new Vector3(asset.Reverse ? -scale.X : scale.X, scale.Y, scale.Z)
            : asset.Reverse ? Mirrored : Unmirrored;

        var rotation = asset.Evaluate(time);
        if (rotation != AdjustAnimationNodeQuaternion.ErrorVal)
        {
            clipController.LocalRotation = rotation;
        }
    }
}
