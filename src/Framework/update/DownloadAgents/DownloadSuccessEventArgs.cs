namespace GameEngine;

/// <summary>A download completed. Pooled: the manager releases its own after raising it; the event pool releases the copy it carries.</summary>
public sealed class DownloadSuccessEventArgs : DownloadLengthEventArgs
{
    /// <summary>The event id of this class in the event pool.</summary>
    public static readonly int EventId = typeof(DownloadSuccessEventArgs).GetHashCode();

    public override int Id => EventId;

    public static DownloadSuccessEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        var e = ReferencePool.Acquire<DownloadSuccessEventArgs>();
        e.Fill(serialId, downloadPath, downloadUri, currentLength, userData);
        return e;
    }

    /// <summary>A pooled copy of <paramref name="e"/>.</summary>
    public static DownloadSuccessEventArgs Create(DownloadSuccessEventArgs e) => Create(e.SerialId, e.DownloadPath, e.DownloadUri, e.CurrentLength, e.UserData);
}
