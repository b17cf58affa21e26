using System.Numerics;
using Vantor;
using Vantor.Timeline;

/// <summary>
/// Moves the bound transform in world space from <see cref="startingPosition"/> and <see cref="startingRotation"/>
/// towards the scene object named by <see cref="endName"/> in the director's reference table (plus the offsets),
/// along one of four easing curves; at the clip's end it stands exactly on the end pose.
/// </summary>
public sealed class TransformTweenBehaviour : TweenBehaviourBase
{
    /// <summary>The exposed-reference names of the two locations (set from the clip's references).</summary>
    public string? startName;
    public string? endName;

    /// <summary>The locations, resolved from the names at play.</summary>
    public Transform? startLocation;
    public Transform? endLocation;

    public TweenType tweenType = TweenType.Linear;

    public Vector3 startingPosition;

    /// <summary>Where the rotation starts; the default zero quaternion counts as the identity.</summary>
    public Quaternion startingRotation = new(0f, 0f, 0f, 0f);

    /// <summary>Added to the end location's position.</summary>
    public Vector3 offsetPosition;

    /// <summary>Euler degrees added to the end location's Euler angles.</summary>
    public Vector3 offsetRotation;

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
        startLocation = Resolve(startName) ?? startLocation;
        endLocation = Resolve(endName) ?? endLocation;
        if (BeginTween(playable))
        {
            clipController = null;
        }
    }

    protected override void Inherit_ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        base.Inherit_ProcessFrame(playable, info, playerData);
        // The start location only has to exist: the tween starts from the stored start pose.
        if (!EngineObject.IsAlive(startLocation) || !EngineObject.IsAlive(endLocation) || !Ease(playable, playerData, out float s))
        {
            return;
        }

        if (tweenPosition)
        {
            clipController!.Position = startingPosition + (TargetPosition(endLocation) - startingPosition) * Math.Clamp(s, 0f, 1f);
        }

        if (tweenRotation)
        {
            clipController!.Rotation = TweenCurves.Nlerp(startingRotation, TargetRotation(endLocation), s);
        }
    }

    protected override void Inherit_OnBehaviourPause(Playable playable, FrameData info, bool end)
    {
        base.Inherit_OnBehaviourPause(playable, info, end);
        if (!end || !EngineObject.IsAlive(clipController) || !EngineObject.IsAlive(startLocation) || !EngineObject.IsAlive(endLocation))
        {
            return;
        }

        if (tweenRotation)
        {
            clipController.Rotation = TargetRotation(endLocation);
        }

        if (tweenPosition)
        {
            clipController.Position = TargetPosition(endLocation);
        }
    }

    private Vector3 TargetPosition(Transform end) => end.Position + offsetPosition;

    private Quaternion TargetRotation(Transform end) => EngineMath.Euler(EngineMath.ToEuler(end.Rotation) + offsetRotation);

    // The name's object in the director's table when it is a scene object that still exists; otherwise null.
    private Transform? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name) || !EngineObject.IsAlive(m_playableDirector))
        {
            return null;
        }

        var value = m_playableDirector.GetReferenceValue(name, out bool valid);
        return valid && value is SceneObject { IsDestroyed: false } sceneObject ? sceneObject.Transform : null;
    }
}
