using UnusedInVesk;
using Vesk;

/// <summary>
/// A scene component whose behaviour is a script table, like <see cref="LuaBasicBehaviour"/> plus the per-frame,
/// late per-frame and fixed-step callbacks, each forwarded on every call. The interval fields are read only by
/// <see cref="LuaFullBehaviour"/>.
/// </summary>
public class LuaBehaviour : FrameScriptBridge
{
    internal static readonly ScriptCallbackNames CallbackNames = new(
        "Awake", "Start", "Update", "FixedUpdate", "LateUpdate", "OnApplicationFocus", "OnApplicationPause",
        "OnApplicationQuit", "OnBecameInvisible", "OnBecameVisible", "OnDestroy", "OnDisable", "OnEnable",
        "OnGUI", "OnValidate", "OnTransformChildrenChanged", "OnTransformParentChanged");

    public float updateInterval = 0.1f;

    public float lastUpdateTime;

    public float lateUpdateInterval = 10.0f;

    public float lastLateUpdateTime;

    public LuaBehaviour() : this(CallbackNames)
    {
    }

    private protected LuaBehaviour(ScriptCallbackNames names) : base(names)
    {
    }

    public new virtual void Awake() => callbacks.Forward(0, luaInstance, this);

    public new virtual void Start() => callbacks.Forward(1, luaInstance, this);

    public new virtual void Update() => callbacks.Forward(2, luaInstance, this);

    public new virtual void FixedUpdate() => callbacks.Forward(3, luaInstance, this);

    public new virtual void LateUpdate() => callbacks.Forward(4, luaInstance, this);

    public new virtual void OnApplicationFocus(bool value) => callbacks.Forward(5, luaInstance, this, value);

    public new virtual void OnApplicationPause(bool value) => callbacks.Forward(6, luaInstance, this, value);

    public new virtual void OnApplicationQuit() => callbacks.Forward(7, luaInstance, this);

    public virtual void OnBecameInvisible() => callbacks.Forward(8, luaInstance, this);

    public virtual void OnBecameVisible() => callbacks.Forward(9, luaInstance, this);

    /// <summary>Forwards "OnDestroy", then empties the slots of "OnDestroy", "Start", "Update".</summary>
    public new virtual void OnDestroy()
    {
        callbacks.Forward(10, luaInstance, this);
        callbacks[10] = null;
        callbacks[1] = null;
        callbacks[2] = null;
    }

    public new virtual void OnDisable() => callbacks.Forward(11, luaInstance, this);

    public new virtual void OnEnable() => callbacks.Forward(12, luaInstance, this);

    public virtual void OnValidate() => callbacks.Forward(14, luaInstance, this);

    public virtual void OnTransformChildrenChanged() => callbacks.Forward(15, luaInstance, this);

    public virtual void OnTransformParentChanged() => callbacks.Forward(16, luaInstance, this);

    protected sealed override void EngineAwake() => Awake();

    protected sealed override void EngineOnEnable() => OnEnable();

    protected sealed override void EngineStart() => Start();

    protected sealed override void EngineOnDisable() => OnDisable();

    protected sealed override void EngineOnDestroy() => OnDestroy();

    protected sealed override void EngineOnApplicationQuit() => OnApplicationQuit();

    protected sealed override void EngineOnApplicationPause(bool value) => OnApplicationPause(value);

    protected sealed override void EngineOnApplicationFocus(bool value) => OnApplicationFocus(value);

    protected sealed override void EngineUpdate() => Update();

    protected sealed override void EngineLateUpdate() => LateUpdate();

    protected sealed override void EngineFixedUpdate() => FixedUpdate();
}
