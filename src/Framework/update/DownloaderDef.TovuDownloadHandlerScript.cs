using System.Buffers;
using System.Collections.Concurrent;
using Vantor;
using Vantor.Networking;

public static partial class DownloaderDef
{
    /// <summary>
    /// One download of a <see cref="TovuDownloader"/>: the streaming handler of its request. Each chunk is written on
    /// the thread pool, one write at a time in arrival order; the owner learns of every finished write on the main
    /// thread. A file download writes into a temporary file beside the target (the target's name with ".part"
    /// appended), which replaces the target only when the download is complete and, when asked, its digest matched;
    /// closing the handler before that deletes the temporary file and leaves the target as it was. A download's
    /// file-system work runs off the main thread (the writes, the digest and the final rename), except that deletion.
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

        // Chunks waiting for the writer, in arrays rented from the shared pool and returned once written or dropped.
        private readonly ConcurrentQueue<(byte[] Data, int Length)> _chunks = new();
        private Task _writer = Task.CompletedTask;
        private int _writerRunning;
        private volatile bool _closed;
        private volatile bool _writeFailed;
        private readonly object _commitLock = new();
        private bool _commitCancelled;
        private bool _committed;
        private bool _discarded;

        /// <summary>A file download; the target's folder is created now (a path that cannot be used, or that
        /// <see cref="WebRequest.WritableFiles"/> refuses, raises).</summary>
        public TovuDownloadHandlerScript(TovuDownloader owner, string fullSavePath, string fullUrl, string? hashCode,
            bool checkHashCode)
        {
            ArgumentException.ThrowIfNullOrEmpty(fullSavePath);
            if (WebRequest.RefusedTarget(fullSavePath) is { } refusal)
            {
                throw new UnauthorizedAccessException(refusal);
            }

            string? folder = Path.GetDirectoryName(Path.GetFullPath(fullSavePath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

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

        protected override bool TakesPooledChunks => true;

        /// <summary>Chunks handed over whose write has not been reported back yet (main thread).</summary>
        internal int PendingWrites { get; private set; }

        /// <summary>
        /// Readies the target. A file download's temporary file (truncating one left over) is created by the writer on
        /// the thread pool before the first chunk, so starting a download does no disk work on the main thread; a file
        /// that cannot be created fails the download like a failed write. Nothing for memory.
        /// </summary>
        public void OpenStream()
        {
        }

        /// <summary>Closes the stream when it is still writable (errors are logged); an unfinished file download's
        /// temporary file is deleted.</summary>
        public void Close()
        {
            _closed = true;
            // Closing never overlaps a write: the running one is let finish, the queued ones are dropped.
            WaitForWriter();
            if (Volatile.Read(ref _writerRunning) == 0)
            {
                while (_chunks.TryDequeue(out var dropped))
                {
                    ArrayPool<byte>.Shared.Return(dropped.Data);
                }
            }

            var stream = m_DownloadStream;
            if (stream is { CanWrite: true })
            {
                try
                {
                    stream.Dispose();
                }
                catch (Exception e)
                {
                    EngineLog.LogError(e.ToString());
                }
            }
            if (isDownloadFile && !_committed && !_discarded)
            {
                DeleteQuietly(PartialPath);
            }
        }

        public override void Dispose() => Close();

        /// <summary>
        /// The end of a complete download, run on the thread pool once every write is done and the download is in no
        /// table: computes the digest when asked, then closes a file download's temporary file and, when the digest
        /// (if checked) matched, moves it over the target; otherwise deletes it. A download removed meanwhile
        /// (<see cref="CancelCommit"/>) never replaces the target.
        /// </summary>
        internal void FinishOffMainThread(HashCheckResult result)
        {
            try
            {
                if (isDownloadFile)
                {
                    EnsureFileStream();
                }

                if (m_CheckHashCode)
                {
                    result.m_checking_result = GetMD5HashFromStream(m_DownloadStream!);
                }

                if (!isDownloadFile)
                {
                    return;
                }

                bool keep = !m_CheckHashCode || string.Equals(m_HashCode, result.m_checking_result, StringComparison.Ordinal);
                var stream = m_DownloadStream!;
                if (keep)
                {
                    stream.Flush();
                }

                stream.Dispose();
                lock (_commitLock)
                {
                    if (keep && !_commitCancelled)
                    {
                        File.Move(PartialPath, m_FullSavePath, overwrite: true);
                        _committed = true;
                    }
                    else
                    {
                        File.Delete(PartialPath);
                        _discarded = true;
                    }
                }
            }
            catch (Exception e)
            {
                result.Error = e.Message;
            }
        }

        /// <summary>
        /// Main thread, for a download removed while it is being finished: from now on its temporary file no longer
        /// replaces the target (a move already made stays: the file was complete and checked).
        /// </summary>
        internal void CancelCommit()
        {
            lock (_commitLock)
            {
                _commitCancelled = true;
            }
        }

        /// <summary>Called on the main thread when a write was reported back.</summary>
        internal void WriteReported() => PendingWrites--;

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            if (_closed)
            {
                ArrayPool<byte>.Shared.Return(data);
                return true;
            }

            PendingWrites++;
            if (isDownloadMemory)
            {
                // A memory write is a copy; only its report waits for the main thread's next pass.
                m_DownloadStream!.Write(data, 0, dataLength);
                ArrayPool<byte>.Shared.Return(data);
                m_Owner.PostWrite(this, dataLength, null);
                return true;
            }
            _chunks.Enqueue((data, dataLength));
            if (Interlocked.Exchange(ref _writerRunning, 1) == 0)
            {
                _writer = Task.Run(WriteChunks);
            }

            return true;
        }

        private void WriteChunks()
        {
            while (true)
            {
                while (_chunks.TryDequeue(out var chunk))
                {
                    if (_closed || _writeFailed)
                    {
                        ArrayPool<byte>.Shared.Return(chunk.Data);
                        m_Owner.PostWrite(this, 0, null);
                        continue;
                    }
                    try
                    {
                        EnsureFileStream();
                        m_DownloadStream!.Write(chunk.Data, 0, chunk.Length);
                        m_Owner.PostWrite(this, chunk.Length, null);
                    }
                    catch (Exception e)
                    {
                        _writeFailed = true;
                        m_Owner.PostWrite(this, 0, e);
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(chunk.Data);
                    }
                }
                Volatile.Write(ref _writerRunning, 0);
                // A chunk queued after the loop ended but before the flag dropped must still be written.
                if (_chunks.IsEmpty || Interlocked.Exchange(ref _writerRunning, 1) != 0)
                {
                    return;
                }
            }
        }

        /// <summary>Creates the temporary file on first use; only ever called off the main thread, one caller at a time.</summary>
        private void EnsureFileStream() =>
            m_DownloadStream ??= new FileStream(PartialPath, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 0);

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
