/*
 * Keeps six delegate slots, three for collisions and three for triggers; a public setter fills a
 * slot, and the private handler of the matching event passes its argument to whatever the slot
 * holds at that moment.
 */
using Vantor;

/// <summary>One script callback per collision and trigger event of the object's colliders; setting one replaces the one before.</summary>
public class ColliderCollision : Behaviour
{
    public delegate void OnCollisionDelegate(Collision collision);

    public delegate void OnTriggerDelegate(Collider other);

    /// <summary>
    /// Null until its setter runs; an event that arrives meanwhile is dropped, not kept for a later
    /// callback.
    /// </summary>
    private OnCollisionDelegate? collEnterDelegate;
    private OnCollisionDelegate? collStayDelegate;
    private OnCollisionDelegate? collExitDelegate;
    private OnTriggerDelegate? trigEnterDelegate;
    private OnTriggerDelegate? trigStayDelegate;
    private OnTriggerDelegate? trigExitDelegate;

    /// <summary>
    /// Passing null empties the slot, which is how a script unregisters, as there is no remove
    /// method.
    /// </summary>
    public void OnCollEnter(OnCollisionDelegate? callback) => collEnterDelegate = callback;

    public void OnCollStay(OnCollisionDelegate? callback) => collStayDelegate = callback;

    public void OnCollExit(OnCollisionDelegate? callback) => collExitDelegate = callback;

    public void OnTrigEnter(OnTriggerDelegate? callback) => trigEnterDelegate = callback;

    public void OnTrigStay(OnTriggerDelegate? callback) => trigStayDelegate = callback;

    public void OnTrigExit(OnTriggerDelegate? callback) => trigExitDelegate = callback;

    /// <summary>
    /// Overrides nothing and has no caller in this class, so the compiler does not catch a changed
    /// name or parameter.
    /// </summary>
    private void OnCollisionEnter(Collision collision) => collEnterDelegate?.Invoke(collision);

    private void OnCollisionStay(Collision collision) => collStayDelegate?.Invoke(collision);

    private void OnCollisionExit(Collision collision) => collExitDelegate?.Invoke(collision);

    private void OnTriggerEnter(Collider other) => trigEnterDelegate?.Invoke(other);

    private void OnTriggerStay(Collider other) => trigStayDelegate?.Invoke(other);

    private void OnTriggerExit(Collider other) => trigExitDelegate?.Invoke(other);
}
