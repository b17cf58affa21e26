using System.Collections.Concurrent;
using Vantor;
using Vantor.Networking;

public static partial class DownloaderDef
{
    /// <summary>
    /// One download of a <see cref="TovuDownloader"/>: the streaming handler of its request. Each chunk is written
    /// asynchronously, one write at a time in arrival order; the owner learns of every finished write on the main
    /// thread. A file download writes into a temporary file beside the target (the target's name with ".part"
    /// appended), which replaces the target only when the download is complete and, when asked, its digest matched;
    /// closing the handler before that deletes the temporary file and leaves the target as it was.
    /// </summary>
    public class TovuDownloadHandlerScript : DownloadHandlerScript
    {
        /// <summary>The next serial id; ids are unique across every downloader of the process and never reused.</summary>
        public static int START_DOWNLOAD_SERIALID = 1;

        public WebRequest? m_Request;
        public TovuDownloader m_Owner;
        public int m_DownloadSerialId;
        public string m_FullUrl;

        /// <summary>The expected digest or tag.</summary>
        public string? m_HashCode;

        /// <summary>The target file; empty for a memory download.</summary>
        public string m_FullSavePath;

        public bool m_CheckHashCode;

        /// <summary>The target stream: the temporary file once started, or the memory stream made when queued.</summary>
        public Stream? m_DownloadStream;

        private readonly ConcurrentQueue<byte[]> _chunks = new();
        private Task _writer = Task.CompletedTask;
        private int _writerRunning;
        private volatile bool _closed;
        private volatile bool _writeFailed;
        private bool _committed;

        /// <summary>A file download; the target's folder is created now (a path that cannot be used raises).</summary>
        public TovuDownloadHandlerScript(TovuDownloader owner, string fullSavePath, string fullUrl, string? hashCode,
            bool checkHashCode)
        {
            ArgumentException.ThrowIfNullOrEmpty(fullSavePath);
            var folder = Path.GetDirectoryName(Path.GetFullPath(fullSavePath));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            m_Owner = owner;
            m_FullSavePath = fullSavePath;
            m_FullUrl = fullUrl;
            m_HashCode = hashCode;
            m_CheckHashCode = checkHashCode;
            m_DownloadSerialId = START_DOWNLOAD_SERIALID++;
        }

        /// <summary>A memory download with a stream of <paramref name="buffSize"/> bytes' initial capacity (negative raises).</summary>
        public TovuDownloadHandlerScript(TovuDownloader owner, int buffSize, string fullUrl, string? hashCode, bool checkHashCode)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(buffSize);
            m_Owner = owner;
            m_FullSavePath = "";
            m_FullUrl = fullUrl;
            m_HashCode = hashCode;
            m_CheckHashCode = checkHashCode;
            m_DownloadStream = new MemoryStream(buffSize);
            m_DownloadSerialId = START_DOWNLOAD_SERIALID++;
        }

        public bool isDownloadFile => !string.IsNullOrEmpty(m_FullSavePath);

        public bool isDownloadMemory => !isDownloadFile;

        /// <summary>The file that receives a file download until it is complete.</summary>
        public string PartialPath => m_FullSavePath + DownloadHandlerFile.PartialSuffix;

        /// <summary>Chunks handed over whose write has not been reported back yet (main thread).</summary>
        internal int PendingWrites { get; private set; }

        /// <summary>For a file download, creates the temporary file (truncating one left over); nothing for memory.</summary>
        public void OpenStream()
        {
            if (isDownloadFile)
                m_DownloadStream = new FileStream(PartialPath, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 16 * 1024,
                    FileOptions.Asynchronous);
        }

        /// <summary>Closes the stream when it is still writable (errors are logged); an unfinished file download's
        /// temporary file is deleted.</summary>
        public void Close()
        {
            _closed = true;
            var stream = m_DownloadStream;
            if (stream is { CanWrite: true })
            {
                // Closing never overlaps a write: the running one is let finish, the queued ones are dropped.
                WaitForWriter();
                try
                {
                    stream.Dispose();
                }
                catch (Exception e)
                {
                    EngineLog.LogError(e.ToString());
                }
            }
            if (isDownloadFile && !_committed)
                DeleteQuietly(PartialPath);
        }

        public override void Dispose() => Close();

        /// <summary>Puts a complete file download in place: the temporary file replaces the target.</summary>
        internal void Commit()
        {
            if (!isDownloadFile || _committed)
                return;
            var stream = m_DownloadStream;
            if (stream != null)
            {
                stream.Flush();
                stream.Dispose();
            }
            File.Move(PartialPath, m_FullSavePath, overwrite: true);
            _committed = true;
        }

        /// <summary>Called on the main thread when a write was reported back.</summary>
        internal void WriteReported() => PendingWrites--;

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            if (_closed)
                return true;
            PendingWrites++;
            if (isDownloadMemory)
            {
                // A memory write is a copy; only its report waits for the main thread's next pass.
                m_DownloadStream!.Write(data, 0, dataLength);
                m_Owner.PostWrite(this, dataLength, null);
                return true;
            }
            _chunks.Enqueue(data.Length == dataLength ? data : data.AsSpan(0, dataLength).ToArray());
            if (Interlocked.Exchange(ref _writerRunning, 1) == 0)
                _writer = Task.Run(WriteChunksAsync);
            return true;
        }

        private async Task WriteChunksAsync()
        {
            while (true)
            {
                while (_chunks.TryDequeue(out var chunk))
                {
                    if (_closed || _writeFailed)
                    {
                        m_Owner.PostWrite(this, 0, null);
                        continue;
                    }
                    try
                    {
                        await m_DownloadStream!.WriteAsync(chunk).ConfigureAwait(false);
                        m_Owner.PostWrite(this, chunk.Length, null);
                    }
                    catch (Exception e)
                    {
                        _writeFailed = true;
                        m_Owner.PostWrite(this, 0, e);
                    }
                }
                Volatile.Write(ref _writerRunning, 0);
                // A chunk queued after the loop ended but before the flag dropped must still be written.
                if (_chunks.IsEmpty || Interlocked.Exchange(ref _writerRunning, 1) != 0)
                    return;
            }
        }

        private void WaitForWriter()
        {
            try
            {
                _writer.Wait(TimeSpan.FromSeconds(10));
            }
            catch (AggregateException)
            {
                // The writer reports its own errors.
            }
        }

        private static void DeleteQuietly(string path)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError("Cannot delete the unfinished download " + path + ": " + e.Message);
            }
        }
    }
}
