using System.Collections;
using Vantor;

namespace EditorTools.ParticleEffectProfiler;

public static class CoroutineExtension
{
    /// <summary>Wraps <paramref name="routine"/> and runs the wrapper on <paramref name="host"/>; null for a missing host or routine.</summary>
    public static CustomCoroutine? StartCustomCoroutine(this Behaviour? host, IEnumerator? routine)
    {
        if (!EngineObject.IsAlive(host) || routine == null)
        {
            return null;
        }

        var coroutine = new CustomCoroutine(routine);
        host.StartRoutine(coroutine.Start());
        return coroutine;
    }
}
