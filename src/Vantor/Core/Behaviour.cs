using System.Collections;

namespace Vantor;

/// <summary>
/// A component with a per-frame life. Override the lifecycle methods a type needs; the frame loop calls only the ones a
/// type overrides. Awake runs when the behaviour first finds its object active (inside <c>AddComponent</c> for an
/// active object), OnEnable each time it becomes enabled and active, Start before its first update.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _live;
    private bool _started;
    private bool _tornDown;
    private MessageReceivers? _receivers;

    protected Behaviour()
    {
        Methods = LifecycleMethodCache.Get(GetType());
        Slots = new int[BehaviourLists.ListCount];
        Array.Fill(Slots, -1);
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Refresh();
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAttached && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal LifecycleMethods Methods { get; }

    /// <summary>The engine messages this behaviour's type declares.</summary>
    internal MessageReceivers Receivers => _receivers ??= MessageReceivers.For(GetType());

    /// <summary>Index of this behaviour in each per-method list, -1 when not on it.</summary>
    internal int[] Slots { get; }

    internal bool StartQueued { get; set; }

    internal bool HasStarted => _started;

    /// <summary>Enabled, awake and on an object active in the hierarchy: OnEnable has run and OnDisable has not.</summary>
    internal bool IsLive => _live;

    /// <summary>Number of routines running on this behaviour, so stopping all can skip the search when there are none.</summary>
    internal int RoutineCount { get; set; }

    /// <summary>Runs <paramref name="routine"/> at once up to its first wait, then each frame as its waits allow.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.Current.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Engine.Current.Routines.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => Engine.Current.Invokes.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> and then every <paramref name="rate"/> seconds of scaled time.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (rate <= 0f)
        {
            EngineLog.LogError("InvokeRepeating of " + methodName + " on '" + Name + "' needs a rate above 0, not " +
                               rate.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
            return;
        }

        Engine.Current.Invokes.Schedule(this, methodName, delay, rate);
    }

    public void CancelInvoke() => Engine.Current.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => Engine.Current.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Engine.Current.Invokes.IsInvoking(this, methodName);

    public bool IsInvoking() => Engine.Current.Invokes.IsInvoking(this, null);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnGUI()
    {
    }

    /// <summary>
    /// Brings the behaviour's life in line with its enabled flag and its object's active state: awake on first
    /// activation, then enable or disable. Safe to call again from inside any of those callbacks.
    /// </summary>
    internal void Refresh()
    {
        if (_tornDown || IsDestroyed || !IsAttached)
        {
            return;
        }

        var owner = SceneObject;
        if (!_awoken && owner.ActiveInHierarchy)
        {
            _awoken = true;
            if ((Methods & LifecycleMethods.Awake) != 0)
            {
                Call(LifecycleMethods.Awake);
            }

            if (_tornDown)
            {
                return;
            }
        }

        bool shouldLive = _enabled && _awoken && owner.ActiveInHierarchy;
        if (shouldLive == _live)
        {
            return;
        }

        var engine = Engine.Current;
        if (shouldLive)
        {
            _live = true;
            engine.Behaviours.OnEnabled(this);
            if ((Methods & LifecycleMethods.OnEnable) != 0)
            {
                Call(LifecycleMethods.OnEnable);
            }
        }
        else
        {
            GoDead(engine);
        }
    }

    /// <summary>Called by the frame loop in the start step.</summary>
    internal void RunStart()
    {
        StartQueued = false;
        _started = true;
        if ((Methods & LifecycleMethods.Start) != 0)
        {
            Call(LifecycleMethods.Start);
        }
    }

    /// <summary>Disables (if live) and then destroys: the end of the behaviour's life.</summary>
    internal void Teardown()
    {
        if (_tornDown)
        {
            return;
        }

        _tornDown = true;
        var engine = Engine.Current;
        if (_live)
        {
            GoDead(engine);
        }

        engine.Routines.StopAll(this);
        engine.Invokes.Cancel(this, null);
        if (_awoken && (Methods & LifecycleMethods.OnDestroy) != 0)
        {
            Call(LifecycleMethods.OnDestroy);
        }
    }

    /// <summary>Calls one lifecycle method; an exception is logged and never leaves the call.</summary>
    internal void Call(LifecycleMethods method)
    {
        try
        {
            switch (method)
            {
                case LifecycleMethods.Awake:
                    Awake();
                    break;
                case LifecycleMethods.OnEnable:
                    OnEnable();
                    break;
                case LifecycleMethods.Start:
                    Start();
                    break;
                case LifecycleMethods.Update:
                    Update();
                    break;
                case LifecycleMethods.LateUpdate:
                    LateUpdate();
                    break;
                case LifecycleMethods.FixedUpdate:
                    FixedUpdate();
                    break;
                case LifecycleMethods.OnDisable:
                    OnDisable();
                    break;
                case LifecycleMethods.OnDestroy:
                    OnDestroy();
                    break;
                case LifecycleMethods.OnApplicationQuit:
                    OnApplicationQuit();
                    break;
                case LifecycleMethods.OnGUI:
                    OnGUI();
                    break;
            }
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
    }

    internal void CallPause(bool paused)
    {
        try
        {
            OnApplicationPause(paused);
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
    }

    internal void CallFocus(bool focused)
    {
        try
        {
            OnApplicationFocus(focused);
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
    }

    private void GoDead(Engine engine)
    {
        _live = false;
        engine.Behaviours.OnDisabled(this);
        engine.Routines.StopAll(this);
        if ((Methods & LifecycleMethods.OnDisable) != 0)
        {
            Call(LifecycleMethods.OnDisable);
        }
    }
}
