namespace GameEngine;

/// <summary>The request ended with success: the number of bytes it received. Pooled: released by the helper after the event.</summary>
public sealed class DownloadAgentHelperCompleteEventArgs : EventArgs, IReference
{
    public long Length { get; private set; }

    public static DownloadAgentHelperCompleteEventArgs Create(long length)
    {
        var e = ReferencePool.Acquire<DownloadAgentHelperCompleteEventArgs>();
        e.Length = length;
        return e;
    }

    public void Clear() => Length = 0;
}
