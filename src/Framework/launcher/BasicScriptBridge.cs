using Vantor;

namespace UnusedInVesk;

/// <summary>
/// Receives the lifecycle, focus and pause callbacks from the frame loop and hands them to the script bridge above
/// it, whose public forwarders carry the callbacks' own names (a class cannot both override the engine's protected
/// method and offer a public one of the same name).
/// </summary>
public abstract class BasicScriptBridge : ScriptBehaviourBase
{
    private protected BasicScriptBridge(ScriptCallbackNames names) : base(names)
    {
    }

    protected sealed override void Awake() => EngineAwake();

    protected abstract void EngineAwake();

    protected sealed override void OnEnable() => EngineOnEnable();

    protected abstract void EngineOnEnable();

    protected sealed override void Start() => EngineStart();

    protected abstract void EngineStart();

    protected sealed override void OnDisable() => EngineOnDisable();

    protected abstract void EngineOnDisable();

    protected sealed override void OnDestroy() => EngineOnDestroy();

    protected abstract void EngineOnDestroy();

    protected sealed override void OnApplicationQuit() => EngineOnApplicationQuit();

    protected abstract void EngineOnApplicationQuit();

    protected sealed override void OnApplicationPause(bool paused) => EngineOnApplicationPause(paused);

    protected abstract void EngineOnApplicationPause(bool paused);

    protected sealed override void OnApplicationFocus(bool focused) => EngineOnApplicationFocus(focused);

    protected abstract void EngineOnApplicationFocus(bool focused);
}
