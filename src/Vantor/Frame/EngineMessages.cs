/*
 * Holds one shared key object per engine callback and delivers a callback to the components of one
 * object or of a whole hierarchy. Each Send overload walks the component list, keeps the active
 * and enabled behaviours and asks their Receivers for the delegate cached under the message;
 * without one, the behaviour is passed over. The overloads differ in the delegate type they test
 * for, which follows the number and types of the message's arguments. SendToTree repeats the plain
 * Send for each node, and HasReceiver makes the same lookup without calling.
 */
namespace Vantor;

/// <summary>The callbacks the engine sends by name, and the sending.</summary>
public static class EngineMessages
{
    /// <summary>
    /// Each message takes its own Id when constructed, and MessageReceivers caches by that Id, not
    /// by name. A second instance with the same name would be resolved and cached separately, so
    /// senders share these static ones. The type argument decides which parameter a receiving
    /// method may have.
    /// </summary>
    public static readonly EngineMessage<Collision> CollisionEnter = new("OnCollisionEnter");
    public static readonly EngineMessage<Collision> CollisionStay = new("OnCollisionStay");
    public static readonly EngineMessage<Collision> CollisionExit = new("OnCollisionExit");
    public static readonly EngineMessage<Collision2D> CollisionEnter2D = new("OnCollisionEnter2D");
    public static readonly EngineMessage<Collision2D> CollisionStay2D = new("OnCollisionStay2D");
    public static readonly EngineMessage<Collision2D> CollisionExit2D = new("OnCollisionExit2D");
    public static readonly EngineMessage<Collider> TriggerEnter = new("OnTriggerEnter");
    public static readonly EngineMessage<Collider> TriggerStay = new("OnTriggerStay");
    public static readonly EngineMessage<Collider> TriggerExit = new("OnTriggerExit");
    public static readonly EngineMessage<Collider2D> TriggerEnter2D = new("OnTriggerEnter2D");
    public static readonly EngineMessage<Collider2D> TriggerStay2D = new("OnTriggerStay2D");
    public static readonly EngineMessage<Collider2D> TriggerExit2D = new("OnTriggerExit2D");
    public static readonly EngineMessage BecameVisible = new("OnBecameVisible");
    public static readonly EngineMessage BecameInvisible = new("OnBecameInvisible");
    public static readonly EngineMessage TransformParentChanged = new("OnTransformParentChanged");
    public static readonly EngineMessage TransformChildrenChanged = new("OnTransformChildrenChanged");
    public static readonly EngineMessage AnimatorMove = new("OnAnimatorMove");
    public static readonly EngineMessage PreCull = new("OnPreCull");
    public static readonly EngineMessage PreRender = new("OnPreRender");
    public static readonly EngineMessage PostRender = new("OnPostRender");
    public static readonly EngineMessage WillRenderObject = new("OnWillRenderObject");
    public static readonly EngineMessage RenderObject = new("OnRenderObject");
    /// <summary>
    /// The second argument may be null, so a receiving method must allow for that. A method with
    /// only one parameter does not receive this message.
    /// </summary>
    public static readonly EngineMessage<RenderTexture, RenderTexture?> RenderImage = new("OnRenderImage");
    public static readonly EngineMessage ParticleSystemStopped = new("OnParticleSystemStopped");
    public static readonly EngineMessage<SceneObject> ParticleCollision = new("OnParticleCollision");
    public static readonly EngineMessage ParticleTrigger = new("OnParticleTrigger");

    /// <summary>
    /// Calls the message's method on every behaviour of <paramref name="target"/> that is active and enabled and
    /// declares it, in component order. A failing callback is logged and the others still run.
    /// </summary>
    public static void Send(SceneObject target, EngineMessage message)
    {
        var components = target.ComponentList;
        // The count is read again on each round, so the bound follows the list if a callback
        // changes its length.
        for (int i = 0; i < components.Count; i++)
        {
            // The state is tested right before each call, so a callback that disables a later
            // behaviour keeps the message from it. A message with an argument resolves to a
            // delegate of another type, which fails this test, so passing one to this overload
            // calls nothing.
            if (components[i] is Behaviour { IsActiveAndEnabled: true } behaviour
                && behaviour.Receivers.Get(message) is Action<Behaviour> call)
            {
                // The try sits inside the loop, so an exception ends just this behaviour's call.
                try
                {
                    call(behaviour);
                }
                catch (Exception exception)
                {
                    EngineLog.LogException(exception);
                }
            }
        }
    }

    /// <inheritdoc cref="Send(SceneObject, EngineMessage)"/>
    public static void Send<T>(SceneObject target, EngineMessage<T> message, T argument)
    {
        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            // The cached delegate is built for the message's declared type T even when the
            // method's parameter is a base of T, so this one type test covers both kinds of
            // method.
            if (components[i] is Behaviour { IsActiveAndEnabled: true } behaviour
                && behaviour.Receivers.Get(message) is Action<Behaviour, T> call)
            {
                try
                {
                    // The receivers get the same argument in turn, so a change that one method
                    // makes to a reference-type argument is seen by the next.
                    call(behaviour, argument);
                }
                catch (Exception exception)
                {
                    EngineLog.LogException(exception);
                }
            }
        }
    }

    /// <inheritdoc cref="Send(SceneObject, EngineMessage)"/>
    public static void Send<T1, T2>(SceneObject target, EngineMessage<T1, T2> message, T1 first, T2 second)
    {
        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            // The lookup goes by the message's declared types, so a null argument has no effect on
            // which method is found.
            if (components[i] is Behaviour { IsActiveAndEnabled: true } behaviour
                && behaviour.Receivers.Get(message) is Action<Behaviour, T1, T2> call)
            {
                try
                {
                    call(behaviour, first, second);
                }
                catch (Exception exception)
                {
                    EngineLog.LogException(exception);
                }
            }
        }
    }

    /// <summary>Whether a behaviour of <paramref name="target"/> that is active and enabled declares the message.</summary>
    public static bool HasReceiver(SceneObject target, EngineMessage message)
    {
        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            // A type that lacks the method has a null cached for it, so asking again costs an
            // array read instead of reflection.
            if (components[i] is Behaviour { IsActiveAndEnabled: true } behaviour && behaviour.Receivers.Get(message) != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Sends a message without an argument to <paramref name="target"/> and every object below it, parents first.</summary>
    public static void SendToTree(SceneObject target, EngineMessage message)
    {
        using var walk = new HierarchyWalk(target.Transform);
        while (walk.MoveNext(out var node))
        {
            // Send tests each behaviour on the node itself, so a node without an enabled receiver
            // does not end the walk.
            Send(node.SceneObject, message);
        }
    }
}
