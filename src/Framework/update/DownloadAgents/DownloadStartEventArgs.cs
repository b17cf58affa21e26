namespace GameEngine;

/// <summary>A download began. Pooled: the manager releases its own after raising it; the event pool releases the copy it carries.</summary>
public sealed class DownloadStartEventArgs : DownloadLengthEventArgs
{
    /// <summary>The event id of this class in the event pool.</summary>
    public static readonly int EventId = typeof(DownloadStartEventArgs).GetHashCode();

    public override int Id => EventId;

    public static DownloadStartEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        var e = ReferencePool.Acquire<DownloadStartEventArgs>();
        e.Fill(serialId, downloadPath, downloadUri, currentLength, userData);
        return e;
    }

    /// <summary>A pooled copy of <paramref name="e"/>.</summary>
    public static DownloadStartEventArgs Create(DownloadStartEventArgs e) => Create(e.SerialId, e.DownloadPath, e.DownloadUri, e.CurrentLength, e.UserData);
}
