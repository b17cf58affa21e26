using Vantor;

namespace GameEngine;

/// <summary>
/// Dispatches event arguments to the handlers registered per event id, either at once (<see cref="FireNow"/>)
/// or at the next drain (<see cref="Fire"/>, from any thread). Queued records and the arguments themselves come
/// from <see cref="ReferencePool"/> and go back to it once the event has been handled.
/// </summary>
/// <remarks>
/// Subscribing, unsubscribing, <see cref="FireNow"/> and the drain belong to the main thread; only the queue is
/// shared with other threads, and its lock is never held while a handler runs, so a handler may fire events and
/// a worker thread is never blocked behind a slow handler. A handler that throws is logged with its stack and the
/// other handlers still run.
/// </remarks>
public sealed partial class EventPool<T> where T : EventArgsBase
{
    private readonly GameEngineMultiDictionary<int, EventHandler<T>> m_EventHandlers = new();
    private readonly Queue<Event> m_Events = new();
    private readonly PendingArguments m_Pending = new();
    private readonly EventPoolMode m_EventPoolMode;

    // The next handler node of each dispatch in progress, innermost last (a handler may fire another event
    // at once). Unsubscribing moves a cursor past the node it takes out, so a dispatch skips exactly that
    // handler and never walks into a node that went back to the list's cache.
    private LinkedListNode<EventHandler<T>>?[] m_Cursors = new LinkedListNode<EventHandler<T>>?[4];
    private int m_DispatchDepth;
    private EventHandler<T>? m_DefaultHandler;

    public EventPool(EventPoolMode mode)
    {
        m_EventPoolMode = mode;
    }

    /// <summary>Number of event ids that have at least one handler.</summary>
    public int EventHandlerCount => m_EventHandlers.Count;

    /// <summary>Number of queued events.</summary>
    public int EventCount => m_Events.Count;

    public int Count(int id) => m_EventHandlers.TryGetValue(id, out var range) ? range.Count : 0;

    public bool Check(int id, EventHandler<T> handler) => m_EventHandlers.Contains(id, handler);

    /// <summary>
    /// Appends the handler to the id's handlers, unless the mode forbids a second handler or a duplicate;
    /// those subscriptions are ignored silently.
    /// </summary>
    public void Subscribe(int id, EventHandler<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (m_EventHandlers.Contains(id))
        {
            if ((m_EventPoolMode & EventPoolMode.AllowMultiHandler) == 0)
            {
                return;
            }

            if ((m_EventPoolMode & EventPoolMode.AllowDuplicateHandler) == 0 && Check(id, handler))
            {
                return;
            }
        }

        m_EventHandlers.Add(id, handler);
    }

    /// <summary>Removes the first registration of the handler for the id; an absent handler is ignored.</summary>
    public void Unsubscribe(int id, EventHandler<T> handler)
    {
        var node = m_EventHandlers.FindNode(id, handler, out var range);
        if (node == null)
        {
            return;
        }

        for (int i = 0; i < m_DispatchDepth; i++)
        {
            if (m_Cursors[i] == node)
            {
                m_Cursors[i] = node.Next == range.Terminal ? null : node.Next;
            }
        }

        m_EventHandlers.Remove(id, handler);
    }

    /// <summary>Sets the handler for events whose id has none (null removes it).</summary>
    public void SetDefaultHandler(EventHandler<T>? handler) => m_DefaultHandler = handler;

    /// <summary>Queues the event for the next drain. Safe from any thread.</summary>
    public void Fire(object? sender, T e)
    {
        if (e == null)
        {
            throw new GameEngineException("Event is invalid.");
        }

        var record = Event.Create(sender, e);
        m_Pending.Add(e);
        lock (m_Events)
        {
            m_Events.Enqueue(record);
        }
    }

    /// <summary>Handles the event at once on the calling (main) thread.</summary>
    public void FireNow(object? sender, T e)
    {
        if (e == null)
        {
            throw new GameEngineException("Event is invalid.");
        }

        m_Pending.Add(e);
        HandleEvent(sender, e);
    }

    /// <summary>
    /// Handles every queued event, oldest first, including those that handlers fire meanwhile. A pool that
    /// forbids events without handlers ends the drain with that error; the events behind it stay queued.
    /// </summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        while (true)
        {
            Event record;
            lock (m_Events)
            {
                if (m_Events.Count == 0)
                {
                    return;
                }

                record = m_Events.Dequeue();
            }

            object? sender = record.Sender;
            var e = record.EventArgs!;
            ReferencePool.Release(record);
            HandleEvent(sender, e);
        }
    }

    /// <summary>Drops every queued event; their arguments are not released.</summary>
    public void Clear()
    {
        lock (m_Events)
        {
            foreach (var record in m_Events)
            {
                m_Pending.Forget(record.EventArgs!);
            }

            m_Events.Clear();
        }
    }

    /// <summary>Drops the queue, every handler and the default handler; dispatches in progress stop after their current handler.</summary>
    public void Shutdown()
    {
        Clear();
        m_EventHandlers.Clear();
        Array.Clear(m_Cursors);
        m_DefaultHandler = null;
    }

    private void HandleEvent(object? sender, T e)
    {
        bool noHandler = false;
        try
        {
            if (m_EventHandlers.TryGetValue(e.Id, out var range))
            {
                Dispatch(range, sender, e);
            }
            else if (m_DefaultHandler != null)
            {
                Invoke(m_DefaultHandler, sender, e);
            }
            else
            {
                noHandler = (m_EventPoolMode & EventPoolMode.AllowNoHandler) == 0;
            }
        }
        finally
        {
            // The arguments go back to the pool once their last firing has been handled: an object fired
            // twice is released once.
            if (m_Pending.Remove(e))
            {
                ReferencePool.Release(e);
            }
        }

        if (noHandler)
        {
            throw new GameEngineException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Event '{0}' not allow no handler.", e.Id));
        }
    }

    private void Dispatch(GameEngineLinkedListRange<EventHandler<T>> range, object? sender, T e)
    {
        if (m_DispatchDepth == m_Cursors.Length)
        {
            Array.Resize(ref m_Cursors, m_Cursors.Length * 2);
        }

        int slot = m_DispatchDepth++;
        try
        {
            var terminal = range.Terminal;
            var current = range.First;
            while (current != null && current != terminal)
            {
                m_Cursors[slot] = current.Next == terminal ? null : current.Next;
                Invoke(current.Value, sender, e);
                current = m_Cursors[slot];
            }
        }
        finally
        {
            m_Cursors[slot] = null;
            m_DispatchDepth--;
        }
    }

    private static void Invoke(EventHandler<T> handler, object? sender, T e)
    {
        try
        {
            handler(sender, e);
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
    }
}
