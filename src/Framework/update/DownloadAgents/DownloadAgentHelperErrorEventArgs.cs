namespace GameEngine;

/// <summary>The request failed: its error text, and whether the partial file is to be deleted. Pooled: released by the helper after the event.</summary>
public sealed class DownloadAgentHelperErrorEventArgs : EventArgs, IReference
{
    public bool DeleteDownloading { get; private set; }

    public string ErrorMessage { get; private set; } = "";

    public static DownloadAgentHelperErrorEventArgs Create(bool deleteDownloading, string? errorMessage)
    {
        var e = ReferencePool.Acquire<DownloadAgentHelperErrorEventArgs>();
        e.DeleteDownloading = deleteDownloading;
        e.ErrorMessage = errorMessage ?? "";
        return e;
    }

    public void Clear()
    {
        DeleteDownloading = false;
        ErrorMessage = "";
    }
}
