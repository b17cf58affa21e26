namespace GameEngine;

/// <summary>
/// Pooled event arguments. Each concrete class returns its own fixed id, so <see cref="Id"/> stays valid after
/// <see cref="Clear"/>.
/// </summary>
public abstract class EventArgsBase : EventArgs, IReference
{
    public abstract int Id { get; }

    public abstract void Clear();
}
