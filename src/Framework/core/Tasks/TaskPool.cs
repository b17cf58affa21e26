using Vantor;

namespace GameEngine;

/// <summary>
/// Runs tasks on a fixed set of agents: tasks wait in priority order (equal priorities in order of addition)
/// until a free agent takes them, working agents are ticked every update, and a task its agent marks done is
/// released to <see cref="ReferencePool"/> at the next update while its agent goes back to the free stack.
/// Main thread only.
/// </summary>
/// <remarks>
/// An agent is always in exactly one place: the free stack, the working list, or withdrawn (gone). Agents may call
/// back into the pool from <see cref="ITaskAgent{T}.Start"/> and <see cref="ITaskAgent{T}.Update"/> (a finished
/// download's handler removing other downloads, for instance); the walks below stay on consistent ground when they do.
/// </remarks>
public sealed class TaskPool<T> where T : TaskBase
{
    private readonly Stack<ITaskAgent<T>> m_FreeAgents = new();
    private readonly GameEngineLinkedList<ITaskAgent<T>> m_WorkingAgents = new();
    private readonly GameEngineLinkedList<T> m_WaitingTasks = new();
    private readonly List<ITaskAgent<T>> m_RemoveAgents = new();
    private readonly List<ITaskAgent<T>> m_WorkingSnapshot = new();
    private bool m_Paused;
    private int m_Changes;

    // The working node of the agent whose Start is running. Its task is still on the waiting list until Start
    // answers, so removals reach that task through the waiting list only; the answer then settles the agent.
    private LinkedListNode<ITaskAgent<T>>? m_StartingAgent;

    /// <summary>While true, <see cref="Update"/> neither ticks agents nor starts tasks; additions and removals still work.</summary>
    public bool Paused
    {
        get => m_Paused;
        set => m_Paused = value;
    }

    public int TotalAgentCount => FreeAgentCount + WorkingAgentCount;

    public int FreeAgentCount => m_FreeAgents.Count;

    public int WorkingAgentCount => m_WorkingAgents.Count;

    public int WaitingTaskCount => m_WaitingTasks.Count;

    public void AddAgent(ITaskAgent<T>? agent)
    {
        if (agent == null)
        {
            EngineLog.LogError("AddAgent Task agent is invalid.");
            return;
        }

        agent.Initialize();
        m_FreeAgents.Push(agent);
    }

    /// <summary>
    /// Withdraws the agent (or the one driving the same helper) once its current task ends; a free agent leaves at
    /// once, so it can never take a task after its helper is gone.
    /// </summary>
    public void RemoveAgent(ITaskAgent<T>? agent)
    {
        if (agent == null)
        {
            EngineLog.LogError("RemoveAgent Task agent is invalid.");
            return;
        }

        if (RemoveFreeAgent(agent))
        {
            return;
        }

        m_RemoveAgents.Add(agent);
    }

    private bool RemoveFreeAgent(ITaskAgent<T> withdrawn)
    {
        ITaskAgent<T>? found = null;
        foreach (var free in m_FreeAgents)
        {
            if (Matches(withdrawn, free))
            {
                found = free;
                break;
            }
        }

        if (found == null)
        {
            return false;
        }

        var kept = m_FreeAgents.ToArray();
        m_FreeAgents.Clear();
        for (int i = kept.Length - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(kept[i], found))
            {
                m_FreeAgents.Push(kept[i]);
            }
        }

        return true;
    }

    public void AddTask(T task)
    {
        ArgumentNullException.ThrowIfNull(task);
        m_Changes++;
        for (var current = m_WaitingTasks.Last; current != null; current = current.Previous)
        {
            if (current.Value.Priority >= task.Priority)
            {
                m_WaitingTasks.AddAfter(current, task);
                return;
            }
        }

        m_WaitingTasks.AddFirst(task);
    }

    /// <summary>Removes the task with this serial id, waiting or working; false when there is none.</summary>
    public bool RemoveTask(int serialId)
    {
        for (var current = m_WaitingTasks.First; current != null; current = current.Next)
        {
            if (current.Value.SerialId == serialId)
            {
                var task = current.Value;
                m_Changes++;
                m_WaitingTasks.Remove(current);
                ReferencePool.Release(task);
                return true;
            }
        }

        for (var current = m_WorkingAgents.First; current != null; current = current.Next)
        {
            var task = current.Value.Task;
            if (current != m_StartingAgent && task != null && task.SerialId == serialId)
            {
                ReturnWorkingAgent(current, task);
                return true;
            }
        }

        return false;
    }

    /// <summary>Removes every waiting and working task with this tag; returns how many.</summary>
    public int RemoveTasks(string? tag)
    {
        int count = 0;
        var waiting = m_WaitingTasks.First;
        while (waiting != null)
        {
            var next = waiting.Next;
            var task = waiting.Value;
            if (task.Tag == tag)
            {
                m_Changes++;
                m_WaitingTasks.Remove(waiting);
                ReferencePool.Release(task);
                count++;
            }

            waiting = next;
        }

        var working = m_WorkingAgents.First;
        while (working != null)
        {
            var next = working.Next;
            var task = working.Value.Task;
            if (working != m_StartingAgent && task != null && task.Tag == tag)
            {
                ReturnWorkingAgent(working, task);
                count++;
            }

            working = next;
        }

        return count;
    }

    /// <summary>Removes every task; every working agent goes back to the free stack. Returns how many tasks there were.</summary>
    public int RemoveAllTasks()
    {
        int count = m_WaitingTasks.Count + m_WorkingAgents.Count - (m_StartingAgent != null ? 1 : 0);
        m_Changes++;
        while (m_WaitingTasks.First != null)
        {
            var task = m_WaitingTasks.First.Value;
            m_WaitingTasks.RemoveFirst();
            ReferencePool.Release(task);
        }

        while (true)
        {
            var node = m_WorkingAgents.First;
            if (node != null && node == m_StartingAgent)
            {
                node = node.Next;
            }

            if (node == null)
            {
                break;
            }

            ReturnWorkingAgent(node, node.Value.Task);
        }

        return count;
    }

    public TaskInfo GetTaskInfo(int serialId)
    {
        for (var current = m_WorkingAgents.First; current != null; current = current.Next)
        {
            var task = current.Value.Task;
            if (task != null && task.SerialId == serialId)
            {
                return Snapshot(task, task.Done ? TaskStatus.Done : TaskStatus.Doing);
            }
        }

        for (var current = m_WaitingTasks.First; current != null; current = current.Next)
        {
            if (current.Value.SerialId == serialId)
            {
                return Snapshot(current.Value, TaskStatus.Todo);
            }
        }

        return default;
    }

    public TaskInfo[] GetTaskInfos(string? tag)
    {
        var results = new List<TaskInfo>();
        GetTaskInfos(tag, results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with the tasks of this tag: working ones first, then waiting ones.</summary>
    public void GetTaskInfos(string? tag, List<TaskInfo> results)
    {
        if (results == null)
        {
            throw new GameEngineException("Results is invalid.");
        }

        results.Clear();
        Collect(results, tag, allTags: false);
    }

    public TaskInfo[] GetAllTaskInfos()
    {
        var results = new List<TaskInfo>(m_WorkingAgents.Count + m_WaitingTasks.Count);
        GetAllTaskInfos(results);
        return results.ToArray();
    }

    public void GetAllTaskInfos(List<TaskInfo> results)
    {
        if (results == null)
        {
            throw new GameEngineException("Results is invalid.");
        }

        results.Clear();
        Collect(results, null, allTags: true);
    }

    /// <summary>Ticks the working agents, returns the agents of finished tasks, then starts waiting tasks on free agents.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Paused)
        {
            return;
        }

        ProcessRunningTasks(elapseSeconds, realElapseSeconds);
        ProcessWaitingTasks();
    }

    /// <summary>Removes every task and shuts the free agents down. Pending withdrawals stay as they are.</summary>
    public void Shutdown()
    {
        RemoveAllTasks();
        while (m_FreeAgents.Count > 0)
        {
            m_FreeAgents.Pop().Shutdown();
        }
    }

    private void ProcessRunningTasks(float elapseSeconds, float realElapseSeconds)
    {
        // A snapshot, because an agent's tick may take other agents off the working list; each one is
        // checked to still be working before it is touched.
        m_WorkingSnapshot.Clear();
        foreach (var agent in m_WorkingAgents)
        {
            m_WorkingSnapshot.Add(agent);
        }

        for (int i = 0; i < m_WorkingSnapshot.Count; i++)
        {
            var agent = m_WorkingSnapshot[i];
            var node = m_WorkingAgents.Find(agent);
            if (node == null)
            {
                continue;
            }

            var task = agent.Task;
            if (task != null && !task.Done)
            {
                try
                {
                    agent.Update(elapseSeconds, realElapseSeconds);
                }
                catch (Exception exception)
                {
                    EngineLog.LogException(exception);
                }

                continue;
            }

            int withdrawal = FindWithdrawal(agent);
            if (withdrawal < 0)
            {
                ReturnWorkingAgent(node, task);
                continue;
            }

            agent.Reset();
            m_WorkingAgents.Remove(node);
            m_RemoveAgents.RemoveAt(withdrawal);
            if (task != null)
            {
                ReferencePool.Release(task);
            }
        }

        m_WorkingSnapshot.Clear();
    }

    private void ProcessWaitingTasks()
    {
        var current = m_WaitingTasks.First;
        while (current != null && m_FreeAgents.Count > 0)
        {
            var task = current.Value;
            var next = current.Next;
            var agent = m_FreeAgents.Pop();
            var working = m_WorkingAgents.AddLast(agent);
            int changes = m_Changes;
            StartTaskStatus status;
            m_StartingAgent = working;
            try
            {
                status = agent.Start(task);
            }
            catch (Exception exception)
            {
                EngineLog.LogException(exception);
                status = StartTaskStatus.UnknownError;
            }
            finally
            {
                m_StartingAgent = null;
            }

            // The agent may have changed the pool while starting (removed this task or others).
            bool changed = changes != m_Changes;
            bool taskStillWaiting = !changed || (current.List != null && ReferenceEquals(current.Value, task));
            bool agentStillWorking = !changed || (working.List != null && ReferenceEquals(working.Value, agent));
            if (!taskStillWaiting && status == StartTaskStatus.CanResume)
            {
                status = StartTaskStatus.HasToWait;
            }

            if (status != StartTaskStatus.CanResume && agentStillWorking)
            {
                agent.Reset();
                m_WorkingAgents.Remove(working);
                m_FreeAgents.Push(agent);
            }

            if (taskStillWaiting && status != StartTaskStatus.HasToWait)
            {
                m_WaitingTasks.Remove(current);
                if (status != StartTaskStatus.CanResume)
                {
                    ReferencePool.Release(task);
                }
            }

            if (changed)
            {
                // The rest of the waiting list may have moved under us; it is walked again next update.
                return;
            }

            current = next;
        }
    }

    /// <summary>Resets a working agent, returns it to the free stack and releases its task.</summary>
    private void ReturnWorkingAgent(LinkedListNode<ITaskAgent<T>> node, T? task)
    {
        var agent = node.Value;
        m_Changes++;
        agent.Reset();
        m_WorkingAgents.Remove(node);
        m_FreeAgents.Push(agent);
        if (task != null)
        {
            ReferencePool.Release(task);
        }
    }

    private int FindWithdrawal(ITaskAgent<T> agent)
    {
        for (int i = 0; i < m_RemoveAgents.Count; i++)
        {
            if (Matches(m_RemoveAgents[i], agent))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Whether a withdrawal names this agent: the agent itself, or one that drives the same live helper.</summary>
    private static bool Matches(ITaskAgent<T> pending, ITaskAgent<T> agent)
    {
        if (ReferenceEquals(pending, agent))
        {
            return true;
        }

        object? helper = agent.Helper;
        return helper != null && ReferenceEquals(pending.Helper, helper) && IsPresent(helper);
    }

    private static bool IsPresent(object helper) => helper is not EngineObject engineObject || EngineObject.IsAlive(engineObject);

    private void Collect(List<TaskInfo> results, string? tag, bool allTags)
    {
        for (var current = m_WorkingAgents.First; current != null; current = current.Next)
        {
            var task = current.Value.Task;
            if (task != null && (allTags || task.Tag == tag))
            {
                results.Add(Snapshot(task, task.Done ? TaskStatus.Done : TaskStatus.Doing));
            }
        }

        for (var current = m_WaitingTasks.First; current != null; current = current.Next)
        {
            if (allTags || current.Value.Tag == tag)
            {
                results.Add(Snapshot(current.Value, TaskStatus.Todo));
            }
        }
    }

    private static TaskInfo Snapshot(T task, TaskStatus status) =>
        new(task.DownloadPath, task.DownloadUri, task.SerialId, task.Tag, task.Priority, task.UserData, status, task.Description);
}
