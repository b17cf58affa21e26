/*
 * Queues downloads and turns what the agents report into public events. AddDownload checks its
 * input, copies the current settings into a pooled task and hands it to the task pool, which gives
 * it to an agent. The agent calls back into the four OnDownloadAgent methods, which build pooled
 * event arguments from the agent's current task and pass them to Raise; progress also feeds the
 * speed meter. At least one helper must be added before the first download, and Update has to be
 * called regularly for time-outs and speed to advance.
 */
using Vantor;

namespace GameEngine;

/// <summary>
/// A general download service for scripts, apart from the update flow: tasks wait in a <see cref="TaskPool{T}"/>
/// until one of a fixed set of agents takes them; each agent drives one download helper and writes what it receives
/// to the target file. The manager measures the speed, fails a task that gets no data for its time-out, and reports
/// start, progress, success and failure through four events. Main thread only; ticked by its component.
/// </summary>
public sealed partial class DownloadManager : IDownloadManager
{
    public const int OneMegaBytes = 1048576;

    private readonly TaskPool<DownloadTask> m_TaskPool = new();
    /// <summary>
    /// Refreshes the speed every second over a window of 10 seconds.
    /// </summary>
    private readonly DownloadCounter m_DownloadCounter = new(1f, 10f);
    /// <summary>
    /// Finds the agent that belongs to a helper, so that callers can remove it by the helper they
    /// passed in.
    /// </summary>
    private readonly Dictionary<IDownloadAgentHelper, DownloadAgent> m_Agents = new();
    /// <summary>
    /// This and the time-out are copied into each task on creation; a change leaves tasks already
    /// queued or running as they were.
    /// </summary>
    private int m_FlushSize = OneMegaBytes;
    private float m_Timeout = 30f;
    /// <summary>
    /// The delegates behind the four events, null while nobody listens. Raise accepts null and
    /// still releases the event arguments.
    /// </summary>
    private EventHandler<DownloadStartEventArgs>? m_DownloadStartEventHandler;
    private EventHandler<DownloadUpdateEventArgs>? m_DownloadUpdateEventHandler;
    private EventHandler<DownloadSuccessEventArgs>? m_DownloadSuccessEventHandler;
    private EventHandler<DownloadFailureEventArgs>? m_DownloadFailureEventHandler;

    public int Priority => 5;

    public int TotalAgentCount => m_TaskPool.TotalAgentCount;

    public int FreeAgentCount => m_TaskPool.FreeAgentCount;

    public int WorkingAgentCount => m_TaskPool.WorkingAgentCount;

    public int WaitingTaskCount => m_TaskPool.WaitingTaskCount;

    public bool Paused
    {
        get => m_TaskPool.Paused;
        set => m_TaskPool.Paused = value;
    }

    public int FlushSize
    {
        get => m_FlushSize;
        set => m_FlushSize = value;
    }

    public float Timeout
    {
        get => m_Timeout;
        set => m_Timeout = value;
    }

    /// <summary>
    /// Changes only when the meter is ticked, not with each chunk, and is zero once no samples are
    /// left.
    /// </summary>
    public float CurrentSpeed => m_DownloadCounter.CurrentSpeed;

    public event EventHandler<DownloadStartEventArgs>? DownloadStart
    {
        add => m_DownloadStartEventHandler += value;
        remove => m_DownloadStartEventHandler -= value;
    }

    public event EventHandler<DownloadUpdateEventArgs>? DownloadUpdate
    {
        add => m_DownloadUpdateEventHandler += value;
        remove => m_DownloadUpdateEventHandler -= value;
    }

    public event EventHandler<DownloadSuccessEventArgs>? DownloadSuccess
    {
        add => m_DownloadSuccessEventHandler += value;
        remove => m_DownloadSuccessEventHandler -= value;
    }

    public event EventHandler<DownloadFailureEventArgs>? DownloadFailure
    {
        add => m_DownloadFailureEventHandler += value;
        remove => m_DownloadFailureEventHandler -= value;
    }

    /// <summary>Ticks the tasks (the agents count their idle time on <paramref name="realElapseSeconds"/>), then the speed meter.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_TaskPool.Update(elapseSeconds, realElapseSeconds);
        m_DownloadCounter.Update(elapseSeconds, realElapseSeconds);
    }

    /// <summary>Removes every task and shuts every agent down.</summary>
    public void Shutdown()
    {
        // The pool goes first, while the agents still have their helpers and callbacks; the lookup
        // is cleared once nothing needs it.
        m_TaskPool.Shutdown();
        m_DownloadCounter.Shutdown();
        m_Agents.Clear();
    }

    public void AddDownloadAgentHelper(IDownloadAgentHelper downloadAgentHelper)
    {
        ArgumentNullException.ThrowIfNull(downloadAgentHelper);
        // The callbacks are set before the agent joins the pool. The agent skips a null callback
        // silently, so a task started earlier would run without events.
        var agent = new DownloadAgent(downloadAgentHelper)
        {
            DownloadAgentStart = OnDownloadAgentStart,
            DownloadAgentUpdate = OnDownloadAgentUpdate,
            DownloadAgentSuccess = OnDownloadAgentSuccess,
            DownloadAgentFailure = OnDownloadAgentFailure,
        };
        m_Agents[downloadAgentHelper] = agent;
        m_TaskPool.AddAgent(agent);
    }

    public void RemoveDownloadAgentHelper(IDownloadAgentHelper downloadAgentHelper)
    {
        // A null or unknown helper is ignored. Taking the entry out of the lookup also makes a
        // second call for the same helper do nothing.
        if (downloadAgentHelper != null && m_Agents.Remove(downloadAgentHelper, out var agent))
        {
            m_TaskPool.RemoveAgent(agent);
        }
    }

    public TaskInfo GetDownloadInfo(int serialId) => m_TaskPool.GetTaskInfo(serialId);

    public TaskInfo[] GetDownloadInfos(string? tag) => m_TaskPool.GetTaskInfos(tag);

    public void GetDownloadInfos(string? tag, List<TaskInfo> results) => m_TaskPool.GetTaskInfos(tag, results);

    public TaskInfo[] GetAllDownloadInfos() => m_TaskPool.GetAllTaskInfos();

    public void GetAllDownloadInfos(List<TaskInfo> results) => m_TaskPool.GetAllTaskInfos(results);

    /// <summary>
    /// The shorter overloads fill in a null tag, the default priority and null user data, then call
    /// the full one, which holds all the checks.
    /// </summary>
    public int AddDownload(string downloadPath, string downloadUri) => AddDownload(downloadPath, downloadUri, null, TaskBase.DefaultPriority, null);

    /// <summary>
    /// A string as third argument binds here and not to the user data overload, because string is
    /// more specific than object; a bare null does too. To pass a string as user data, name the
    /// parameter or use the full overload.
    /// </summary>
    public int AddDownload(string downloadPath, string downloadUri, string? tag) =>
        AddDownload(downloadPath, downloadUri, tag, TaskBase.DefaultPriority, null);

    public int AddDownload(string downloadPath, string downloadUri, int priority) => AddDownload(downloadPath, downloadUri, null, priority, null);

    public int AddDownload(string downloadPath, string downloadUri, object? userData) =>
        AddDownload(downloadPath, downloadUri, null, TaskBase.DefaultPriority, userData);

    /// <summary>
    /// An int in fourth place is taken as the priority, not boxed as user data.
    /// </summary>
    public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority) =>
        AddDownload(downloadPath, downloadUri, tag, priority, null);

    public int AddDownload(string downloadPath, string downloadUri, string? tag, object? userData) =>
        AddDownload(downloadPath, downloadUri, tag, TaskBase.DefaultPriority, userData);

    public int AddDownload(string downloadPath, string downloadUri, int priority, object? userData) =>
        AddDownload(downloadPath, downloadUri, null, priority, userData);

    /// <summary>
    /// Returns the serial id that the info and remove methods take. Ids count up from 1 across all
    /// managers, so two managers do not share one. Invalid input throws before a task is taken from
    /// the pool, so a rejected call leaves nothing behind.
    /// </summary>
    public int AddDownload(string downloadPath, string downloadUri, string? tag, int priority, object? userData)
    {
        if (string.IsNullOrEmpty(downloadPath))
        {
            throw new GameEngineException("Download path is invalid.");
        }

        if (!ContentRoots.IsDownloadTarget(downloadPath))
        {
            // Scripts name the target: like their own file functions, a download writes only into the data folders.
            throw new GameEngineException("Download path is invalid: " + downloadPath
                                          + " lies outside the persistent, cache and local content folders.");
        }

        if (string.IsNullOrEmpty(downloadUri))
        {
            throw new GameEngineException("Download uri is invalid.");
        }

        // Without any agent the task would wait with nobody to take it. Busy agents are fine: the
        // task then queues until one is free.
        if (TotalAgentCount <= 0)
        {
            throw new GameEngineException("You must add download agent first.");
        }

        var task = DownloadTask.Create(downloadPath, downloadUri, tag, priority, m_FlushSize, m_Timeout, userData);
        m_TaskPool.AddTask(task);
        return task.SerialId;
    }

    public bool RemoveDownload(int serialId) => m_TaskPool.RemoveTask(serialId);

    public int RemoveDownloads(string? tag) => m_TaskPool.RemoveTasks(tag);

    public int RemoveAllDownloads() => m_TaskPool.RemoveAllTasks();

    /// <summary>
    /// The agent calls this from Start with its task already set, which the null-forgiving operator
    /// relies on. The length is zero at this point, as the file has just been created.
    /// </summary>
    private void OnDownloadAgentStart(DownloadAgent agent) =>
        Raise(m_DownloadStartEventHandler, DownloadStartEventArgs.Create(agent.Task!.SerialId, agent.Task.m_DownloadPath,
            agent.Task.m_DownloadUri, agent.CurrentLength, agent.Task.UserData));

    /// <summary>
    /// Runs once per received chunk, after the agent has added it to its total: the third chunk of
    /// 4096 bytes reports 12288. The meter takes only the new bytes, the event the whole length.
    /// </summary>
    private void OnDownloadAgentUpdate(DownloadAgent agent, int deltaLength)
    {
        m_DownloadCounter.RecordDeltaLength(deltaLength);
        Raise(m_DownloadUpdateEventHandler, DownloadUpdateEventArgs.Create(agent.Task!.SerialId, agent.Task.m_DownloadPath,
            agent.Task.m_DownloadUri, agent.CurrentLength, agent.Task.UserData));
    }

    /// <summary>
    /// Reports the agent's CurrentLength, which includes the length the file started with, while
    /// the length argument covers the request alone.
    /// </summary>
    private void OnDownloadAgentSuccess(DownloadAgent agent, long length) =>
        Raise(m_DownloadSuccessEventHandler, DownloadSuccessEventArgs.Create(agent.Task!.SerialId, agent.Task.m_DownloadPath,
            agent.Task.m_DownloadUri, agent.CurrentLength, agent.Task.UserData));

    /// <summary>
    /// Carries the error text where the other three events carry a length.
    /// </summary>
    private void OnDownloadAgentFailure(DownloadAgent agent, string errorMessage) =>
        Raise(m_DownloadFailureEventHandler, DownloadFailureEventArgs.Create(agent.Task!.SerialId, agent.Task.m_DownloadPath,
            agent.Task.m_DownloadUri, errorMessage, agent.Task.UserData));

    /// <summary>Raises a pooled event and releases it; a failing handler is logged and stops nothing.</summary>
    private void Raise<T>(EventHandler<T>? handler, T e) where T : DownloadEventArgs
    {
        // Catching here keeps a faulty listener from disturbing the agent: thrown from the start
        // event, its exception would fail the download, and from the success event it would keep
        // the task from being marked done.
        try
        {
            handler?.Invoke(this, e);
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
        finally
        {
            // Runs with or without a listener. Handlers must not keep the arguments after they
            // return, because the pool hands the object out again; they should copy what they
            // need.
            ReferencePool.Release(e);
        }
    }
}
