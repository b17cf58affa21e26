/*
 * Names the stages a CustomCoroutine passes through, from Ready to Finished.
 */
namespace EditorTools.ParticleEffectProfiler;

public enum CustomCoroutineState
{
    Ready = 0,
    Running = 1,
    Pause = 2,
    Finished = 3,
}
