using System.Numerics;
using Vantor;
using Vantor.Tweening;

/// <summary>
/// Shakes the background when it starts: its steps (<see cref="shakes"/>) run one after another, each a wait and
/// then a fading scale and rotation shake on <see cref="shakeObj"/> (the object named "bg_root" unless set).
/// </summary>
public class ShakeScreen : Behaviour
{
    public ShakeParam[] shakes = [];

    public Transform? shakeObj;

    protected override void Start()
    {
        if (shakeObj == null)
        {
            shakeObj = SceneObject.Find("bg_root")?.Transform;
        }

        if (!IsAlive(shakeObj) || shakes == null || shakes.Length == 0)
        {
            return;
        }

        Tweens.Kill(shakeObj);
        shakeObj.LocalPosition = Vector3.Zero;
        shakeObj.LocalScale = Vector3.One;
        var sequence = Tweens.Sequence();
        foreach (var step in shakes)
        {
            if (step == null)
            {
                continue;
            }

            sequence.AppendInterval(step.delay);
            sequence.Append(shakeObj.ShakeLocalScale(step.duration, new Vector3(0.01f), step.times, step.range, fadeOut: true)
                .SetEase(Ease.OutBounce).SetAutoKill(true));
            sequence.Join(shakeObj.ShakeLocalRotation(step.duration, new Vector3(step.range), step.times, step.range, fadeOut: true)
                .SetEase(Ease.OutBounce).SetAutoKill(true));
        }
    }
}
