namespace GameEngine;

/// <summary>The number of bytes that one chunk brought. Pooled: released by the helper after the event.</summary>
public sealed class DownloadAgentHelperUpdateLengthEventArgs : EventArgs, IReference
{
    public int DeltaLength { get; private set; }

    public static DownloadAgentHelperUpdateLengthEventArgs Create(int deltaLength)
    {
        var e = ReferencePool.Acquire<DownloadAgentHelperUpdateLengthEventArgs>();
        e.DeltaLength = deltaLength;
        return e;
    }

    public void Clear() => DeltaLength = 0;
}
