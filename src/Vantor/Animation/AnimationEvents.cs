namespace Vantor;

/// <summary>Calls an animation event's method on the components of an object, as send-message does.</summary>
internal static class AnimationEvents
{
    /// <summary>True when at least one component had a fitting method.</summary>
    public static bool Deliver(SceneObject target, AnimationEvent animationEvent)
    {
        if (string.IsNullOrEmpty(animationEvent.FunctionName))
        {
            return false;
        }

        bool received = false;
        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsDestroyed && MethodByName.InvokeAnimationEvent(component, animationEvent))
            {
                received = true;
            }
        }

        return received;
    }
}
