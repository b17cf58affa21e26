namespace GameEngine;

/// <summary>
/// A queue of download tasks served by a fixed set of agents, each driving one download helper; with a speed meter,
/// a per-task idle time-out and four events. Main thread only.
/// </summary>
public interface IDownloadManager
{
    int TotalAgentCount { get; }

    int FreeAgentCount { get; }

    int WorkingAgentCount { get; }

    int WaitingTaskCount { get; }

    /// <summary>While true, no task starts and no running task is ticked (its idle time stands still).</summary>
    bool Paused { get; set; }

    /// <summary>Bytes written between two flushes of a task's file; applies to tasks added afterwards.</summary>
    int FlushSize { get; set; }

    /// <summary>Seconds of real time a task may go without data; applies to tasks added afterwards.</summary>
    float Timeout { get; set; }

    /// <summary>Bytes per second over the last 10 s of downloading, refreshed every second.</summary>
    float CurrentSpeed { get; }

    event EventHandler<DownloadStartEventArgs>? DownloadStart;

    event EventHandler<DownloadUpdateEventArgs>? DownloadUpdate;

    event EventHandler<DownloadSuccessEventArgs>? DownloadSuccess;

    event EventHandler<DownloadFailureEventArgs>? DownloadFailure;

    void AddDownloadAgentHelper(IDownloadAgentHelper downloadAgentHelper);

    /// <summary>Withdraws the agent of this helper once its current task ends.</summary>
    void RemoveDownloadAgentHelper(IDownloadAgentHelper downloadAgentHelper);

    TaskInfo GetDownloadInfo(int serialId);

    TaskInfo[] GetDownloadInfos(string? tag);

    void GetDownloadInfos(string? tag, List<TaskInfo> results);

    TaskInfo[] GetAllDownloadInfos();

    void GetAllDownloadInfos(List<TaskInfo> results);

    int AddDownload(string downloadPath, string downloadUri);

    int AddDownload(string downloadPath, string downloadUri, string? tag);

    int AddDownload(string downloadPath, string downloadUri, int priority);

    int AddDownload(string downloadPath, string downloadUri, object? userData);

    int AddDownload(string downloadPath, string downloadUri, string? tag, int priority);

    int AddDownload(string downloadPath, string downloadUri, string? tag, object? userData);

    int AddDownload(string downloadPath, string downloadUri, int priority, object? userData);

    /// <summary>Queues a download and returns its serial id.</summary>
    int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData);

    bool RemoveDownload(int serialId);

    int RemoveDownloads(string? tag);

    int RemoveAllDownloads();

    /// <summary>Ticks the tasks, then the speed meter; idle time-outs count <paramref name="realElapseSeconds"/>.</summary>
    void Update(float elapseSeconds, float realElapseSeconds);

    /// <summary>Removes every task and shuts every agent down.</summary>
    void Shutdown();
}
