public partial class ResourceUpdateManager
{
    /// <summary>One patch to fetch: its module, the descriptor's digest and size, and the bytes already in the cache.</summary>
    public sealed class WillDownloadFileInfo
    {
        /// <summary>The module the patch belongs to.</summary>
        public string Name = "";

        /// <summary>The zip's MD5, lower-case hex.</summary>
        public string Hash = "";

        /// <summary>Bytes already in the cached zip; the download resumes there.</summary>
        public long StartPos;

        public long TotalLength;
    }
}
