public static partial class DownloaderDef
{
    /// <summary>The argument of the downloader's callbacks.</summary>
    public class DownloadArgs
    {
        public int m_DownloadSerialId;

        /// <summary>The target file; empty for a memory download.</summary>
        public string m_FullSavePath = "";

        public string m_FullUrl = "";

        /// <summary>The expected digest or tag given when the download was queued.</summary>
        public string? m_HashMD5;

        /// <summary>Bytes received by the request: 0 in start and failure reports.</summary>
        public ulong m_DownloadBytes;

        public TovuDownloadHandlerScript? m_Handler;

        /// <summary>The whole content of the handler's stream as a new array; null once the stream is closed
        /// (for a memory download it is open during the success report).</summary>
        public byte[]? downloadBytes
        {
            get
            {
                var stream = m_Handler?.m_DownloadStream;
                if (stream == null || !stream.CanRead || !stream.CanSeek)
                {
                    return null;
                }

                if (stream is MemoryStream memory)
                {
                    return memory.ToArray();
                }

                long position = stream.Position;
                try
                {
                    stream.Position = 0;
                    byte[] bytes = new byte[stream.Length];
                    stream.ReadExactly(bytes);
                    return bytes;
                }
                finally
                {
                    stream.Position = position;
                }
            }
        }

        /// <summary>The stream's length in bytes; 0 once it is closed.</summary>
        public long getLength => m_Handler?.m_DownloadStream is { CanSeek: true } stream ? stream.Length : 0;
    }
}
