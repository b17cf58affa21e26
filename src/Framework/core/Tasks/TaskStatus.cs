namespace GameEngine;

/// <summary>Where a task of a <see cref="TaskPool{T}"/> stands.</summary>
public enum TaskStatus : byte
{
    /// <summary>Waiting for a free agent.</summary>
    Todo = 0,

    /// <summary>On an agent.</summary>
    Doing = 1,

    /// <summary>Marked done by its agent; released at the pool's next update.</summary>
    Done = 2,
}
