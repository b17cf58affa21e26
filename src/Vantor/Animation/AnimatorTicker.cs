namespace Vantor;

/// <summary>Advances an engine's enabled animators once a frame, in the engine's step after Update.</summary>
internal sealed class AnimatorTicker
{
    private readonly List<Animator> _scratch = [];

    public AnimatorTicker()
    {
        Engine.Current.AfterUpdate += Tick;
    }

    public static void Ensure() => Engine.Current.GetSubsystem<AnimatorTicker>();

    private void Tick()
    {
        // A copy: events may enable, disable or destroy animators.
        Animator.All.CopyTo(_scratch);
        foreach (var animator in _scratch)
        {
            if (animator.IsActiveAndEnabled)
            {
                animator.Update(animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
            }
        }

        _scratch.Clear();
    }
}
