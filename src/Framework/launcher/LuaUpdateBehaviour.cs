/*
 * Forwards the two per-frame engine steps to a Lua table, from the sealed Engine overrides through
 * the public virtual methods to the slots numbered by UpdateCallback.
 */
using UnusedInVesk;
using Vesk;

/// <summary>A scene component that forwards only the per-frame and late per-frame callbacks to a script table.</summary>
public class LuaUpdateBehaviour : UpdateScriptBridge
{
    /// <summary>
    /// Built from UpdateCallback, so these slot numbers are not interchangeable with FrameCallback
    /// values.
    /// </summary>
    internal static readonly ScriptCallbackNames CallbackNames = ScriptCallbackNames.Of<UpdateCallback>();

    public float updateInterval = 0.1f;

    public float lastUpdateTime;

    public float lateUpdateInterval = 10.0f;

    public float lastLateUpdateTime;

    public LuaUpdateBehaviour() : base(CallbackNames)
    {
    }

    /// <summary>
    /// Forwards on every call without comparing times; the throttled variant is the override in
    /// LuaFullBehaviour.
    /// </summary>
    public new virtual void Update() => callbacks.Forward((int)UpdateCallback.Update, luaInstance, this);

    public new virtual void LateUpdate() => callbacks.Forward((int)UpdateCallback.LateUpdate, luaInstance, this);

    protected sealed override void EngineUpdate() => Update();

    protected sealed override void EngineLateUpdate() => LateUpdate();
}
