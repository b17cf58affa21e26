public static partial class DownloaderDef
{
    /// <summary>The downloader's start callback.</summary>
    public delegate void OnDownloadStartDelegate(DownloadArgs args);
}
