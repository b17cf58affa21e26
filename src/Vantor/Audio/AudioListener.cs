namespace Vantor.Audio;

/// <summary>
/// Where the scene is heard from. The engine plays no sound itself, so the listener only keeps the shared volume and
/// pause state and which enabled listener is the current one (the one enabled last).
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static float s_volume = 1f;

    /// <summary>The enabled listener enabled last, or none.</summary>
    public static AudioListener? Current { get; private set; }

    /// <summary>The volume of everything heard, 0 to 1.</summary>
    public static float Volume
    {
        get => s_volume;
        set => s_volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public static bool Pause { get; set; }

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        if (Current == this)
        {
            Current = null;
        }
    }
}
