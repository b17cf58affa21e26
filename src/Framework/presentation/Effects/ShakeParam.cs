/// <summary>One step of a <see cref="ShakeScreen"/>: a wait, then a scale and rotation shake.</summary>
[Serializable]
public class ShakeParam
{
    /// <summary>Seconds to wait before the shake.</summary>
    public float delay;

    /// <summary>Seconds the shake lasts.</summary>
    public float duration = 0.4f;

    /// <summary>How many times it vibrates.</summary>
    public int times = 4;

    /// <summary>The rotation strength in degrees, and the randomness.</summary>
    public float range = 35f;
}
