using Vantor;

/// <summary>The evaluation, store and load of the adjust animation key lists, for vectors and rotations alike.</summary>
internal static class KeyLists
{
    /// <summary>
    /// Walks the stored keys (only <paramref name="runtimeCount"/>, the run-time map's size, says whether there are
    /// any). The lists are read as far as both reach, so lists of different lengths never index past one of them.
    /// </summary>
    public static T Evaluate<T>(int runtimeCount, List<float> keys, List<T> values, float time, T sentinel, Func<T, T, float, T> lerp)
        where T : struct
    {
        int count = Math.Min(keys.Count, values.Count);
        if (runtimeCount == 0 || count == 0)
        {
            return sentinel;
        }

        if (time < 0f)
        {
            return values[0];
        }

        for (int i = 0; i < count; i++)
        {
            if (keys[i] > time)
            {
                if (i == 0)
                {
                    return values[0];
                }

                float span = keys[i] - keys[i - 1];
                float t = span > 0f ? Math.Clamp((time - keys[i - 1]) / span, 0f, 1f) : 1f;
                return lerp(values[i - 1], values[i], t);
            }
        }

        // At and after the last key the animation holds it, so a clip ends on its last key.
        return values[count - 1];
    }

    public static void Store<T>(Dictionary<float, T> datas, List<float> keys, List<T> values)
    {
        keys.Clear();
        values.Clear();
        foreach (var (key, value) in datas)
        {
            keys.Add(key);
            values.Add(value);
        }
    }

    public static void Load<T>(Dictionary<float, T> datas, List<float>? keys, List<T>? values, string mismatch)
    {
        datas.Clear();
        if (keys is null || values is null)
        {
            return;
        }

        if (keys.Count != values.Count)
        {
            EngineLog.LogWarning(mismatch);
        }

        int count = Math.Min(keys.Count, values.Count);
        for (int i = 0; i < count; i++)
        {
            datas[keys[i]] = values[i];
        }
    }
}
