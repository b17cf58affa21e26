using Vantor;
using Vesk;

/// <summary>
/// A <see cref="LuaBehaviour"/> that also forwards forty more engine callbacks (collisions, triggers, joints,
/// particles, rendering, networking) and throttles the per-frame and late per-frame calls: "Update" runs when
/// <see cref="LuaBehaviour.updateInterval"/> of game time has passed since the last one, "LateUpdate" likewise with
/// <see cref="LuaBehaviour.lateUpdateInterval"/>.
/// </summary>
public class LuaFullBehaviour : LuaBehaviour
{
    internal static readonly ScriptCallbackNames FullCallbackNames = LuaBehaviour.CallbackNames.Append(
        "OnAnimatorIK", "OnAnimatorMove", "OnCollisionEnter", "OnCollisionEnter2D", "OnCollisionExit",
        "OnCollisionExit2D", "OnCollisionStay", "OnCollisionStay2D", "OnConnectedToServer",
        "OnControllerColliderHit", "OnDisconnectedFromServer", "OnDrawGizmos", "OnDrawGizmosSelected",
        "OnFailedToConnect", "OnFailedToConnectToMasterServer", "OnJointBreak", "OnJointBreak2D",
        "OnMasterServerEvent", "OnNetworkInstantiate", "OnParticleCollision", "OnParticleSystemStopped",
        "OnParticleTrigger", "OnParticleUpdateJobScheduled", "OnPlayerConnected", "OnPlayerDisconnected",
        "OnPostRender", "OnPreCull", "OnPreRender", "OnRenderImage", "OnRenderObject", "OnSerializeNetworkView",
        "OnServerInitialized", "OnTriggerEnter", "OnTriggerEnter2D", "OnTriggerExit", "OnTriggerExit2D",
        "OnTriggerStay", "OnTriggerStay2D", "OnWillRenderObject", "Reset");

    private const int UpdateSlot = 2;
    private const int LateUpdateSlot = 4;

    public LuaFullBehaviour() : base(FullCallbackNames)
    {
    }

    /// <summary>At most once per <see cref="LuaBehaviour.updateInterval"/> of game time; a bound table is not required.</summary>
    public override void Update()
    {
        if (callbacks[UpdateSlot] is not { } function)
        {
            return;
        }

        float now = (float)Time.ScaledTime;
        if (now - lastUpdateTime >= updateInterval)
        {
            lastUpdateTime = now;
            function.Call(this);
        }
    }

    /// <summary>At most once per <see cref="LuaBehaviour.lateUpdateInterval"/> of game time; a bound table is not required.</summary>
    public override void LateUpdate()
    {
        if (callbacks[LateUpdateSlot] is not { } function)
        {
            return;
        }

        float now = (float)Time.ScaledTime;
        if (now - lastLateUpdateTime >= lateUpdateInterval)
        {
            lastLateUpdateTime = now;
            function.Call(this);
        }
    }

    public virtual void OnAnimatorIK() => callbacks.Forward(17, luaInstance, this);

    public virtual void OnAnimatorMove() => callbacks.Forward(18, luaInstance, this);

    public virtual void OnCollisionEnter(Collision collision) => callbacks.Forward(19, luaInstance, this, collision);

    public virtual void OnCollisionEnter2D(Collision2D collision) => callbacks.Forward(20, luaInstance, this, collision);

    public virtual void OnCollisionExit(Collision collision) => callbacks.Forward(21, luaInstance, this, collision);

    public virtual void OnCollisionExit2D(Collision2D collision) => callbacks.Forward(22, luaInstance, this, collision);

    public virtual void OnCollisionStay(Collision collision) => callbacks.Forward(23, luaInstance, this, collision);

    public virtual void OnCollisionStay2D(Collision2D collision) => callbacks.Forward(24, luaInstance, this, collision);

    public virtual void OnDisconnectedFromServer() => callbacks.Forward(27, luaInstance, this);

    public virtual void OnDrawGizmos() => callbacks.Forward(28, luaInstance, this);

    public virtual void OnDrawGizmosSelected() => callbacks.Forward(29, luaInstance, this);

    public virtual void OnFailedToConnect() => callbacks.Forward(30, luaInstance, this);

    public virtual void OnFailedToConnectToMasterServer() => callbacks.Forward(31, luaInstance, this);

    public virtual void OnJointBreak(float breakForce) => callbacks.Forward(32, luaInstance, this, breakForce);

    public virtual void OnJointBreak2D(Joint2D brokenJoint) => callbacks.Forward(33, luaInstance, this, brokenJoint);

    public virtual void OnMasterServerEvent() => callbacks.Forward(34, luaInstance, this);

    public virtual void OnNetworkInstantiate() => callbacks.Forward(35, luaInstance, this);

    public virtual void OnParticleCollision(SceneObject other) => callbacks.Forward(36, luaInstance, this, other);

    public virtual void OnParticleSystemStopped() => callbacks.Forward(37, luaInstance, this);

    public virtual void OnParticleTrigger() => callbacks.Forward(38, luaInstance, this);

    public virtual void OnParticleUpdateJobScheduled() => callbacks.Forward(39, luaInstance, this);

    public virtual void OnPlayerConnected() => callbacks.Forward(40, luaInstance, this);

    public virtual void OnPlayerDisconnected() => callbacks.Forward(41, luaInstance, this);

    public virtual void OnPostRender() => callbacks.Forward(42, luaInstance, this);

    public virtual void OnPreCull() => callbacks.Forward(43, luaInstance, this);

    public virtual void OnPreRender() => callbacks.Forward(44, luaInstance, this);

    public virtual void OnRenderImage(RenderTexture source, RenderTexture destination) => callbacks.Forward(45, luaInstance, this, source, destination);

    public virtual void OnRenderObject() => callbacks.Forward(46, luaInstance, this);

    public virtual void OnSerializeNetworkView() => callbacks.Forward(47, luaInstance, this);

    public virtual void OnServerInitialized() => callbacks.Forward(48, luaInstance, this);

    public virtual void OnTriggerEnter(Collider other) => callbacks.Forward(49, luaInstance, this, other);

    public virtual void OnTriggerEnter2D(Collider2D other) => callbacks.Forward(50, luaInstance, this, other);

    public virtual void OnTriggerExit(Collider other) => callbacks.Forward(51, luaInstance, this, other);

    public virtual void OnTriggerExit2D(Collider2D other) => callbacks.Forward(52, luaInstance, this, other);

    public virtual void OnTriggerStay(Collider other) => callbacks.Forward(53, luaInstance, this, other);

    public virtual void OnTriggerStay2D(Collider2D other) => callbacks.Forward(54, luaInstance, this, other);

    public virtual void OnWillRenderObject() => callbacks.Forward(55, luaInstance, this);

    public virtual void Reset() => callbacks.Forward(56, luaInstance, this);

    // The mouse-over-collider messages reach this component and do nothing.
    public void OnMouseDown()
    {
    }

    public void OnMouseDrag()
    {
    }

    public void OnMouseEnter()
    {
    }

    public void OnMouseExit()
    {
    }

    public void OnMouseOver()
    {
    }

    public void OnMouseUp()
    {
    }

    public void OnMouseUpAsButton()
    {
    }
}
