/*
 * Drives a TaskPool of DownloadLikeTask by calling Update by hand, with ScriptedAgent in the
 * worker's role. An update first ticks the working agents and frees those whose task is done, then
 * starts free agents on waiting tasks. An agent can thus finish one task and take the next in a
 * single update, while a fresh task gets its first tick one update later. Tasks come from
 * ReferencePool and return there when they leave the pool, which Released counts. ReferencePool is
 * static and shared, so the constructor clears it before each case.
 */
using GameEngine;
using Vantor;

namespace Framework.Tests.Core;

public class TaskPoolTests
{
    private sealed class DownloadLikeTask : TaskBase
    {
        private string? m_Path;

        public override string? Description => "task " + SerialId;

        public override string? DownloadPath => m_Path;

        public override string? DownloadUri => m_Path == null ? null : "http://127.0.0.1/" + m_Path;

        /// <summary>
        /// Takes a possibly recycled object from ReferencePool, so its fields must be set again
        /// here; Initialize covers the base part and m_Path is set by hand. The user data is made
        /// from the id, such as "data1", for the snapshot test to check.
        /// </summary>
        public static DownloadLikeTask Create(int serialId, int priority = DefaultPriority, string? tag = null, string? path = null)
        {
            var task = ReferencePool.Acquire<DownloadLikeTask>();
            task.Initialize(serialId, tag, priority, "data" + serialId);
            task.m_Path = path;
            return task;
        }

        public override void Clear()
        {
            // A recycled task must not carry the path of its former download.
            base.Clear();
            m_Path = null;
        }
    }

    /// <summary>An agent that answers starts from a script (CanResume when the script runs out).</summary>
    private sealed class ScriptedAgent : ITaskAgent<DownloadLikeTask>
    {
        private readonly Queue<StartTaskStatus> m_Answers;

        public ScriptedAgent(string name, object? helper = null, params StartTaskStatus[] answers)
        {
            Name = name;
            Helper = helper;
            m_Answers = new Queue<StartTaskStatus>(answers);
        }

        public string Name { get; }

        public object? Helper { get; }

        public DownloadLikeTask? Task { get; private set; }

        public int Ticks { get; private set; }

        /// <summary>
        /// Counts updates that reach the agent while it holds no task; the tests expect 0, since
        /// the pool should tick only working agents.
        /// </summary>
        public int TicksWhileReset { get; private set; }

        public int Starts { get; private set; }

        public bool Initialized { get; private set; }

        public bool IsShutDown { get; private set; }

        public Action<ScriptedAgent>? OnTick { get; set; }

        public Action<ScriptedAgent>? OnStart { get; set; }

        public void Initialize() => Initialized = true;

        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            if (Task == null)
            {
                TicksWhileReset++;
                return;
            }

            Ticks++;
            OnTick?.Invoke(this);
        }

        public void Shutdown() => IsShutDown = true;

        /// <summary>
        /// Task is set before OnStart runs, so a handler that removes the task finds it held by
        /// this agent, and the pool's Reset can clear it before the answer is returned. The answer
        /// is taken from the script last.
        /// </summary>
        public StartTaskStatus Start(DownloadLikeTask task)
        {
            Starts++;
            Task = task;
            OnStart?.Invoke(this);
            return m_Answers.Count > 0 ? m_Answers.Dequeue() : StartTaskStatus.CanResume;
        }

        /// <summary>
        /// Drops the task but keeps the counters, which the tests read after the agent is free
        /// again.
        /// </summary>
        public void Reset() => Task = null;
    }

    public TaskPoolTests()
    {
        ReferencePool.ClearAll();
        EngineLog.WriteToStandardOutput = false;
    }

    /// <summary>
    /// Joins the serial ids of the waiting tasks in the order the pool reports them, so one string
    /// checks both membership and order; no tasks give "". TaskStatus is qualified because
    /// System.Threading.Tasks has a type of the same name.
    /// </summary>
    private static string Waiting(TaskPool<DownloadLikeTask> pool) =>
        string.Join(' ', pool.GetAllTaskInfos().Where(i => i.Status == GameEngine.TaskStatus.Todo).Select(i => i.SerialId));

    private static string Working(TaskPool<DownloadLikeTask> pool) =>
        string.Join(' ', pool.GetAllTaskInfos().Where(i => i.Status != GameEngine.TaskStatus.Todo).Select(i => i.SerialId));

    /// <summary>
    /// Counts how many tasks went back to ReferencePool since it was last cleared; with no entry
    /// for the type the sum is 0.
    /// </summary>
    private static int Released() =>
        ReferencePool.GetAllReferencePoolInfos().Where(i => i.type == typeof(DownloadLikeTask)).Sum(i => i.ReleaseReferenceCount);

    /// <summary>
    /// Higher numbers go first and ties keep the order of addition. For "3 -1 3 0 7" the ids 1 to 5
    /// sort to 5 (priority 7), 1 and 3 (both 3), 4 (0) and 2 (-1). The pool has no agent, so
    /// nothing starts.
    /// </summary>
    [Theory]
    [InlineData("0 5 5 1", "2 3 4 1")]
    [InlineData("1 1 1", "1 2 3")]
    [InlineData("3 -1 3 0 7", "5 1 3 4 2")]
    [InlineData("0", "1")]
    public void WaitingTasksAreOrderedByPriorityThenByAddition(string priorities, string expectedOrder)
    {
        var pool = new TaskPool<DownloadLikeTask>();
        int serialId = 0;
        foreach (string priority in priorities.Split(' '))
        {
            pool.AddTask(DownloadLikeTask.Create(++serialId, int.Parse(priority, System.Globalization.CultureInfo.InvariantCulture)));
        }

        Assert.Equal(expectedOrder, Waiting(pool));
    }

    // One agent, three waiting tasks (ids 1, 2, 3), one update. The agent answers from the script; after
    // every answer but CanResume it is free again and takes the next task in the same update.
    [Theory]
    [InlineData("R", "2 3", "1", 0)]
    [InlineData("W R", "1 3", "2", 0)]
    [InlineData("W W W", "1 2 3", "", 0)]
    [InlineData("D R", "3", "2", 1)]
    [InlineData("E E R", "", "3", 2)]
    [InlineData("D W E", "2", "", 2)]
    public void StartAnswersDecideWhereTaskAndAgentGo(string answers, string waiting, string working, int released)
    {
        // Done and UnknownError release the task, HasToWait leaves it waiting, and CanResume keeps
        // the agent on it. For "D W E" task 1 is released, task 2 stays waiting and task 3 is
        // released, so 2 releases are counted and the agent is free.
        var script = answers.Split(' ').Select(a => a switch
        {
            "D" => StartTaskStatus.Done,
            "R" => StartTaskStatus.CanResume,
            "W" => StartTaskStatus.HasToWait,
            _ => StartTaskStatus.UnknownError,
        }).ToArray();
        var agent = new ScriptedAgent("a", null, script);
        var pool = new TaskPool<DownloadLikeTask>();
        pool.AddAgent(agent);
        for (int id = 1; id <= 3; id++)
        {
            pool.AddTask(DownloadLikeTask.Create(id));
        }

        pool.Update(0.1f, 0.1f);

        Assert.Equal(waiting, Waiting(pool));
        Assert.Equal(working, Working(pool));
        Assert.Equal(released, Released());
        Assert.Equal(1, pool.TotalAgentCount);
        Assert.Equal(working.Length == 0 ? (1, 0) : (0, 1), (pool.FreeAgentCount, pool.WorkingAgentCount));

        // Whatever it answered, an agent that went back to the free stack is not ticked as working.
        pool.Update(0.1f, 0.1f);
        Assert.Equal(0, agent.TicksWhileReset);
        Assert.Equal(1, pool.TotalAgentCount);
    }

    [Fact]
    public void TwoAgentsRunTwoTasksAndTheThirdStartsWhenOneIsDone()
    {
        var first = new ScriptedAgent("first");
        var second = new ScriptedAgent("second");
        var pool = new TaskPool<DownloadLikeTask>();
        pool.AddAgent(first);
        pool.AddAgent(second);
        Assert.True(first.Initialized && second.Initialized);
        for (int id = 1; id <= 3; id++)
        {
            pool.AddTask(DownloadLikeTask.Create(id));
        }

        pool.Update(0, 0);
        Assert.Equal("1 2", Working(pool));
        Assert.Equal("3", Waiting(pool));

        pool.Update(0, 0);
        Assert.Equal("3", Waiting(pool));
        Assert.Equal((1, 1), (first.Ticks, second.Ticks));

        // The last added agent is taken first (a stack): it holds task 1.
        Assert.Equal(1, second.Task!.SerialId);
        second.Task.Done = true;
        // The snapshot shows Done as soon as the task is marked; the agent is freed in the next
        // update.
        Assert.Equal(GameEngine.TaskStatus.Done, pool.GetTaskInfo(1).Status);
        pool.Update(0, 0);

        Assert.Equal("2 3", Working(pool));
        Assert.Equal("", Waiting(pool));
        Assert.Equal(1, Released());
        Assert.Equal(3, second.Task!.SerialId);
    }

    public static TheoryData<string> Withdrawals => new() { "same agent", "agent with the same helper" };

    [Theory]
    [MemberData(nameof(Withdrawals))]
    public void WithdrawnAgentFinishesItsTaskThenLeaves(string how)
    {
        // The pool recognises a withdrawn agent by the object itself or by an equal Helper, which
        // lets a caller pass a new wrapper around the same helper.
        object helper = new object();
        var agent = new ScriptedAgent("a", helper);
        var other = new ScriptedAgent("b", new object());
        var pool = new TaskPool<DownloadLikeTask>();
        // Added first, so it lies under agent on the stack and agent gets task 1.
        pool.AddAgent(other);
        pool.AddAgent(agent);
        pool.AddTask(DownloadLikeTask.Create(1));

        pool.Update(0, 0);
        Assert.Equal(1, agent.Task!.SerialId);
        pool.RemoveAgent(how == "same agent" ? agent : new ScriptedAgent("wrapper", helper));
        pool.Update(0, 0);
        // A busy agent stays counted and ticked; the withdrawal waits for the end of its task.
        Assert.Equal((2, 1), (pool.TotalAgentCount, pool.WorkingAgentCount));
        Assert.Equal(1, agent.Ticks);

        agent.Task!.Done = true;
        pool.Update(0, 0);

        Assert.Equal((1, 1, 0), (pool.TotalAgentCount, pool.FreeAgentCount, pool.WorkingAgentCount));
        Assert.Null(agent.Task);
        Assert.Equal(1, Released());

        // The free agent that stayed is the other one.
        pool.AddTask(DownloadLikeTask.Create(2));
        pool.Update(0, 0);
        Assert.Equal(2, other.Task!.SerialId);
        Assert.Equal(1, agent.Starts);
    }

    [Fact]
    public void AFreeAgentIsWithdrawnAtOnceAndNeverTakesATask()
    {
        object helper = new object();
        var first = new ScriptedAgent("a", new object());
        var withdrawn = new ScriptedAgent("b", helper);
        var last = new ScriptedAgent("c", new object());
        var pool = new TaskPool<DownloadLikeTask>();
        pool.AddAgent(first);
        pool.AddAgent(withdrawn);
        pool.AddAgent(last);

        // Takes the middle agent out of the free stack, so the pool must remove it without
        // reversing the other two. Task 3 will find no agent and wait.
        pool.RemoveAgent(new ScriptedAgent("wrapper", helper));
        Assert.Equal((2, 2), (pool.TotalAgentCount, pool.FreeAgentCount));
        pool.AddTask(DownloadLikeTask.Create(1));
        pool.AddTask(DownloadLikeTask.Create(2));
        pool.AddTask(DownloadLikeTask.Create(3));
        pool.Update(0, 0);

        Assert.Equal(0, withdrawn.Starts);
        // The stack order of the agents that stayed is kept: the last added starts first.
        Assert.Equal((1, 2), (last.Task!.SerialId, first.Task!.SerialId));
    }

    [Fact]
    public void WithdrawalOfADeadHelperDoesNotMatch()
    {
        using var driver = FrameDriver.Start();
        var helper = new SceneObject("helper").AddComponent<EventComponent>();
        var agent = new ScriptedAgent("a", helper);
        var pool = new TaskPool<DownloadLikeTask>();
        pool.AddAgent(agent);
        pool.AddTask(DownloadLikeTask.Create(1));
        pool.Update(0, 0);

        // The request is made while the helper lives, but the match is decided when the task ends.
        // By then the helper is destroyed and no longer matches, so the agent stays.
        pool.RemoveAgent(new ScriptedAgent("wrapper", helper));
        EngineObject.DestroyImmediate(helper);
        agent.Task!.Done = true;
        pool.Update(0, 0);

        Assert.Equal((1, 1), (pool.TotalAgentCount, pool.FreeAgentCount));
    }

    [Fact]
    public void RemovingRunningAndWaitingTasks()
    {
        var agent = new ScriptedAgent("a");
        var pool = new TaskPool<DownloadLikeTask>();
        pool.AddAgent(agent);
        pool.AddTask(DownloadLikeTask.Create(1, tag: "maps"));
        pool.AddTask(DownloadLikeTask.Create(2, tag: "maps"));
        pool.AddTask(DownloadLikeTask.Create(3, tag: "fish"));
        pool.AddTask(DownloadLikeTask.Create(4, tag: "maps"));
        pool.Update(0, 0);

        // Task 3 is removed while waiting and task 1 while running; the latter must also reset the
        // agent and free it.
        Assert.True(pool.RemoveTask(3));
        Assert.False(pool.RemoveTask(3));
        Assert.True(pool.RemoveTask(1));
        Assert.Null(agent.Task);
        Assert.Equal((1, 0), (pool.FreeAgentCount, pool.WorkingAgentCount));

        pool.Update(0, 0);
        Assert.Equal("2", Working(pool));
        // Counts both kinds: task 2 is running and task 4 waiting. Together with tasks 3 and 1
        // that makes 4 releases.
        Assert.Equal(2, pool.RemoveTasks("maps"));
        Assert.Equal((1, 0, 0), (pool.FreeAgentCount, pool.WorkingAgentCount, pool.WaitingTaskCount));
        Assert.Equal(4, Released());

        pool.Update(0, 0);
        Assert.Equal(0, agent.TicksWhileReset);
        Assert.False(pool.GetTaskInfo(1).IsValid);
    }

    /// <summary>
    /// Guards the pass over the working agents: a tick may change that list, so the pool must not
    /// go on to an agent it has just freed. Both tick counters of the first agent stay at 0, which
    /// rules out a tick before and after its reset.
    /// </summary>
    [Fact]
    public void AgentRemovingAnotherWorkingTaskDuringItsTickLeavesThatAgentUnticked()
    {
        var first = new ScriptedAgent("first");
        var second = new ScriptedAgent("second");
        var pool = new TaskPool<DownloadLikeTask>();
        pool.AddAgent(first);
        pool.AddAgent(second);
        pool.AddTask(DownloadLikeTask.Create(1));
        pool.AddTask(DownloadLikeTask.Create(2));
        pool.Update(0, 0);

        // second holds task 1 and is ticked first; its tick drops task 2 from under the first agent.
        second.OnTick = _ => pool.RemoveTask(2);
        pool.Update(0, 0);

        Assert.Equal(0, first.Ticks);
        Assert.Equal(0, first.TicksWhileReset);
        Assert.Equal((1, 1), (pool.FreeAgentCount, pool.WorkingAgentCount));
    }

    // An agent's start may remove tasks (a start handler cancelling a group of downloads). The task being started
    // is then both waiting and held by the starting agent: it must go back to the reference pool once, never twice,
    // or two later acquisitions would share one object.
    [Theory]
    [InlineData("by tag")]
    [InlineData("all")]
    [InlineData("by serial id")]
    public void TaskRemovedFromInsideItsOwnStartIsReleasedOnce(string how)
    {
        var agent = new ScriptedAgent("a");
        var pool = new TaskPool<DownloadLikeTask>();
        pool.AddAgent(agent);
        pool.AddTask(DownloadLikeTask.Create(1, tag: "maps"));
        int removed = -1;
        agent.OnStart = self =>
        {
            self.OnStart = null;
            removed = how switch
            {
                "by tag" => pool.RemoveTasks("maps"),
                "all" => pool.RemoveAllTasks(),
                _ => pool.RemoveTask(1) ? 1 : 0,
            };
        };

        // The agent still answers CanResume after its task was removed, so the pool must notice
        // the removal and not go by the answer alone; otherwise the agent would count as working
        // with no task.
        pool.Update(0, 0);

        Assert.Equal(1, removed);
        Assert.Equal(1, Released());
        Assert.Equal((1, 0, 0), (pool.FreeAgentCount, pool.WorkingAgentCount, pool.WaitingTaskCount));
        Assert.NotSame(ReferencePool.Acquire<DownloadLikeTask>(), ReferencePool.Acquire<DownloadLikeTask>());
    }

    [Fact]
    public void RemoveAllAndShutdown()
    {
        var agents = new[] { new ScriptedAgent("a"), new ScriptedAgent("b") };
        var pool = new TaskPool<DownloadLikeTask>();
        foreach (var agent in agents)
        {
            pool.AddAgent(agent);
        }

        for (int id = 1; id <= 5; id++)
        {
            pool.AddTask(DownloadLikeTask.Create(id));
        }

        pool.Update(0, 0);
        // Two tasks are running and three waiting, and the result counts both.
        Assert.Equal(5, pool.RemoveAllTasks());
        Assert.Equal((2, 0, 0), (pool.FreeAgentCount, pool.WorkingAgentCount, pool.WaitingTaskCount));

        pool.AddTask(DownloadLikeTask.Create(6));
        pool.Update(0, 0);
        pool.Shutdown();

        Assert.All(agents, agent => Assert.True(agent.IsShutDown));
        Assert.Equal(0, pool.TotalAgentCount);
        // Shutdown releases task 6, which was still running, on top of the earlier 5.
        Assert.Equal(6, Released());
    }

    [Fact]
    public void PausedPoolNeitherTicksNorStarts()
    {
        var agent = new ScriptedAgent("a");
        var pool = new TaskPool<DownloadLikeTask>();
        pool.AddAgent(agent);
        pool.AddTask(DownloadLikeTask.Create(1));
        pool.Update(0, 0);
        pool.AddTask(DownloadLikeTask.Create(2));
        pool.Paused = true;

        pool.Update(0, 0);
        // Done is set during the pause, but the task is not collected and task 2 does not start
        // until an update with Paused off.
        agent.Task!.Done = true;
        pool.Update(0, 0);

        Assert.Equal((0, 1), (agent.Ticks, agent.Starts));
        Assert.Equal("2", Waiting(pool));
        pool.Paused = false;
        pool.Update(0, 0);
        Assert.Equal(2, agent.Task!.SerialId);
    }

    [Fact]
    public void SnapshotsCarryTheTaskAndItsDownloadFields()
    {
        var agent = new ScriptedAgent("a");
        var pool = new TaskPool<DownloadLikeTask>();
        pool.AddAgent(agent);
        pool.AddTask(DownloadLikeTask.Create(1, 2, "maps", "a.bin"));
        pool.AddTask(DownloadLikeTask.Create(2, 1, "maps"));
        pool.AddTask(DownloadLikeTask.Create(3, 0, "fish"));
        pool.Update(0, 0);

        var running = pool.GetTaskInfo(1);
        Assert.Equal(
            (true, 1, "maps", 2, (object?)"data1", GameEngine.TaskStatus.Doing, "task 1", "a.bin", "http://127.0.0.1/a.bin"),
            (running.IsValid, running.SerialId, running.Tag, running.Priority, running.UserData, running.Status, running.Description,
                running.DownloadPath, running.DownloadUri));
        Assert.Equal(running.SerialId, running.Copy().SerialId);
        Assert.False(default(TaskInfo).IsValid);
        Assert.True(default(TaskInfo).Copy().IsValid);

        // The stale entry must vanish: GetTaskInfos clears the list before filling it, running
        // tasks first.
        var results = new List<TaskInfo> { default };
        pool.GetTaskInfos("maps", results);
        Assert.Equal([1, 2], results.Select(r => r.SerialId));
        Assert.Equal([GameEngine.TaskStatus.Doing, GameEngine.TaskStatus.Todo], results.Select(r => r.Status));
        Assert.Equal("Results is invalid.", Assert.Throws<GameEngineException>(() => pool.GetAllTaskInfos(null!)).Message);
        Assert.Equal("Results is invalid.", Assert.Throws<GameEngineException>(() => pool.GetTaskInfos("maps", null!)).Message);
        Assert.Equal(3, pool.GetAllTaskInfos().Length);
    }

    /// <summary>
    /// Both calls treat null as an error to log, not to throw, and leave the agent count alone.
    /// </summary>
    [Fact]
    public void NullAgentsAreLoggedAndIgnored()
    {
        var pool = new TaskPool<DownloadLikeTask>();
        using var log = EngineLog.Capture();

        pool.AddAgent(null);
        pool.RemoveAgent(null);

        Assert.True(log.Contains("AddAgent Task agent is invalid.", EngineLogType.Error));
        Assert.True(log.Contains("RemoveAgent Task agent is invalid.", EngineLogType.Error));
        Assert.Equal(0, pool.TotalAgentCount);
    }
}
