namespace Vantor;

/// <summary>The sprites of a clip for one object (a path below the animator's object, "" for that object), in time order.</summary>
public sealed record SpriteCurve(string Path, IReadOnlyList<SpriteKeyframe> Keys)
{
    public float EndTime => Keys.Count == 0 ? 0f : Keys[^1].Time;

    /// <summary>The sprite of the last key at or before the time (the first before the first key).</summary>
    public Sprite? Evaluate(float time)
    {
        if (Keys.Count == 0)
        {
            return null;
        }

        var sprite = Keys[0].Sprite;
        for (int i = 1; i < Keys.Count && Keys[i].Time <= time; i++)
        {
            sprite = Keys[i].Sprite;
        }

        return sprite;
    }
}
