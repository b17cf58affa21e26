namespace GameEngine;

/// <summary>The base of the application's event arguments, the ones <see cref="EventManager"/> carries.</summary>
public abstract class GameEventArgs : EventArgsBase
{
}
