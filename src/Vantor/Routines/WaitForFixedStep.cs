namespace Vantor;

/// <summary>Yield from a routine to resume after the next fixed step.</summary>
public sealed class WaitForFixedStep
{
    /// <summary>A shared instance; the wait holds no state.</summary>
    public static readonly WaitForFixedStep Instance = new();
}
