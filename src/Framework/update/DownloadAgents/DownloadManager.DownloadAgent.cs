/*
 * Carries one download task from an empty file to success or failure. Start opens the target file
 * and sends the request; the helper's events then drive the work, with OnUpdateBytes writing,
 * OnUpdateLength counting and OnComplete comparing the two counts. Update only watches the idle
 * time. Timeouts, exceptions in Start or in a write, count mismatches and helper errors all end in
 * Fail. The task stays set while the success and failure callbacks run, because the manager reads
 * it there, and Reset must follow before the agent takes another task.
 */
using System.Globalization;
using Vantor;

namespace GameEngine;

public sealed partial class DownloadManager
{
    /// <summary>
    /// Works on one download task at a time: starts its helper, writes each chunk the helper hands over to the target
    /// file (flushed every flush size), and ends the task on the helper's completion or error, or when no data came
    /// for the task's time-out (real time). HTTP 416 deletes the file; every other failure keeps what was written.
    /// </summary>
    private sealed class DownloadAgent : ITaskAgent<DownloadTask>, IDisposable
    {
        private readonly IDownloadAgentHelper m_Helper;
        private DownloadTask? m_Task;
        private FileStream? m_FileStream;
        /// <summary>
        /// Bytes written since the last flush. Start does not zero this or the idle time, so both
        /// rely on Reset having run after the previous task.
        /// </summary>
        private int m_WaitFlushSize;
        /// <summary>
        /// Seconds of real time since the helper last delivered data or completion.
        /// </summary>
        private float m_WaitTime;
        private long m_StartLength;
        /// <summary>
        /// Bytes the helper reports as received, kept apart from the bytes written so that
        /// OnComplete can compare them.
        /// </summary>
        private long m_DownloadedLength;
        private long m_SavedLength;
        private bool m_Disposed;

        public DownloadAgent(IDownloadAgentHelper downloadAgentHelper)
        {
            m_Helper = downloadAgentHelper;
        }

        public Action<DownloadAgent>? DownloadAgentStart;

        /// <summary>With the bytes one chunk brought.</summary>
        public Action<DownloadAgent, int>? DownloadAgentUpdate;

        /// <summary>With the final length.</summary>
        public Action<DownloadAgent, long>? DownloadAgentSuccess;

        /// <summary>With the error text.</summary>
        public Action<DownloadAgent, string>? DownloadAgentFailure;

        public DownloadTask? Task => m_Task;

        public object? Helper => m_Helper;

        /// <summary>Bytes in the file: the length it started with plus what was received.</summary>
        public long CurrentLength => m_StartLength + m_DownloadedLength;

        public void Initialize()
        {
            m_Helper.UpdateBytes += OnUpdateBytes;
            m_Helper.UpdateLength += OnUpdateLength;
            m_Helper.Complete += OnComplete;
            m_Helper.Error += OnError;
        }

        /// <summary>
        /// Adds up idle time only while the task is Doing. With a time-out of 30 and ticks of 0.5
        /// s, the 60th tick without data fails the task; a time-out of zero fails it on the first
        /// tick.
        /// </summary>
        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            if (m_Task is not { m_Status: DownloadTaskStatus.Doing })
            {
                return;
            }

            m_WaitTime += realElapseSeconds;
            if (m_WaitTime >= m_Task.m_Timeout)
            {
                Fail(false, "Timeout");
            }
        }

        public void Shutdown()
        {
            Dispose();
            m_Helper.UpdateBytes -= OnUpdateBytes;
            m_Helper.UpdateLength -= OnUpdateLength;
            m_Helper.Complete -= OnComplete;
            m_Helper.Error -= OnError;
        }

        public StartTaskStatus Start(DownloadTask task)
        {
            // Checked outside the try block, because Fail would have no task to report on.
            ArgumentNullException.ThrowIfNull(task);
            m_Task = task;
            m_Task.m_Status = DownloadTaskStatus.Doing;
            try
            {
                string path = task.m_DownloadPath;
                // A download starts from an empty file, so whatever an earlier one left at this
                // path goes first.
                if (File.Exists(path))
                {
                    File.Delete(path);
                }

                string? folder = Path.GetDirectoryName(path);
                // The folder name is empty for a bare file name and null for a root, and
                // CreateDirectory would throw on either. An existing folder is left as it is.
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                // Others may read the file while it grows, but not write to it.
                m_FileStream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
                m_StartLength = 0;
                m_SavedLength = 0;
                m_DownloadedLength = 0;
                // Raised once the file is open and the lengths are zero, yet before the request is
                // sent, so the start event precedes any progress.
                DownloadAgentStart?.Invoke(this);
                if (m_StartLength > 0)
                {
                    EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "断点续传下载文件接口url  {0} ...startLength ==>{1}",
                        task.m_DownloadUri, m_StartLength));
                    m_Helper.Download(task.m_DownloadUri, m_StartLength, task.UserData);
                }
                else
                {
                    m_Helper.Download(task.m_DownloadUri, task.UserData);
                }

                return StartTaskStatus.CanResume;
            }
            catch (Exception exception)
            {
                // A file or request error becomes a failed task with its event, not an exception
                // in the caller.
                Fail(false, exception.ToString());
                return StartTaskStatus.UnknownError;
            }
        }

        public void Reset()
        {
            // The helper stops before the file closes, so no chunk arrives for a closed stream;
            // once the task is null, late helper events are ignored.
            m_Helper.Reset();
            CloseFile();
            m_Task = null;
            m_WaitFlushSize = 0;
            m_WaitTime = 0f;
            m_StartLength = 0;
            m_DownloadedLength = 0;
            m_SavedLength = 0;
        }

        public void Dispose()
        {
            if (m_Disposed)
            {
                return;
            }

            CloseFile();
            m_Disposed = true;
        }

        private void OnUpdateBytes(object? sender, DownloadAgentHelperUpdateBytesEventArgs e)
        {
            m_WaitTime = 0f;
            if (m_Task == null || m_FileStream == null)
            {
                return;
            }

            try
            {
                // Written before the handler returns, since the helper reuses its buffer for the
                // next chunk.
                m_FileStream.Write(e.Bytes, e.Offset, e.Length);
                m_WaitFlushSize += e.Length;
                // Counted only after the write returned, so a chunk that failed to write is
                // missing here.
                m_SavedLength += e.Length;
                // With a flush size of 1048576 and full chunks of 4096 bytes, every 256th chunk
                // flushes. A size of zero or less flushes after each chunk.
                if (m_WaitFlushSize >= m_Task.m_FlushSize)
                {
                    m_FileStream.Flush();
                    m_WaitFlushSize = 0;
                }
            }
            catch (Exception exception)
            {
                Fail(false, exception.ToString());
            }
        }

        private void OnUpdateLength(object? sender, DownloadAgentHelperUpdateLengthEventArgs e)
        {
            m_WaitTime = 0f;
            if (m_Task == null)
            {
                return;
            }

            m_DownloadedLength += e.DeltaLength;
            DownloadAgentUpdate?.Invoke(this, e.DeltaLength);
        }

        private void OnComplete(object? sender, DownloadAgentHelperCompleteEventArgs e)
        {
            m_WaitTime = 0f;
            if (m_Task == null)
            {
                return;
            }

            // The request's own total replaces the running sum. If it is 10000 and chunks of 4096,
            // 4096 and 1808 were written, the counts match; had the last one been lost, 8192
            // against 10000 would fail the task.
            m_DownloadedLength = e.Length;
            if (m_SavedLength != CurrentLength)
            {
                // The file does not hold what the request received: a success would hand the caller a damaged file.
                string message = string.Format(CultureInfo.InvariantCulture,
                    "Internal download error.  m_SavedLength {0}   CurrentLength {1}   m_DownloadedLength  {2}", m_SavedLength, CurrentLength,
                    m_DownloadedLength);
                EngineLog.LogWarning(message);
                Fail(false, message);
                return;
            }

            // The request is released and the file closed before the callback, so a success
            // handler can open or move the file.
            m_Helper.Reset();
            CloseFile();
            m_Task.m_Status = DownloadTaskStatus.Done;
            DownloadAgentSuccess?.Invoke(this, e.Length);
            // Set last, after the callback has read the task's path, address and user data.
            m_Task.Done = true;
        }

        private void OnError(object? sender, DownloadAgentHelperErrorEventArgs e) => Fail(e.DeleteDownloading, e.ErrorMessage);

        /// <summary>
        /// The common end of every failure. Without a task it only stops the helper and closes the
        /// file.
        /// </summary>
        private void Fail(bool deleteDownloading, string errorMessage)
        {
            m_Helper.Reset();
            CloseFile();
            if (m_Task == null)
            {
                return;
            }

            // The file is already closed here; Windows would refuse to delete it while the stream
            // is open.
            if (deleteDownloading && File.Exists(m_Task.m_DownloadPath))
            {
                File.Delete(m_Task.m_DownloadPath);
            }

            m_Task.m_Status = DownloadTaskStatus.Error;
            DownloadAgentFailure?.Invoke(this, errorMessage);
            m_Task.Done = true;
        }

        private void CloseFile()
        {
            if (m_FileStream == null)
            {
                return;
            }

            m_FileStream.Dispose();
            m_FileStream = null;
        }
    }
}
