public static partial class DownloaderDef
{
    /// <summary>One pending digest check of a finished download.</summary>
    public class HashCheckResult
    {
        /// <summary>The computed lower-case hex digest; "" until computed.</summary>
        public string m_checking_result = "";

        public TovuDownloadHandlerScript? m_Handler;

        /// <summary>Why the digest could not be computed; null when it was.</summary>
        internal string? Error;

        /// <summary>The received byte count, noted when the check began.</summary>
        internal ulong ReceivedBytes;
    }
}
