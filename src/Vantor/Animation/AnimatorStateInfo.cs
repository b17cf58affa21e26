namespace Vantor;

/// <summary>
/// An animator state as it is now: its name (the name of its clip), the time played in units of the clip's length
/// (it goes on past 1 for a looping clip), the length in seconds, the speed and whether the clip loops.
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>Whether the state has this name, alone or after the layer's name ("Base Layer.swim").</summary>
    public bool IsName(string name) => Animator.NamesState(name, Name);
}
