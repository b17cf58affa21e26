namespace GameEngine;

public sealed partial class DownloadManager
{
    /// <summary>Where a download task stands; stored as one byte.</summary>
    private enum DownloadTaskStatus : byte
    {
        Todo = 0,
        Doing = 1,
        Done = 2,
        Error = 3,
    }

    /// <summary>One download: target, address, flush size and time-out, taken from the manager when it is added. Pooled.</summary>
    private sealed class DownloadTask : TaskBase
    {
        /// <summary>The last serial id handed out, shared by every download manager.</summary>
        private static int s_Serial;

        public DownloadTaskStatus m_Status;
        public string m_DownloadPath = "";
        public string m_DownloadUri = "";
        public int m_FlushSize;
        public float m_Timeout;

        public override string? Description => m_DownloadPath;

        public override string? DownloadPath => m_DownloadPath;

        public override string? DownloadUri => m_DownloadUri;

        public static DownloadTask Create(string downloadPath, string downloadUri, string? tag, int priority, int flushSize, float timeout,
            object? userData)
        {
            var task = ReferencePool.Acquire<DownloadTask>();
            task.Initialize(++s_Serial, tag, priority, userData);
            task.m_Status = DownloadTaskStatus.Todo;
            task.m_DownloadPath = downloadPath;
            task.m_DownloadUri = downloadUri;
            task.m_FlushSize = flushSize;
            task.m_Timeout = timeout;
            return task;
        }

        public override void Clear()
        {
            base.Clear();
            m_Status = DownloadTaskStatus.Todo;
            m_DownloadPath = "";
            m_DownloadUri = "";
            m_FlushSize = 0;
            m_Timeout = 0;
        }
    }
}
