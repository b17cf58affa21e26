/*
 * Passes engine events to functions of a Lua table through numbered slots. The sealed Engine
 * overrides at the end are the entry points from the base class; they call the public virtual
 * methods, which hand a slot number, the bound table and the component to the inherited callbacks
 * object. A subclass therefore changes the handling by overriding the public method. Destruction
 * forwards one last time and then empties two slots.
 */
using UnusedInVesk;
using Vesk;

/// <summary>
/// A scene component whose behaviour is a script table: forwards the lifecycle, focus, pause, visibility and
/// hierarchy callbacks to the table's functions of the same name, the component first. Bind with
/// <see cref="AttachLuaBehavior"/>, then fetch with <see cref="InitAllLuaFunction"/>.
/// </summary>
public class LuaBasicBehaviour : BasicScriptBridge
{
    /// <summary>
    /// One list shared by all instances. It is built from the same enum whose integer values index
    /// callbacks below, so names and slot numbers stay in step only while both come from
    /// BasicCallback.
    /// </summary>
    internal static readonly ScriptCallbackNames CallbackNames = ScriptCallbackNames.Of<BasicCallback>();

    public LuaBasicBehaviour() : base(CallbackNames)
    {
    }

    public new virtual void Awake() => callbacks.Forward((int)BasicCallback.Awake, luaInstance, this);

    public new virtual void Start() => callbacks.Forward((int)BasicCallback.Start, luaInstance, this);

    public new virtual void OnApplicationFocus(bool value) => callbacks.Forward((int)BasicCallback.OnApplicationFocus, luaInstance, this, value);

    public new virtual void OnApplicationPause(bool value) => callbacks.Forward((int)BasicCallback.OnApplicationPause, luaInstance, this, value);

    public new virtual void OnApplicationQuit() => callbacks.Forward((int)BasicCallback.OnApplicationQuit, luaInstance, this);

    public virtual void OnBecameInvisible() => callbacks.Forward((int)BasicCallback.OnBecameInvisible, luaInstance, this);

    public virtual void OnBecameVisible() => callbacks.Forward((int)BasicCallback.OnBecameVisible, luaInstance, this);

    /// <summary>Forwards "OnDestroy", then empties the slots of "OnDestroy", "Start".</summary>
    public new virtual void OnDestroy()
    {
        // This has to run first, because it needs the "OnDestroy" slot that the next statement
        // empties. Slots not named here keep their contents.
        callbacks.Forward((int)BasicCallback.OnDestroy, luaInstance, this);
        callbacks[(int)BasicCallback.OnDestroy] = null;
        callbacks[(int)BasicCallback.Start] = null;
    }

    public new virtual void OnDisable() => callbacks.Forward((int)BasicCallback.OnDisable, luaInstance, this);

    public new virtual void OnEnable() => callbacks.Forward((int)BasicCallback.OnEnable, luaInstance, this);

    public virtual void OnValidate() => callbacks.Forward((int)BasicCallback.OnValidate, luaInstance, this);

    public virtual void OnTransformChildrenChanged() => callbacks.Forward((int)BasicCallback.OnTransformChildrenChanged, luaInstance, this);

    public virtual void OnTransformParentChanged() => callbacks.Forward((int)BasicCallback.OnTransformParentChanged, luaInstance, this);

    /// <summary>
    /// The public methods are declared new, so a call through a base-typed reference would not
    /// reach them. These overrides do reach them, and virtual dispatch then picks a subclass's
    /// version.
    /// </summary>
    protected sealed override void EngineAwake() => Awake();

    protected sealed override void EngineOnEnable() => OnEnable();

    protected sealed override void EngineStart() => Start();

    protected sealed override void EngineOnDisable() => OnDisable();

    protected sealed override void EngineOnDestroy() => OnDestroy();

    protected sealed override void EngineOnApplicationQuit() => OnApplicationQuit();

    protected sealed override void EngineOnApplicationPause(bool value) => OnApplicationPause(value);

    protected sealed override void EngineOnApplicationFocus(bool value) => OnApplicationFocus(value);
}
