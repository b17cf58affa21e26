namespace GameEngine;

/// <summary>A download failed. Pooled: the manager releases its own after raising it; the event pool releases the copy it carries.</summary>
public sealed class DownloadFailureEventArgs : DownloadEventArgs
{
    /// <summary>The event id of this class in the event pool.</summary>
    public static readonly int EventId = typeof(DownloadFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public string ErrorMessage { get; private set; } = "";

    public static DownloadFailureEventArgs Create(int serialId, string downloadPath, string downloadUri, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<DownloadFailureEventArgs>();
        e.Fill(serialId, downloadPath, downloadUri, userData);
        e.ErrorMessage = errorMessage;
        return e;
    }

    /// <summary>A pooled copy of <paramref name="e"/>.</summary>
    public static DownloadFailureEventArgs Create(DownloadFailureEventArgs e) => Create(e.SerialId, e.DownloadPath, e.DownloadUri, e.ErrorMessage, e.UserData);

    public override void Clear()
    {
        base.Clear();
        ErrorMessage = "";
    }
}
