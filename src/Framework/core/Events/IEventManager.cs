/*
 * Offers two delivery paths to the same handlers: in EventManager, Fire defers to the next drain,
 * and FireNow finishes dispatching before it returns.
 */
namespace GameEngine;

/// <summary>The queued event system over <see cref="GameEventArgs"/>.</summary>
public interface IEventManager
{
    int EventHandlerCount { get; }

    int EventCount { get; }

    /// <summary>
    /// Zero for an id without handlers.
    /// </summary>
    int Count(int id);

    bool Check(int id, EventHandler<GameEventArgs> handler);

    void Subscribe(int id, EventHandler<GameEventArgs> handler);

    void Unsubscribe(int id, EventHandler<GameEventArgs> handler);

    void SetDefaultHandler(EventHandler<GameEventArgs>? handler);

    void Fire(object? sender, GameEventArgs e);

    void FireNow(object? sender, GameEventArgs e);
}
