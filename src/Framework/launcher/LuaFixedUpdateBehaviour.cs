using UnusedInVesk;
using Vesk;

/// <summary>A scene component that forwards only the fixed-step callback to a script table.</summary>
public class LuaFixedUpdateBehaviour : FixedUpdateScriptBridge
{
    internal static readonly ScriptCallbackNames CallbackNames = ScriptCallbackNames.Of<FixedUpdateCallback>();

    public LuaFixedUpdateBehaviour() : base(CallbackNames)
    {
    }

    public new virtual void FixedUpdate() => callbacks.Forward((int)FixedUpdateCallback.FixedUpdate, luaInstance, this);

    protected sealed override void EngineFixedUpdate() => FixedUpdate();
}
