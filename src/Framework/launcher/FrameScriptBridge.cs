using Vantor;

namespace UnusedInVesk;

/// <summary>
/// Receives the lifecycle callbacks and the per-frame, late per-frame and fixed-step ones from the frame loop and
/// hands them to the script bridge above it, whose public forwarders carry the callbacks' own names (a class cannot
/// both override the engine's protected method and offer a public one of the same name).
/// </summary>
public abstract class FrameScriptBridge : BasicScriptBridge
{
    private protected FrameScriptBridge(ScriptCallbackNames names) : base(names)
    {
    }

    protected sealed override void Update() => EngineUpdate();

    protected abstract void EngineUpdate();

    protected sealed override void LateUpdate() => EngineLateUpdate();

    protected abstract void EngineLateUpdate();

    protected sealed override void FixedUpdate() => EngineFixedUpdate();

    protected abstract void EngineFixedUpdate();
}
