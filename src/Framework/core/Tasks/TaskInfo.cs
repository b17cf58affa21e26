/*
 * Holds values copied out of a task when the pool is queried, so later changes to the task's own
 * fields do not show here. The pool fills it through the constructor, and returns the default
 * value when no task has the requested serial id.
 */
namespace GameEngine;

/// <summary>A snapshot of one task of a <see cref="TaskPool{T}"/>; the default value is not valid.</summary>
public readonly struct TaskInfo
{
    private readonly bool m_IsValid;
    private readonly int m_SerialId;
    private readonly string? m_Tag;
    private readonly int m_Priority;
    /// <summary>
    /// Only the reference is copied, so changes inside the object remain visible through the
    /// snapshot.
    /// </summary>
    private readonly object? m_UserData;
    private readonly TaskStatus m_Status;
    private readonly string? m_Description;
    private readonly string? m_downloadPath;
    private readonly string? m_downloadUri;

    public TaskInfo(string? downloadPath, string? downloadUri, int serialId, string? tag, int priority, object? userData,
        TaskStatus status, string? description)
    {
        // Only this constructor sets the flag; a default value skips it and stays false.
        m_IsValid = true;
        m_downloadPath = downloadPath;
        m_downloadUri = downloadUri;
        m_SerialId = serialId;
        m_Tag = tag;
        m_Priority = priority;
        m_UserData = userData;
        m_Status = status;
        m_Description = description;
    }

    public bool IsValid => m_IsValid;

    public int SerialId => m_SerialId;

    public string? Tag => m_Tag;

    public int Priority => m_Priority;

    public object? UserData => m_UserData;

    public TaskStatus Status => m_Status;

    public string? Description => m_Description;

    public string? DownloadPath => m_downloadPath;

    public string? DownloadUri => m_downloadUri;

    /// <summary>The same snapshot, marked valid.</summary>
    public TaskInfo Copy() => new(m_downloadPath, m_downloadUri, m_SerialId, m_Tag, m_Priority, m_UserData, m_Status, m_Description);
}
