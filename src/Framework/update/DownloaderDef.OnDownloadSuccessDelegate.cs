public static partial class DownloaderDef
{
    /// <summary>The downloader's success callback.</summary>
    public delegate void OnDownloadSuccessDelegate(DownloadArgs args);
}
