public static partial class DownloaderDef
{
    /// <summary>The argument of the failure callback.</summary>
    public class DownloadFailureArgs : DownloadArgs
    {
        public string m_errMsg = "";
    }
}
