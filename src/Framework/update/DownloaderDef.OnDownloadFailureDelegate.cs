public static partial class DownloaderDef
{
    /// <summary>The downloader's failure callback.</summary>
    public delegate void OnDownloadFailureDelegate(DownloadFailureArgs args);
}
