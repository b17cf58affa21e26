/*
 * Extends the script component with further engine callbacks and limits how often the per-frame
 * functions run. The plain callbacks go through callbacks.Forward with the bound table, while
 * Update and LateUpdate fetch the function from its slot themselves, compare scaled game time with
 * the last accepted call and invoke it directly. Both enums index the one callbacks object,
 * inherited callbacks by FrameCallback and the added ones by FullCallback. The engine entry points
 * and OnDestroy are inherited from LuaBehaviour.
 */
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
    /// <summary>
    /// The frame names come first and the additional ones follow. FullCallback values must
    /// therefore continue after those of FrameCallback; an overlap would make two callbacks share a
    /// slot.
    /// </summary>
    internal static readonly ScriptCallbackNames FullCallbackNames = LuaBehaviour.CallbackNames.Append<FullCallback>();

    /// <summary>
    /// Passes the combined list to the constructor that takes names; the parameterless base
    /// constructor would provide only the frame names, leaving the FullCallback numbers without
    /// matching entries.
    /// </summary>
    public LuaFullBehaviour() : base(FullCallbackNames)
    {
    }

    /// <summary>At most once per <see cref="LuaBehaviour.updateInterval"/> of game time; a bound table is not required.</summary>
    public override void Update()
    {
        // Indexed by FrameCallback although this class has its own enum, because the inherited
        // slots keep their numbers in the combined list.
        if (callbacks[(int)FrameCallback.Update] is not { } function)
        {
            // Leaves before the clock is read, so lastUpdateTime does not move while the slot is
            // empty. A function stored later can run on the next call if the interval has already
            // passed.
            return;
        }

        // Scaled game time, so the interval stretches or shrinks with the time scale.
        float now = (float)Time.ScaledTime;
        // With the default 0.1 and calls 0.04 s apart from time 0, 0.04 and 0.08 are skipped and
        // 0.12 runs. The next run is at 0.24, not 0.20, since the wait counts from the accepted
        // call and the excess is not carried over.
        if (now - lastUpdateTime >= updateInterval)
        {
            // Stored before the script runs, so a function that throws waits a full interval
            // instead of being retried on the next frame.
            lastUpdateTime = now;
            function.Call(this);
        }
    }

    /// <summary>At most once per <see cref="LuaBehaviour.lateUpdateInterval"/> of game time; a bound table is not required.</summary>
    public override void LateUpdate()
    {
        // Independent of "Update": this has its own slot, interval and last time, so either
        // function can be absent without affecting the other.
        if (callbacks[(int)FrameCallback.LateUpdate] is not { } function)
        {
            return;
        }

        float now = (float)Time.ScaledTime;
        // With the default 10 and a last time of 0, a component created at game time 3 gets its
        // first late call once the clock reaches 10, while one created at 25 gets it on its first
        // late frame.
        if (now - lastLateUpdateTime >= lateUpdateInterval)
        {
            // Set to the current time, not to the last time plus 10, so a long gap leads to one
            // call and no series of catch-up calls.
            lastLateUpdateTime = now;
            function.Call(this);
        }
    }

    public virtual void OnAnimatorIK() => callbacks.Forward((int)FullCallback.OnAnimatorIK, luaInstance, this);

    public virtual void OnAnimatorMove() => callbacks.Forward((int)FullCallback.OnAnimatorMove, luaInstance, this);

    /// <summary>
    /// The collision object is handed on as received, after the component. The 2D variants use
    /// separate slots and types, so a script needs a function for each kind it handles.
    /// </summary>
    public virtual void OnCollisionEnter(Collision collision) => callbacks.Forward((int)FullCallback.OnCollisionEnter, luaInstance, this, collision);

    public virtual void OnCollisionEnter2D(Collision2D collision) => callbacks.Forward((int)FullCallback.OnCollisionEnter2D, luaInstance, this, collision);

    public virtual void OnCollisionExit(Collision collision) => callbacks.Forward((int)FullCallback.OnCollisionExit, luaInstance, this, collision);

    public virtual void OnCollisionExit2D(Collision2D collision) => callbacks.Forward((int)FullCallback.OnCollisionExit2D, luaInstance, this, collision);

    public virtual void OnCollisionStay(Collision collision) => callbacks.Forward((int)FullCallback.OnCollisionStay, luaInstance, this, collision);

    /// <summary>
    /// Not throttled: the intervals above apply to "Update" and "LateUpdate", and each stay event
    /// is forwarded as it arrives.
    /// </summary>
    public virtual void OnCollisionStay2D(Collision2D collision) => callbacks.Forward((int)FullCallback.OnCollisionStay2D, luaInstance, this, collision);

    public virtual void OnDisconnectedFromServer() => callbacks.Forward((int)FullCallback.OnDisconnectedFromServer, luaInstance, this);

    public virtual void OnDrawGizmos() => callbacks.Forward((int)FullCallback.OnDrawGizmos, luaInstance, this);

    public virtual void OnDrawGizmosSelected() => callbacks.Forward((int)FullCallback.OnDrawGizmosSelected, luaInstance, this);

    public virtual void OnFailedToConnect() => callbacks.Forward((int)FullCallback.OnFailedToConnect, luaInstance, this);

    public virtual void OnFailedToConnectToMasterServer() => callbacks.Forward((int)FullCallback.OnFailedToConnectToMasterServer, luaInstance, this);

    /// <summary>
    /// The script receives the breaking force as a number here, whereas the 2D version below passes
    /// the broken joint itself.
    /// </summary>
    public virtual void OnJointBreak(float breakForce) => callbacks.Forward((int)FullCallback.OnJointBreak, luaInstance, this, breakForce);

    public virtual void OnJointBreak2D(Joint2D brokenJoint) => callbacks.Forward((int)FullCallback.OnJointBreak2D, luaInstance, this, brokenJoint);

    public virtual void OnMasterServerEvent() => callbacks.Forward((int)FullCallback.OnMasterServerEvent, luaInstance, this);

    public virtual void OnNetworkInstantiate() => callbacks.Forward((int)FullCallback.OnNetworkInstantiate, luaInstance, this);

    public virtual void OnParticleCollision(SceneObject other) => callbacks.Forward((int)FullCallback.OnParticleCollision, luaInstance, this, other);

    public virtual void OnParticleSystemStopped() => callbacks.Forward((int)FullCallback.OnParticleSystemStopped, luaInstance, this);

    public virtual void OnParticleTrigger() => callbacks.Forward((int)FullCallback.OnParticleTrigger, luaInstance, this);

    public virtual void OnParticleUpdateJobScheduled() => callbacks.Forward((int)FullCallback.OnParticleUpdateJobScheduled, luaInstance, this);

    public virtual void OnPlayerConnected() => callbacks.Forward((int)FullCallback.OnPlayerConnected, luaInstance, this);

    public virtual void OnPlayerDisconnected() => callbacks.Forward((int)FullCallback.OnPlayerDisconnected, luaInstance, this);

    public virtual void OnPostRender() => callbacks.Forward((int)FullCallback.OnPostRender, luaInstance, this);

    public virtual void OnPreCull() => callbacks.Forward((int)FullCallback.OnPreCull, luaInstance, this);

    public virtual void OnPreRender() => callbacks.Forward((int)FullCallback.OnPreRender, luaInstance, this);

    /// <summary>
    /// Two arguments follow the component, source before destination. Nothing is drawn or copied
    /// here, so filling the destination is left to the script function.
    /// </summary>
    public virtual void OnRenderImage(RenderTexture source, RenderTexture destination) => callbacks.Forward((int)FullCallback.OnRenderImage, luaInstance, this, source, destination);

    public virtual void OnRenderObject() => callbacks.Forward((int)FullCallback.OnRenderObject, luaInstance, this);

    public virtual void OnSerializeNetworkView() => callbacks.Forward((int)FullCallback.OnSerializeNetworkView, luaInstance, this);

    public virtual void OnServerInitialized() => callbacks.Forward((int)FullCallback.OnServerInitialized, luaInstance, this);

    public virtual void OnTriggerEnter(Collider other) => callbacks.Forward((int)FullCallback.OnTriggerEnter, luaInstance, this, other);

    public virtual void OnTriggerEnter2D(Collider2D other) => callbacks.Forward((int)FullCallback.OnTriggerEnter2D, luaInstance, this, other);

    public virtual void OnTriggerExit(Collider other) => callbacks.Forward((int)FullCallback.OnTriggerExit, luaInstance, this, other);

    public virtual void OnTriggerExit2D(Collider2D other) => callbacks.Forward((int)FullCallback.OnTriggerExit2D, luaInstance, this, other);

    public virtual void OnTriggerStay(Collider other) => callbacks.Forward((int)FullCallback.OnTriggerStay, luaInstance, this, other);

    public virtual void OnTriggerStay2D(Collider2D other) => callbacks.Forward((int)FullCallback.OnTriggerStay2D, luaInstance, this, other);

    public virtual void OnWillRenderObject() => callbacks.Forward((int)FullCallback.OnWillRenderObject, luaInstance, this);

    /// <summary>
    /// Goes to the script function of that name and does not itself restore the interval or
    /// last-time fields.
    /// </summary>
    public virtual void Reset() => callbacks.Forward((int)FullCallback.Reset, luaInstance, this);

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

    /// <summary>
    /// Like the other mouse methods it is not virtual and uses no slot, so a table function of the
    /// same name is not called from here.
    /// </summary>
    public void OnMouseUpAsButton()
    {
    }
}
