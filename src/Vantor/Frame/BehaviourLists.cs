namespace Vantor;

/// <summary>
/// The engine's per-method lists of live behaviours and the queue of behaviours waiting for Start. A behaviour joins
/// the per-frame lists only after it has started, so no update reaches it before its Start.
/// </summary>
internal sealed class BehaviourLists
{
    public const int ListCount = 8;
    private const int UpdateIndex = 0;
    private const int LateUpdateIndex = 1;
    private const int FixedUpdateIndex = 2;
    private const int GuiIndex = 3;
    private const int PauseIndex = 4;
    private const int FocusIndex = 5;
    private const int QuitIndex = 6;
    private const int RenderIndex = 7;

    private readonly List<Behaviour> _startQueue = new(64);

    public BehaviourLists()
    {
        Update = new BehaviourList(UpdateIndex);
        LateUpdate = new BehaviourList(LateUpdateIndex);
        FixedUpdate = new BehaviourList(FixedUpdateIndex);
        Gui = new BehaviourList(GuiIndex);
        Pause = new BehaviourList(PauseIndex);
        Focus = new BehaviourList(FocusIndex);
        Quit = new BehaviourList(QuitIndex);
        Render = new BehaviourList(RenderIndex);
    }

    public BehaviourList Update { get; }

    public BehaviourList LateUpdate { get; }

    public BehaviourList FixedUpdate { get; }

    public BehaviourList Gui { get; }

    public BehaviourList Pause { get; }

    public BehaviourList Focus { get; }

    public BehaviourList Quit { get; }

    /// <summary>Live behaviours that declare <c>OnWillRenderObject</c> or <c>OnRenderObject</c>, which cameras raise on objects other than their own.</summary>
    public BehaviourList Render { get; }

    public void OnEnabled(Behaviour behaviour)
    {
        var methods = behaviour.Methods;
        if ((methods & LifecycleMethods.OnApplicationPause) != 0)
        {
            Pause.Add(behaviour);
        }

        if ((methods & LifecycleMethods.OnApplicationFocus) != 0)
        {
            Focus.Add(behaviour);
        }

        if ((methods & LifecycleMethods.OnApplicationQuit) != 0)
        {
            Quit.Add(behaviour);
        }

        if (behaviour.Receivers.Get(EngineMessages.WillRenderObject) != null || behaviour.Receivers.Get(EngineMessages.RenderObject) != null)
        {
            Render.Add(behaviour);
        }

        if (behaviour.HasStarted)
        {
            AddPerFrame(behaviour);
        }
        else if (!behaviour.StartQueued)
        {
            behaviour.StartQueued = true;
            _startQueue.Add(behaviour);
        }
    }

    public void OnDisabled(Behaviour behaviour)
    {
        behaviour.StartQueued = false;
        Update.Remove(behaviour);
        LateUpdate.Remove(behaviour);
        FixedUpdate.Remove(behaviour);
        Gui.Remove(behaviour);
        Pause.Remove(behaviour);
        Focus.Remove(behaviour);
        Quit.Remove(behaviour);
        Render.Remove(behaviour);
    }

    /// <summary>
    /// Starts every queued behaviour, including those enabled by another's Start during this pass. A behaviour
    /// disabled while queued is skipped and queued again when it is enabled.
    /// </summary>
    public void RunStarts()
    {
        var queue = _startQueue;
        for (int i = 0; i < queue.Count; i++)
        {
            var behaviour = queue[i];
            if (!behaviour.StartQueued || !behaviour.IsLive)
            {
                continue;
            }

            behaviour.RunStart();
            if (behaviour.IsLive)
            {
                AddPerFrame(behaviour);
            }
        }

        queue.Clear();
    }

    public void Clear()
    {
        _startQueue.Clear();
        Update.Clear();
        LateUpdate.Clear();
        FixedUpdate.Clear();
        Gui.Clear();
        Pause.Clear();
        Focus.Clear();
        Quit.Clear();
        Render.Clear();
    }

    private void AddPerFrame(Behaviour behaviour)
    {
        var methods = behaviour.Methods;
        if ((methods & LifecycleMethods.Update) != 0)
        {
            Update.Add(behaviour);
        }

        if ((methods & LifecycleMethods.LateUpdate) != 0)
        {
            LateUpdate.Add(behaviour);
        }

        if ((methods & LifecycleMethods.FixedUpdate) != 0)
        {
            FixedUpdate.Add(behaviour);
        }

        if ((methods & LifecycleMethods.OnGUI) != 0)
        {
            Gui.Add(behaviour);
        }
    }
}
