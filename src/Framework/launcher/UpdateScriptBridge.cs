using Vantor;

namespace UnusedInVesk;

/// <summary>
/// Receives the per-frame and late per-frame callbacks from the frame loop and hands them to the script bridge
/// above it, whose public forwarders carry the callbacks' own names (a class cannot both override the engine's
/// protected method and offer a public one of the same name).
/// </summary>
public abstract class UpdateScriptBridge : ScriptBehaviourBase
{
    private protected UpdateScriptBridge(ScriptCallbackNames names) : base(names)
    {
    }

    protected sealed override void Update() => EngineUpdate();

    protected abstract void EngineUpdate();

    protected sealed override void LateUpdate() => EngineLateUpdate();

    protected abstract void EngineLateUpdate();
}
