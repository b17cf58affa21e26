namespace GameEngine;

/// <summary>One received chunk: the first Length bytes of the helper's reused buffer from Offset; valid only while the event is raised. Pooled: released by the helper after the event.</summary>
public sealed class DownloadAgentHelperUpdateBytesEventArgs : EventArgs, IReference
{
    public byte[] Bytes { get; private set; } = [];

    public int Offset { get; private set; }

    public int Length { get; private set; }

    public static DownloadAgentHelperUpdateBytesEventArgs Create(byte[] bytes, int offset, int length)
    {
        var e = ReferencePool.Acquire<DownloadAgentHelperUpdateBytesEventArgs>();
        e.Bytes = bytes;
        e.Offset = offset;
        e.Length = length;
        return e;
    }

    public void Clear()
    {
        Bytes = [];
        Offset = 0;
        Length = 0;
    }
}
