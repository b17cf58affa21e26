namespace Qrx;

/// <summary>What a named stopwatch measured: the memory difference in kilobytes and the time in milliseconds.</summary>
public struct UWatchResult
{
    public float costMemory;
    public float costTime;
}
