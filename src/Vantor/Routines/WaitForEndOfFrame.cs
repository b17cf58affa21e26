namespace Vantor;

/// <summary>Yield from a routine to resume after this frame's rendering.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>A shared instance; the wait holds no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
