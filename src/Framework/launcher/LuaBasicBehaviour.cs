using UnusedInVesk;
using Vesk;

/// <summary>
/// A scene component whose behaviour is a script table: forwards the lifecycle, focus, pause, visibility and
/// hierarchy callbacks to the table's functions of the same name, the component first. Bind with
/// <see cref="AttachLuaBehavior"/>, then fetch with <see cref="InitAllLuaFunction"/>.
/// </summary>
public class LuaBasicBehaviour : BasicScriptBridge
{
    internal static readonly ScriptCallbackNames CallbackNames = new(
        "Awake", "Start", "OnApplicationFocus", "OnApplicationPause", "OnApplicationQuit", "OnBecameInvisible",
        "OnBecameVisible", "OnDestroy", "OnDisable", "OnEnable", "OnGUI", "OnValidate",
        "OnTransformChildrenChanged", "OnTransformParentChanged");

    public LuaBasicBehaviour() : base(CallbackNames)
    {
    }

    public new virtual void Awake() => callbacks.Forward(0, luaInstance, this);

    public new virtual void Start() => callbacks.Forward(1, luaInstance, this);

    public new virtual void OnApplicationFocus(bool value) => callbacks.Forward(2, luaInstance, this, value);

    public new virtual void OnApplicationPause(bool value) => callbacks.Forward(3, luaInstance, this, value);

    public new virtual void OnApplicationQuit() => callbacks.Forward(4, luaInstance, this);

    public virtual void OnBecameInvisible() => callbacks.Forward(5, luaInstance, this);

    public virtual void OnBecameVisible() => callbacks.Forward(6, luaInstance, this);

    /// <summary>Forwards "OnDestroy", then empties the slots of "OnDestroy", "Start".</summary>
    public new virtual void OnDestroy()
    {
        callbacks.Forward(7, luaInstance, this);
        callbacks[7] = null;
        callbacks[1] = null;
    }

    public new virtual void OnDisable() => callbacks.Forward(8, luaInstance, this);

    public new virtual void OnEnable() => callbacks.Forward(9, luaInstance, this);

    public virtual void OnValidate() => callbacks.Forward(11, luaInstance, this);

    public virtual void OnTransformChildrenChanged() => callbacks.Forward(12, luaInstance, this);

    public virtual void OnTransformParentChanged() => callbacks.Forward(13, luaInstance, this);

    protected sealed override void EngineAwake() => Awake();

    protected sealed override void EngineOnEnable() => OnEnable();

    protected sealed override void EngineStart() => Start();

    protected sealed override void EngineOnDisable() => OnDisable();

    protected sealed override void EngineOnDestroy() => OnDestroy();

    protected sealed override void EngineOnApplicationQuit() => OnApplicationQuit();

    protected sealed override void EngineOnApplicationPause(bool value) => OnApplicationPause(value);

    protected sealed override void EngineOnApplicationFocus(bool value) => OnApplicationFocus(value);
}
