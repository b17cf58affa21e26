namespace Vantor.UI;

/// <summary>
/// Sends an event of the event system to an object's handlers: every active, enabled behaviour of the object that
/// implements the handler interface, in component order. A failing handler is logged and the others still run.
/// The event system sends through these, and so may anyone who passes an event on to another object.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler =
        static (handler, data) => handler.OnPointerDown(AsPointer(data));

    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler =
        static (handler, data) => handler.OnPointerUp(AsPointer(data));

    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler =
        static (handler, data) => handler.OnPointerClick(AsPointer(data));

    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler =
        static (handler, data) => handler.OnBeginDrag(AsPointer(data));

    public static readonly EventFunction<IDragHandler> DragHandler =
        static (handler, data) => handler.OnDrag(AsPointer(data));

    public static readonly EventFunction<IEndDragHandler> EndDragHandler =
        static (handler, data) => handler.OnEndDrag(AsPointer(data));

    public static readonly EventFunction<ISubmitHandler> SubmitHandler =
        static (handler, data) => handler.OnSubmit(data);

    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler =
        static (handler, data) => handler.OnPointerEnter(AsPointer(data));

    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler =
        static (handler, data) => handler.OnPointerExit(AsPointer(data));

    /// <summary>Calls <paramref name="functor"/> on each handler of <paramref name="target"/>; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        if (!EngineObject.IsAlive(target))
        {
            return false;
        }

        bool handled = false;
        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler and Behaviour { IsActiveAndEnabled: true })
            {
                handled = true;
                try
                {
                    functor(handler, eventData);
                }
                catch (Exception exception)
                {
                    EngineLog.LogException(exception);
                }
            }
        }

        return handled;
    }

    /// <summary>Sends the event to the first of <paramref name="root"/> and its ancestors that handles it; returns that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor)
        where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        return handler is not null && Execute(handler, eventData, functor) ? handler : null;
    }

    /// <summary>The first of <paramref name="root"/> and its ancestors that has an active, enabled handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        for (var current = EngineObject.IsAlive(root) ? root.Transform : null; current is not null; current = current.Parent)
        {
            if (CanHandleEvent<T>(current.SceneObject))
            {
                return current.SceneObject;
            }
        }

        return null;
    }

    public static bool CanHandleEvent<T>(SceneObject? target) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target))
        {
            return false;
        }

        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T and Behaviour { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private static PointerEventData AsPointer(BaseEventData data) =>
        data as PointerEventData
        ?? throw new ArgumentException("A pointer event needs a PointerEventData, not a " + data.GetType().Name + ".", nameof(data));
}
