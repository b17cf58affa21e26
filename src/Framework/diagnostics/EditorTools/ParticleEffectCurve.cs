namespace EditorTools.ParticleEffectProfiler;

/// <summary>
/// A value's recent history as curve keys, <see cref="FPS"/> values a second over a window of seconds (3 at start):
/// until the window is full each value is added as a key; in a loop the window slides, and its keys are 0, 1, 2 …
/// </summary>
public class ParticleEffectCurve
{
    public const int FPS = 30;

    /// <summary>The curve's keys (time, value), oldest first.</summary>
    public readonly List<(float Time, float Value)> keys = [];

    private int _window = 3 * FPS;

    public int Window => _window;

    public void UpdateAnimationCurve(float value, bool loop, int second)
    {
        _window = Math.Max(0, second * FPS);
        if (keys.Count > _window)
        {
            keys.RemoveRange(_window, keys.Count - _window);
        }

        if (!loop)
        {
            if (keys.Count < _window)
            {
                keys.Add((keys.Count, value));
            }

            return;
        }

        keys.Add((keys.Count, value));
        if (keys.Count > _window)
        {
            keys.RemoveRange(0, keys.Count - _window);
        }

        for (int i = 0; i < keys.Count; i++)
        {
            keys[i] = (i, keys[i].Value);
        }
    }

    /// <summary>The mean of the keys' values, 0 without keys.</summary>
    public float Average()
    {
        if (keys.Count == 0)
        {
            return 0f;
        }

        float sum = 0f;
        foreach (var key in keys)
        {
            sum += key.Value;
        }

        return sum / keys.Count;
    }

    /// <summary>The largest key value, at least 0.</summary>
    public float Maximum()
    {
        float maximum = 0f;
        foreach (var key in keys)
        {
            maximum = Math.Max(maximum, key.Value);
        }

        return maximum;
    }
}
