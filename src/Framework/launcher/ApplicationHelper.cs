using UnusedInVesk;
using Vantor;

/// <summary>
/// The host component on the launcher's object: hosts every framework routine (<see cref="EnvHelper.MainBehaviour"/>),
/// starts the main-thread dispatcher, runs one queued action per frame and then the game phase's per-frame hook, and
/// on destroy runs the scripts' named destroy callbacks, kills every tween, stops the device monitors and runs the
/// game phase's destroy hook. The queue and the callbacks are static, shared by every instance. Main thread only.
/// </summary>
public class ApplicationHelper : Behaviour
{
    /// <summary>The frame-rate overlay added by the first host component.</summary>
    public static Behaviour? fpsInstance;

    /// <summary>The scripts' named destroy callbacks, in the order their names were first added.</summary>
    public static readonly OrderedDictionary<string, Action?> LuaDestroyFunc = new(StringComparer.Ordinal);

    /// <summary>The queued actions with their ids, oldest first.</summary>
    public static readonly LinkedList<KeyValuePair<ulong, Action?>> QueueAction = new();

    /// <summary>The last id handed out by <see cref="AddQueue"/>; 0 before the first.</summary>
    public static ulong QueueID;

    // The first host of the process; it keeps the routine host role even while no overlay exists.
    private static ApplicationHelper? s_firstHost;

    /// <summary>The per-frame hook of the game phase.</summary>
    public Action? CustomUpdate = static () => { };

    /// <summary>The destroy hook of the game phase.</summary>
    public Action? CustomDestroy = static () => { };

    /// <summary>Whether the in-game log viewer is on its temporary hold.</summary>
    public static bool TempDisableReporter
    {
        get => LogViewer.TemporarilyDisabled;
        set => LogViewer.TemporarilyDisabled = value;
    }

    /// <summary>Whether the in-game log viewer is disabled for good.</summary>
    public static bool DisableReporter
    {
        get => LogViewer.Disabled;
        set => LogViewer.Disabled = value;
    }

    /// <summary>Appends an action to the queue and returns its id: 1, 2, … and after 2^64 - 2 again 1; never 0.</summary>
    public static ulong AddQueue(Action? action)
    {
        QueueID++;
        if (QueueID == ulong.MaxValue)
        {
            QueueID = 1;
        }

        QueueAction.AddLast(new KeyValuePair<ulong, Action?>(QueueID, action));
        return QueueID;
    }

    /// <summary>Removes the queued action with this id; 0 and ids not queued do nothing.</summary>
    public static void RemoveQueue(ulong id)
    {
        if (id == 0)
        {
            return;
        }

        for (var node = QueueAction.First; node != null; node = node.Next)
        {
            if (node.Value.Key == id)
            {
                QueueAction.Remove(node);
                return;
            }
        }
    }

    /// <summary>Sets the destroy callback of this name; a later one under the same name replaces the earlier.</summary>
    public static void AddLuaDestroyFunc(string name, Action? func)
    {
        ArgumentNullException.ThrowIfNull(name);
        LuaDestroyFunc[name] = func;
    }

    /// <summary>Shows or hides the frame-rate overlay; nothing before the first host component added it.</summary>
    public static void EnableFPS(bool enable)
    {
        if (EngineObject.IsAlive(fpsInstance))
        {
            fpsInstance.Enabled = enable;
        }
    }

    /// <summary>The platform the scripts are written for: always "android".</summary>
    public static string RealPlatform() => "android";

    public static void Quit() => Application.Quit();

    /// <summary>A notification to an embedding host; there is none on this platform.</summary>
    public static void NotifyToCocos(string param)
    {
    }

    /// <summary>Stores the game phase's per-frame and destroy hooks.</summary>
    public void Init(Action? update, Action? destroy)
    {
        CustomUpdate = update;
        CustomDestroy = destroy;
    }

    /// <summary>Hands the launch configuration over to the launcher.</summary>
    public void Cmdline(string cmdline) => HostSeams.SetCommandLine?.Invoke(cmdline);

    protected override void Awake()
    {
        // A later host (the one of a launcher created by a reload of the start scene) takes no role.
        if (EngineObject.IsAlive(fpsInstance) || EngineObject.IsAlive(s_firstHost))
        {
            return;
        }

        s_firstHost = this;
        Loom.Initialize();
        EnvHelper.MainBehaviour = this;
        SceneObject.AddComponent<AndroidUtil>();
        if (HostSeams.AddFpsOverlay is { } addOverlay)
        {
            fpsInstance = addOverlay(SceneObject);
            EnableFPS(false);
        }
        HostSeams.InitTweens?.Invoke(2000, 500);
    }

    protected override void Update()
    {
        // The entry leaves the queue before its action runs: an action that fails is not run again next frame, and
        // an action that removes its own id cannot take the entry behind it instead.
        var first = QueueAction.First;
        if (first != null)
        {
            QueueAction.Remove(first);
            LoggedCall.Run(first.Value.Value);
        }
        LoggedCall.Run(CustomUpdate);
    }

    protected override void OnDestroy()
    {
        if (LuaDestroyFunc.Count > 0)
        {
            // A callback may add a name while the others run; the copy keeps the walk valid.
            var callbacks = new Action?[LuaDestroyFunc.Count];
            LuaDestroyFunc.Values.CopyTo(callbacks, 0);
            foreach (var callback in callbacks)
            {
                LoggedCall.Run(callback);
            }

            LuaDestroyFunc.Clear();
        }
        LoggedCall.Run(HostSeams.ResetTweens);
        Utility.RemoveAllMon();
        LoggedCall.Run(CustomDestroy);
    }

    /// <summary>Forgets every static of the host component (tests).</summary>
    internal static void ResetStatics()
    {
        fpsInstance = null;
        s_firstHost = null;
        LuaDestroyFunc.Clear();
        QueueAction.Clear();
        QueueID = 0;
    }
}
