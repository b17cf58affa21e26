/*
 * Forwards its event calls to one private pool, so handlers, queue and dispatch state live there.
 * Events passed to Fire wait until the owner calls Update, as EventComponent does each frame;
 * FireNow bypasses that queue.
 */
namespace GameEngine;

/// <summary>
/// The application's event pool: several handlers per id, no duplicates, and events without a handler are
/// dropped silently.
/// </summary>
public sealed class EventManager : IEventManager
{
    /// <summary>
    /// The flags make 1 | 2 = 3; with the duplicate bit (4) unset, subscribing the same handler
    /// twice to an id keeps one registration, so one Unsubscribe removes it.
    /// </summary>
    private readonly EventPool<GameEventArgs> m_EventPool = new(EventPoolMode.AllowNoHandler | EventPoolMode.AllowMultiHandler);

    public int Priority => 7;

    public int EventHandlerCount => m_EventPool.EventHandlerCount;

    public int EventCount => m_EventPool.EventCount;

    public int Count(int id) => m_EventPool.Count(id);

    public bool Check(int id, EventHandler<GameEventArgs> handler) => m_EventPool.Check(id, handler);

    public void Subscribe(int id, EventHandler<GameEventArgs> handler) => m_EventPool.Subscribe(id, handler);

    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler) => m_EventPool.Unsubscribe(id, handler);

    public void SetDefaultHandler(EventHandler<GameEventArgs>? handler) => m_EventPool.SetDefaultHandler(handler);

    public void Fire(object? sender, GameEventArgs e) => m_EventPool.Fire(sender, e);

    public void FireNow(object? sender, GameEventArgs e) => m_EventPool.FireNow(sender, e);

    /// <summary>Handles every queued event.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds) => m_EventPool.Update(elapseSeconds, realElapseSeconds);

    /// <summary>
    /// Queued events are dropped unhandled, and their arguments are not released to the reference
    /// pool.
    /// </summary>
    public void Shutdown() => m_EventPool.Shutdown();
}
