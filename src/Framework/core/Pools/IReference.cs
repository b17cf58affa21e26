namespace GameEngine;

/// <summary>An object that <see cref="ReferencePool"/> recycles.</summary>
public interface IReference
{
    /// <summary>Resets the object to its freshly made state before it waits in the pool.</summary>
    void Clear();
}
