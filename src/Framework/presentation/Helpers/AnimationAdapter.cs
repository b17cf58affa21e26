using System.Numerics;
using Vantor;

/// <summary>
/// Rescales a position an animation writes in design units (a <see cref="desingWorld"/> area, 20 × 10 by default) to
/// the real window area (<see cref="winWorld"/>), optionally mirrored, after the animations of each frame. It relies
/// on an animation writing the position every frame; <see cref="Init"/> must give the window area first.
/// </summary>
public class AnimationAdapter : Behaviour
{
    public Vector2 desingWorld = new(20f, 10f);

    public Vector2 winWorld;

    public bool xReverse;

    public bool yReverse;

    public void Init(Vector2 winWorld, bool xReverse, bool yReverse)
    {
        this.winWorld = winWorld;
        this.xReverse = xReverse;
        this.yReverse = yReverse;
    }

    // Animators write their poses after the updates; the late update sees them.
    protected override void LateUpdate()
    {
        var position = Transform.Position;
        Transform.Position = new Vector3(
            Scale(position.X, winWorld.X, desingWorld.X, xReverse),
            Scale(position.Y, winWorld.Y, desingWorld.Y, yReverse),
            position.Z);
    }

    // A design size of 0 leaves its axis as the animation put it (it would be infinite otherwise).
    private static float Scale(float value, float window, float design, bool reverse) =>
        design == 0f ? value : value * window / design * (reverse ? -1f : 1f);
}
