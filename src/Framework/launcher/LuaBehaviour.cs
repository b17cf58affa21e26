/*
 * Connects engine callbacks, the three repeating update steps included, to functions of a Lua
 * table. Control comes in through the sealed Engine overrides, goes on to the public virtual
 * methods and from there to the slot numbered by FrameCallback. LuaFullBehaviour builds on this
 * class: it passes a longer name list to the second constructor and overrides the two per-frame
 * methods, using the timing fields kept here.
 */
using UnusedInVesk;
using Vesk;

/// <summary>
/// A scene component whose behaviour is a script table, like <see cref="LuaBasicBehaviour"/> plus the per-frame,
/// late per-frame and fixed-step callbacks, each forwarded on every call. The interval fields are read only by
/// <see cref="LuaFullBehaviour"/>.
/// </summary>
public class LuaBehaviour : FrameScriptBridge
{
    /// <summary>
    /// LuaFullBehaviour appends its own names to this list, so the FrameCallback numbers have to
    /// stay valid as slot indices for both classes.
    /// </summary>
    internal static readonly ScriptCallbackNames CallbackNames = ScriptCallbackNames.Of<FrameCallback>();

    /// <summary>
    /// Seconds of scaled game time between two "Update" calls in LuaFullBehaviour. Zero or less
    /// lets every call through.
    /// </summary>
    public float updateInterval = 0.1f;

    /// <summary>
    /// Starts at 0, so unless it is set beforehand, the first throttled call is due as soon as game
    /// time reaches updateInterval.
    /// </summary>
    public float lastUpdateTime;

    /// <summary>
    /// Counted separately from updateInterval: with the defaults, the late call comes about once in
    /// 10 seconds and the normal one about ten times a second.
    /// </summary>
    public float lateUpdateInterval = 10.0f;

    public float lastLateUpdateTime;

    public LuaBehaviour() : this(CallbackNames)
    {
    }

    /// <summary>
    /// Lets a subclass in the same assembly supply a longer name list. Its list must keep the
    /// FrameCallback slots where they are, since the methods below index by them.
    /// </summary>
    private protected LuaBehaviour(ScriptCallbackNames names) : base(names)
    {
    }

    public new virtual void Awake() => callbacks.Forward((int)FrameCallback.Awake, luaInstance, this);

    public new virtual void Start() => callbacks.Forward((int)FrameCallback.Start, luaInstance, this);

    public new virtual void Update() => callbacks.Forward((int)FrameCallback.Update, luaInstance, this);

    public new virtual void FixedUpdate() => callbacks.Forward((int)FrameCallback.FixedUpdate, luaInstance, this);

    public new virtual void LateUpdate() => callbacks.Forward((int)FrameCallback.LateUpdate, luaInstance, this);

    public new virtual void OnApplicationFocus(bool value) => callbacks.Forward((int)FrameCallback.OnApplicationFocus, luaInstance, this, value);

    public new virtual void OnApplicationPause(bool value) => callbacks.Forward((int)FrameCallback.OnApplicationPause, luaInstance, this, value);

    public new virtual void OnApplicationQuit() => callbacks.Forward((int)FrameCallback.OnApplicationQuit, luaInstance, this);

    public virtual void OnBecameInvisible() => callbacks.Forward((int)FrameCallback.OnBecameInvisible, luaInstance, this);

    public virtual void OnBecameVisible() => callbacks.Forward((int)FrameCallback.OnBecameVisible, luaInstance, this);

    /// <summary>Forwards "OnDestroy", then empties the slots of "OnDestroy", "Start", "Update".</summary>
    public new virtual void OnDestroy()
    {
        // Comes before the clearing, which would otherwise remove the function about to be called.
        // The emptied "Update" slot also makes the Update override of LuaFullBehaviour return
        // early from then on.
        callbacks.Forward((int)FrameCallback.OnDestroy, luaInstance, this);
        callbacks[(int)FrameCallback.OnDestroy] = null;
        callbacks[(int)FrameCallback.Start] = null;
        callbacks[(int)FrameCallback.Update] = null;
    }

    public new virtual void OnDisable() => callbacks.Forward((int)FrameCallback.OnDisable, luaInstance, this);

    public new virtual void OnEnable() => callbacks.Forward((int)FrameCallback.OnEnable, luaInstance, this);

    public virtual void OnValidate() => callbacks.Forward((int)FrameCallback.OnValidate, luaInstance, this);

    public virtual void OnTransformChildrenChanged() => callbacks.Forward((int)FrameCallback.OnTransformChildrenChanged, luaInstance, this);

    public virtual void OnTransformParentChanged() => callbacks.Forward((int)FrameCallback.OnTransformParentChanged, luaInstance, this);

    protected sealed override void EngineAwake() => Awake();

    protected sealed override void EngineOnEnable() => OnEnable();

    protected sealed override void EngineStart() => Start();

    protected sealed override void EngineOnDisable() => OnDisable();

    protected sealed override void EngineOnDestroy() => OnDestroy();

    protected sealed override void EngineOnApplicationQuit() => OnApplicationQuit();

    protected sealed override void EngineOnApplicationPause(bool value) => OnApplicationPause(value);

    protected sealed override void EngineOnApplicationFocus(bool value) => OnApplicationFocus(value);

    /// <summary>
    /// Sealed here, yet LuaFullBehaviour still gets its throttled version called, because Update
    /// itself is virtual.
    /// </summary>
    protected sealed override void EngineUpdate() => Update();

    protected sealed override void EngineLateUpdate() => LateUpdate();

    protected sealed override void EngineFixedUpdate() => FixedUpdate();
}
