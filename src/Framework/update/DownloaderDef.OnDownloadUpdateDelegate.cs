public static partial class DownloaderDef
{
    /// <summary>The downloader's update callback.</summary>
    public delegate void OnDownloadUpdateDelegate(DownloadArgs args);
}
