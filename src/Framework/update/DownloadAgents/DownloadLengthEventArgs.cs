namespace GameEngine;

/// <summary>A download event that reports how many bytes the file holds.</summary>
public abstract class DownloadLengthEventArgs : DownloadEventArgs
{
    /// <summary>Bytes in the file so far.</summary>
    public long CurrentLength { get; private set; }

    protected void Fill(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        Fill(serialId, downloadPath, downloadUri, userData);
        CurrentLength = currentLength;
    }

    public override void Clear()
    {
        base.Clear();
        CurrentLength = 0;
    }
}
