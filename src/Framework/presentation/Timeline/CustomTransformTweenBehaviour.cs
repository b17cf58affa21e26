/*
 * Play drops the previous transform and, if BeginTween succeeds, turns the Euler angles into
 * quaternions. Each frame then asks Ease for the progress s and blends position and rotation, each
 * under its own flag. A pause that marks the clip's end writes the exact end pose.
 */
using System.Numerics;
using Vantor;
using Vantor.Timeline;

/// <summary>Moves the bound transform in world space from a start pose to an end pose given as numbers, along one of four easing curves.</summary>
public sealed class CustomTransformTweenBehaviour : TweenBehaviourBase
{
    public TweenType tweenType = TweenType.Linear;

    public Vector3 startingPosition;
    public Vector3 endingPosition;

    /// <summary>Euler degrees.</summary>
    public Vector3 startingRotation;

    /// <summary>Euler degrees.</summary>
    public Vector3 endingRotation;

    /// <summary>The two rotations, made at play.</summary>
    [NonSerialized]
    public Quaternion q_StartingRotation;

    [NonSerialized]
    public Quaternion q_EndingRotation;

    public enum TweenType
    {
        Linear = 0,
        Deceleration = 1,
        Harmonic = 2,
        Custom = 3,
    }

    protected override int TweenTypeValue => (int)tweenType;

    protected override void Inherit_OnBehaviourPlay(Playable playable, FrameData info)
    {
        base.Inherit_OnBehaviourPlay(playable, info);
        clipController = null;
        if (!BeginTween(playable))
        {
            return;
        }

        // Converted once per play, so changing the Euler fields while the clip runs has no effect
        // on rotation until the next play.
        q_StartingRotation = EngineMath.Euler(startingRotation);
        q_EndingRotation = EngineMath.Euler(endingRotation);
    }

    protected override void Inherit_ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        base.Inherit_ProcessFrame(playable, info, playerData);
        if (!Ease(playable, playerData, out float s))
        {
            return;
        }

        if (tweenPosition)
        {
            // Only position clamps s here: from x 0 to 10, an s of 1.2 gives 10, while the
            // rotation below receives 1.2 as it is.
            clipController!.Position = startingPosition + (endingPosition - startingPosition) * Math.Clamp(s, 0f, 1f);
        }

        if (tweenRotation)
        {
            clipController!.Rotation = TweenCurves.Nlerp(q_StartingRotation, q_EndingRotation, s);
        }
    }

    protected override void Inherit_OnBehaviourPause(Playable playable, FrameData info, bool end)
    {
        base.Inherit_OnBehaviourPause(playable, info, end);
        // The last processed frame can fall short of the end, so the end pose is set outright. An
        // interrupted clip keeps its current pose, and a play that never obtained a transform
        // writes nothing.
        if (!end || !EngineObject.IsAlive(clipController))
        {
            return;
        }

        if (tweenRotation)
        {
            clipController.Rotation = q_EndingRotation;
        }

        if (tweenPosition)
        {
            clipController.Position = endingPosition;
        }
    }
}
