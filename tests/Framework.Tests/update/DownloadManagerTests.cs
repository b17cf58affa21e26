/*
 * Runs downloads frame by frame against a loopback server and checks what reaches the disk, the
 * event component and the log. The constructor subscribes to the start, success and failure events
 * and stores a copy of each in one list. Most tests wake a component through the Component helper,
 * queue files, step the frame driver until a condition holds, then read that list. Others drive a
 * bare manager, a single helper or the speed counter directly. Dispose undoes the shared time
 * scale and closes the server, folder, log capture and driver.
 */
using GameEngine;
using Orvane.Testing;
using UnusedInVesk;
using Vantor;

namespace Framework.Tests.Update;

/// <summary>The agent-based download manager with its component and web-request helpers against the loopback server.</summary>
public sealed class DownloadManagerTests : IDisposable
{
    private readonly FrameDriver _driver = FrameDriver.Start();
    private readonly EngineLogCapture _log = EngineLog.Capture();
    private readonly ServedFolder _served = new();
    private readonly DownloadTarget _target = new();
    private readonly EventComponent _events;
    /// <summary>
    /// Grows in delivery order while the driver steps. xUnit builds a new test class instance for
    /// each case, so it starts empty every time.
    /// </summary>
    private readonly List<GameEventArgs> _delivered = new();

    public DownloadManagerTests()
    {
        var engineObject = new SceneObject("GameEngine");
        var eventObject = new SceneObject("Event");
        eventObject.Transform.SetParent(engineObject.Transform, false);
        _events = eventObject.AddComponent<EventComponent>();
        // Copy throws for an argument type it has no arm for, so an event id added here needs an
        // arm there as well.
        foreach (int id in new[] { DownloadStartEventArgs.EventId, DownloadSuccessEventArgs.EventId, DownloadFailureEventArgs.EventId })
        {
            _events.Subscribe(id, (_, e) => _delivered.Add(Copy(e)));
        }
    }

    public void Dispose()
    {
        // The time scale is static and the time-out test sets it to 0. Restoring it here works
        // even when an assertion has failed, and later tests do not start with scaled time
        // stopped.
        Time.TimeScale = 1f;
        _served.Dispose();
        _target.Dispose();
        _log.Dispose();
        _driver.Dispose();
    }

    /// <summary>What a delivered event said; the pool releases the argument after delivery.</summary>
    private static GameEventArgs Copy(GameEventArgs e) => e switch
    {
        DownloadStartEventArgs start => DownloadStartEventArgs.Create(start),
        DownloadSuccessEventArgs success => DownloadSuccessEventArgs.Create(success),
        DownloadFailureEventArgs failure => DownloadFailureEventArgs.Create(failure),
        _ => throw new InvalidOperationException(),
    };

    /// <summary>A download component made as the scene would make it: fields set before it wakes.</summary>
    private DownloadComponent Component(Action<DownloadComponent>? fields = null)
    {
        var host = new SceneObject("Download");
        host.SetActive(false);
        var component = host.AddComponent<DownloadComponent>();
        fields?.Invoke(component);
        // Activating the object wakes the component, and its helpers are created during this call:
        // callers read TotalAgentCount straight afterwards without stepping a frame.
        host.SetActive(true);
        return component;
    }

    /// <summary>
    /// A condition that never comes true fails the test with "timed out" instead of hanging it.
    /// </summary>
    private void RunUntil(Func<bool> condition) => Assert.True(_driver.RunUntilTransfers(condition), "timed out");

    /// <summary>
    /// Builds a new list from the events so far, so a wait condition has to call it again on each
    /// check rather than hold on to an earlier result.
    /// </summary>
    private List<T> Delivered<T>() where T : GameEventArgs => _delivered.OfType<T>().ToList();

    [Fact]
    public void ThreeHelpersServeFiveDownloadsThreeAtATime()
    {
        var component = Component();
        // The lengths run from 20,000 to 20,004 and the content varies with i, so a file saved
        // under another's name would show up in the comparison.
        var files = Enumerable.Range(0, 5).Select(i => ServedFolder.Content(20_000 + i, i)).ToList();
        // At 400,000 bytes a second a file of 20,000 bytes takes about 50 ms, long enough for the
        // first three transfers to overlap and be counted by MaxInFlight.
        _served.Server.DefaultFault = new ServerFault { BytesPerSecond = 400_000 };
        // ToList queues the downloads here, once; a lazy query would queue them again each time
        // ids was read. The index i travels as user data and later leads from an event back to its
        // content.
        var ids = files.Select((content, i) =>
            component.AddDownload(_target.File("sub/f" + i + ".bin"), _served.AddFile("f" + i + ".bin", content), "batch", 0, (object)i))
            .ToList();

        // Queueing alone starts nothing: all 3 agents are free and 5 tasks wait. One step hands a
        // task to each agent, leaving 3 working and 2 waiting, and the tag still finds all 5.
        Assert.Equal((3, 3, 0, 5), (component.TotalAgentCount, component.FreeAgentCount, component.WorkingAgentCount, component.WaitingTaskCount));
        _driver.Step();
        Assert.Equal((3, 2), (component.WorkingAgentCount, component.WaitingTaskCount));
        Assert.Equal(5, component.GetDownloadInfos("batch").Length);

        RunUntil(() => Delivered<DownloadSuccessEventArgs>().Count == 5);

        Assert.Equal(3, _served.Server.MaxInFlight);
        for (int i = 0; i < files.Count; i++)
        {
            Assert.Equal(files[i], File.ReadAllBytes(_target.File("sub/f" + i + ".bin")));
        }
        var successes = Delivered<DownloadSuccessEventArgs>();
        // Parallel downloads may finish in any order, so both id lists are sorted before they are
        // compared.
        Assert.Equal(ids.Order(), successes.Select(s => s.SerialId).Order());
        Assert.All(successes, s => Assert.Equal(files[(int)s.UserData!], File.ReadAllBytes(s.DownloadPath)));
        Assert.All(successes, s => Assert.Equal(files[(int)s.UserData!].Length, s.CurrentLength));
        Assert.Equal(5, Delivered<DownloadStartEventArgs>().Count);
        Assert.Equal(ids[0] + 4, ids[4]);
        // The agent counts are read one frame after the last success event, not in the frame that
        // delivered it.
        _driver.Step();
        Assert.Equal((3, 0), (component.FreeAgentCount, component.WaitingTaskCount));
    }

    /// <summary>
    /// An empty expected text matches any message, so for the cut connection it is the separate
    /// check for a non-empty message that counts.
    /// </summary>
    public static TheoryData<string, ServerFault, bool, string> Failures() => new()
    {
        // server fault, file left, failure text begins with
        { "416", new ServerFault { Status = 416 }, false, "HTTP/1.1 416" },
        { "500", new ServerFault { Status = 500 }, true, "HTTP/1.1 500" },
        { "cut connection", new ServerFault { CutAfterBytes = 5000 }, true, "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedDownloadIsReportedAndOnlyA416DeletesTheFile(string name, ServerFault fault, bool fileLeft, string text)
    {
        // The name only labels the row in the test results.
        Assert.NotEmpty(name);
        var component = Component();
        string url = _served.AddFile("f.bin", ServedFolder.Content(50_000, 1));
        _served.Server.SetFault("/f.bin", fault);
        // The cast makes the argument's static type object, which selects the overload that
        // carries it as user data; the failure event must hand it back.
        int id = component.AddDownload(_target.File("f.bin"), url, (object)"mine");

        RunUntil(() => Delivered<DownloadFailureEventArgs>().Count == 1);

        var failure = Delivered<DownloadFailureEventArgs>()[0];
        Assert.Equal((id, "mine"), (failure.SerialId, failure.UserData));
        Assert.StartsWith(text, failure.ErrorMessage, StringComparison.Ordinal);
        Assert.NotEmpty(failure.ErrorMessage);
        Assert.Equal(fileLeft, File.Exists(_target.File("f.bin")));
        Assert.Empty(Delivered<DownloadSuccessEventArgs>());
    }

    [Fact]
    public void NoDataForTheTimeOutFailsTheTaskOnRealTimeEvenWithTimeScaleZero()
    {
        // Counts unpaused seconds against a limit of 5: 3 steps, then 10 paused ones that do not
        // count, then 2 more give 5 and still no failure. The last 2 steps pass the limit.
        var component = Component(c => c.m_Timeout = 5f);
        string url = _served.AddFile("f.bin", ServedFolder.Content(50_000, 1));
        _served.Server.SetFault("/f.bin", new ServerFault { StallAfterHeaders = true });
        component.AddDownload(_target.File("f.bin"), url);
        // Scaled frame time is now 0, so only unscaled time can bring the task to its time-out.
        Time.TimeScale = 0f;
        _driver.Run(3, 1f);

        // Paused, the time-out stands still.
        component.Paused = true;
        _driver.Run(10, 1f);
        Assert.Empty(Delivered<DownloadFailureEventArgs>());
        component.Paused = false;
        _driver.Run(2, 1f);
        Assert.Empty(Delivered<DownloadFailureEventArgs>());
        _driver.Run(2, 1f);

        var failure = Assert.Single(Delivered<DownloadFailureEventArgs>());
        Assert.Equal("Timeout", failure.ErrorMessage);
        Assert.True(File.Exists(_target.File("f.bin")));
        _served.Server.ReleaseStalls();
    }

    /// <summary>
    /// The second row is the case to keep: a component already paused before the application pause
    /// must stay paused after the resume, so the earlier state has to be remembered.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    public void PausingTheApplicationPausesDownloadsUntilItResumes(bool pausedBefore, bool pausedDuring, bool pausedAfter)
    {
        var component = Component();
        component.Paused = pausedBefore;

        _driver.Engine.SetApplicationPaused(true);
        Assert.Equal(pausedDuring, component.Paused);
        _driver.Engine.SetApplicationPaused(false);

        Assert.Equal(pausedAfter, component.Paused);
        Assert.True(_log.Contains("OnApplicationPause download Paused " + pausedAfter));
    }

    [Fact]
    public void HelpersComeOnlyFromTheSystemsOwnHelperTypesOrACopiedTemplate()
    {
        // The names stand for an engine component that is no helper, a runtime type and a type
        // that does not exist. Each gives no helpers and an error in the log, not an exception.
        foreach (string name in new[] { "GameEngine.EventComponent", "System.String", "No.Such.Type" })
        {
            var refused = Component(c => c.m_DownloadAgentHelperTypeName = name);
            Assert.Equal(0, refused.TotalAgentCount);
            Assert.True(_log.Contains("\"" + name + "\" is not a download helper type of the system", EngineLogType.Error));
        }

        var template = new SceneObject("template").AddComponent<VantorWebRequestDownloadAgentHelper>();
        var copied = Component(c =>
        {
            // With no type name the helpers come from the template, one copy for each count, named
            // by index from 0 and placed under a common parent.
            c.m_DownloadAgentHelperTypeName = "";
            c.m_CustomDownloadAgentHelper = template;
            c.m_DownloadAgentHelperCount = 2;
        });
        Assert.Equal(2, copied.TotalAgentCount);
        Assert.Equal(["Download Agent Helper - 0", "Download Agent Helper - 1"],
            copied.m_AgentDic.Values.Select(h => h.SceneObject.Name));
        Assert.All(copied.m_AgentDic.Values, h => Assert.Equal("Download Agent Instances", h.Transform.Parent!.SceneObject.Name));
        Assert.True(DownloadAgentHelperTypes.IsRegistered(typeof(VantorWebRequestDownloadAgentHelper).FullName));
    }

    [Fact]
    public void ARemovedHelperLeavesAfterItsTaskAndItsObjectIsGone()
    {
        var component = Component();
        var helper = component.m_AgentDic[1];

        Assert.True(component.RemoveDownloadAgentHelper(1));
        // The first call uses up the key, so repeating it returns false even before a frame has
        // passed.
        Assert.False(component.RemoveDownloadAgentHelper(1));
        _driver.Step();

        Assert.False(EngineObject.IsAlive(helper));
        Assert.Equal(2, component.TotalAgentCount);
    }

    [Fact]
    public void InvalidDownloadsRaise()
    {
        var manager = new DownloadManager();
        // Both arguments are usable here, so the missing agent is what raises. The component below
        // has agents and therefore gets as far as the path and uri checks.
        Assert.Equal("You must add download agent first.",
            Assert.Throws<GameEngineException>(() => manager.AddDownload(_target.File("a"), "http://127.0.0.1/a")).Message);
        var component = Component();
        Assert.Equal("Download path is invalid.", Assert.Throws<GameEngineException>(() => component.AddDownload("", "u")).Message);
        Assert.Equal("Download uri is invalid.", Assert.Throws<GameEngineException>(() => component.AddDownload(_target.File("p"), "")).Message);
    }

    [Fact]
    public void AHelperAsksForTheRangesItIsGivenAndNeedsAllFourHandlers()
    {
        var helper = new SceneObject("helper").AddComponent<VantorWebRequestDownloadAgentHelper>();
        string url = _served.AddFile("f.bin", ServedFolder.Content(1000, 1));
        // With no handlers attached the call logs an error and sends nothing: the list of ranges
        // at the end holds only the two later requests.
        helper.Download(url, null);
        Assert.True(_log.Contains("Download agent helper handler is invalid.", EngineLogType.Error));

        // -1 means still running and -2 an error, so a failed request ends the wait at once and
        // shows up in the length comparison.
        long completed = -1;
        helper.UpdateBytes += (_, _) => { };
        helper.UpdateLength += (_, _) => { };
        helper.Complete += (_, e) => completed = e.Length;
        helper.Error += (_, _) => completed = -2;
        helper.Download(url, 100, null);
        RunUntil(() => completed != -1);
        Assert.Equal(900, completed);
        completed = -1;
        // Both ends of the range are included: 100 to 199 is 100 bytes, while the open range from
        // 100 gave 1000 - 100 = 900.
        helper.Download(url, 100, 199, null);
        RunUntil(() => completed != -1);
        Assert.Equal(100, completed);

        Assert.Equal(["bytes=100-", "bytes=100-199"], _served.Server.RequestsFor("/f.bin").Select(r => r.Range));
    }

    [Fact]
    public void ACompletionWhoseWrittenAndReceivedLengthsDifferIsAFailure()
    {
        var manager = new DownloadManager();
        var helper = new SceneObject("short").AddComponent<ShortWriteHelper>();
        manager.AddDownloadAgentHelper(helper);
        var failures = new List<string>();
        manager.DownloadFailure += (_, e) => failures.Add(e.ErrorMessage);
        // A success goes into the same list, so it would break the comparison below just as a
        // wrong message would.
        manager.DownloadSuccess += (_, _) => failures.Add("success");
        manager.AddDownload(_target.File("f.bin"), "http://127.0.0.1/f.bin");

        // One update is enough, because the helper raises its events inside the Download call.
        manager.Update(0.1f, 0.1f);

        Assert.Equal(["Internal download error.  m_SavedLength 10   CurrentLength 20   m_DownloadedLength  20"], failures);
        Assert.True(_log.Contains(failures[0], EngineLogType.Warning));
    }

    /// <summary>
    /// Refreshes fall due on a one-second schedule that starts with a measurement at the first
    /// tick. In the third row 0.5 s gives 1000 / 0.5 = 2000, 0.75 s changes nothing, and 1.0 s
    /// gives 4000 / 1.0 = 4000. In the fourth, the first sample is 12 s old at the end and has
    /// dropped out, leaving 10,000 / 10 = 1000.
    /// </summary>
    public static TheoryData<string, (int Delta, float Tick)[], float> Speeds() => new()
    {
        // case, (bytes recorded before the tick, tick in seconds), speed after the last tick
        { "the first tick measures at once", [(1000, 0.5f)], 2000 },
        { "refreshed once a second", [(1000, 0.5f), (3000, 0.25f)], 2000 },
        { "the next refresh sees all kept bytes", [(1000, 0.5f), (3000, 0.25f), (0, 0.25f)], 4000 },
        { "an average over the last ten seconds", [(10_000, 4f), (0, 4f), (10_000, 4f)], 1000 },
        { "with every sample older than ten seconds the speed is 0", [(10_000, 1f), (0, 5f), (0, 5f)], 0 },
        { "nothing recorded, nothing measured", [(0, 1f)], 0 },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void TheSpeedIsTheAverageOverTheLastTenSecondsRefreshedEverySecond(string name, (int Delta, float Tick)[] steps, float speed)
    {
        Assert.NotEmpty(name);
        var counter = new DownloadManager.DownloadCounter(1f, 10f);
        foreach (var (delta, tick) in steps)
        {
            // The bytes are recorded before the tick, so that tick's time already counts towards
            // them.
            counter.RecordDeltaLength(delta);
            counter.Update(tick, tick);
        }

        Assert.Equal(speed, counter.CurrentSpeed, 3);
        Assert.Equal("Update interval is invalid.", Assert.Throws<GameEngineException>(() => new DownloadManager.DownloadCounter(0f, 1f)).Message);
        Assert.Equal("Record interval is invalid.", Assert.Throws<GameEngineException>(() => new DownloadManager.DownloadCounter(1f, 0f)).Message);
    }

    [Fact]
    public void AScriptQueuesADownloadAndHearsOfItsSuccess()
    {
        var component = Component();
        byte[] content = ServedFolder.Content(9000, 3);
        using var lua = new Vesk.LuaInterpreter(ScriptBindings.Shared);
        lua.Globals.Set("component", component);
        lua.Globals.Set("path", _target.File("script.bin"));
        lua.Globals.Set("url", _served.AddFile("script.bin", content));

        // The script reads the waiting count before any frame has passed, so it sees 1. Its
        // globals outlive the run and are fetched by the later calls.
        lua.Run(
            "id = component:AddDownload(path, url, 'scripts')\n" +
            "waiting = component.WaitingTaskCount\n", "main");
        RunUntil(() => Delivered<DownloadSuccessEventArgs>().Count == 1);

        Assert.Equal(1L, Convert.ToInt64(lua.Run("return waiting", "main")[0]));
        Assert.Equal(Convert.ToInt64(lua.Run("return id", "main")[0]), Delivered<DownloadSuccessEventArgs>()[0].SerialId);
        Assert.Equal(content, File.ReadAllBytes(_target.File("script.bin")));
    }

    [Fact]
    public void ADownloadWritesOnlyIntoTheDataFolders()
    {
        var component = Component();
        string outside = Path.Combine(Path.GetTempPath(), "orvane-outside-" + Guid.NewGuid().ToString("N"), "f.bin");

        var refused = Assert.Throws<GameEngineException>(() => component.AddDownload(outside, "http://127.0.0.1/f.bin"));
        Assert.StartsWith("Download path is invalid: ", refused.Message, StringComparison.Ordinal);
        // This path begins inside the target folder as text and leaves the data folder only once
        // its ".." parts are resolved.
        Assert.Throws<GameEngineException>(() => component.AddDownload(_target.File("../../../escape.bin"), "http://127.0.0.1/f.bin"));
        // A refused download must not leave a task in the queue.
        Assert.Equal(0, component.WaitingTaskCount);
    }

    /// <summary>A folder for the downloads' files inside the engine's persistent data folder.</summary>
    private sealed class DownloadTarget : IDisposable
    {
        private readonly string _root = Path.Combine(Application.PersistentDataPath, "downloads-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// Only builds the path. Nothing here creates folders, so "sub/f0.bin" relies on the
        /// download to make its own.
        /// </summary>
        public string File(string relative) => Path.Combine(_root, relative);

        public void Dispose()
        {
            // Tests whose downloads are refused may never create the folder, and deleting a
            // missing one would throw.
            if (Directory.Exists(_root))
            {
                Directory.Delete(_root, recursive: true);
            }
        }
    }

    /// <summary>A helper whose file receives 10 bytes while its request reports 20.</summary>
    public sealed class ShortWriteHelper : DownloadAgentHelperBase
    {
        public override event EventHandler<DownloadAgentHelperUpdateBytesEventArgs>? UpdateBytes;

        public override event EventHandler<DownloadAgentHelperUpdateLengthEventArgs>? UpdateLength;

        public override event EventHandler<DownloadAgentHelperCompleteEventArgs>? Complete;

        public override event EventHandler<DownloadAgentHelperErrorEventArgs>? Error;

        /// <summary>
        /// Reports 10 bytes written, then a length of 20, then completion at 20, all before
        /// returning. The manager compares the written and received totals on completion.
        /// </summary>
        public override void Download(string downloadUri, object? userData)
        {
            UpdateBytes?.Invoke(this, DownloadAgentHelperUpdateBytesEventArgs.Create(new byte[10], 0, 10));
            UpdateLength?.Invoke(this, DownloadAgentHelperUpdateLengthEventArgs.Create(20));
            Complete?.Invoke(this, DownloadAgentHelperCompleteEventArgs.Create(20));
            _ = Error;
        }

        /// <summary>
        /// The range overloads ignore their positions, so the mismatch is the same whichever one
        /// the manager calls.
        /// </summary>
        public override void Download(string downloadUri, long fromPosition, object? userData) => Download(downloadUri, userData);

        public override void Download(string downloadUri, long fromPosition, long toPosition, object? userData) => Download(downloadUri, userData);

        public override void Reset()
        {
        }
    }
}
