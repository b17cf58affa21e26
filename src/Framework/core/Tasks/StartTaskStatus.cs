namespace GameEngine;

/// <summary>An agent's answer when asked to start a task.</summary>
public enum StartTaskStatus : byte
{
    /// <summary>Finished at once.</summary>
    Done = 0,

    /// <summary>Started; the agent keeps working on it.</summary>
    CanResume = 1,

    /// <summary>The agent cannot take it now; the task keeps waiting.</summary>
    HasToWait = 2,

    /// <summary>Failed to start; the task is dropped (reporting it is the agent's business).</summary>
    UnknownError = 3,
}
