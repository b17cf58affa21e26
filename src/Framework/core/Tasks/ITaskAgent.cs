namespace GameEngine;

/// <summary>An agent of a <see cref="TaskPool{T}"/>: works on one task at a time.</summary>
public interface ITaskAgent<T> where T : TaskBase
{
    /// <summary>The task it works on, or null.</summary>
    T? Task { get; }

    void Initialize();

    void Update(float elapseSeconds, float realElapseSeconds);

    void Shutdown();

    StartTaskStatus Start(T task);

    /// <summary>Forgets the task and gets ready for another.</summary>
    void Reset();

    /// <summary>
    /// The helper component the agent drives, or null. A withdrawal matches a working agent that drives the
    /// same live helper; agents without one match only themselves.
    /// </summary>
    object? Helper => null;
}
