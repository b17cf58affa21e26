namespace Vantor;

/// <summary>Yield from a routine to wait this many seconds of scaled time. One instance may be yielded again and again.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
