using Vantor;

namespace GameEngine;

/// <summary>The scene component that owns an <see cref="EventManager"/> and drains it every frame.</summary>
public sealed class EventComponent : Behaviour
{
    private readonly EventManager m_EventManager = new();

    public int EventHandlerCount => m_EventManager.EventHandlerCount;

    public int EventCount => m_EventManager.EventCount;

    public int Count(int id) => m_EventManager.Count(id);

    public bool Check(int id, EventHandler<GameEventArgs> handler) => m_EventManager.Check(id, handler);

    public void Subscribe(int id, EventHandler<GameEventArgs> handler) => m_EventManager.Subscribe(id, handler);

    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler) => m_EventManager.Unsubscribe(id, handler);

    public void SetDefaultHandler(EventHandler<GameEventArgs>? handler) => m_EventManager.SetDefaultHandler(handler);

    /// <summary>Queues the event for this component's next frame. Safe from any thread.</summary>
    public void Fire(object? sender, GameEventArgs e) => m_EventManager.Fire(sender, e);

    public void FireNow(object? sender, GameEventArgs e) => m_EventManager.FireNow(sender, e);

    protected override void Update() => m_EventManager.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    // The queued events and handlers die with the component, so no handler outlives the scene it was made for.
    protected override void OnDestroy() => m_EventManager.Shutdown();
}
