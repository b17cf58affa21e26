/// <summary>A time dilation clip: while it has weight, the whole timeline plays at <see cref="timeScale"/> (blended by weight).</summary>
public sealed class TimeDilationBehaviour : PlayableBehaviourBase
{
    public float timeScale = 1f;
}
