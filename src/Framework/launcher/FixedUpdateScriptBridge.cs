using Vantor;

namespace UnusedInVesk;

/// <summary>
/// Receives the fixed-step callback from the frame loop and hands them to the script bridge above it, whose public
/// forwarders carry the callbacks' own names (a class cannot both override the engine's protected method and offer
/// a public one of the same name).
/// </summary>
public abstract class FixedUpdateScriptBridge : ScriptBehaviourBase
{
    private protected FixedUpdateScriptBridge(ScriptCallbackNames names) : base(names)
    {
    }

    protected sealed override void FixedUpdate() => EngineFixedUpdate();

    protected abstract void EngineFixedUpdate();
}
