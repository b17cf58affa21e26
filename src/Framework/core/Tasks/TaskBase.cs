namespace GameEngine;

/// <summary>A pooled task of a <see cref="TaskPool{T}"/>: serial id, tag, priority (higher runs first), user data and done flag.</summary>
public abstract class TaskBase : IReference
{
    public const int DefaultPriority = 0;

    private int m_SerialId;
    private string? m_Tag;
    private int m_Priority;
    private object? m_UserData;
    private bool m_Done;

    public int SerialId => m_SerialId;

    public string? Tag => m_Tag;

    public int Priority => m_Priority;

    public object? UserData => m_UserData;

    /// <summary>Set by the agent when the task is over.</summary>
    public bool Done
    {
        get => m_Done;
        set => m_Done = value;
    }

    public virtual string? Description => null;

    /// <summary>The target file of a download task; null for other tasks. Task snapshots carry it.</summary>
    public virtual string? DownloadPath => null;

    /// <summary>The address of a download task; null for other tasks. Task snapshots carry it.</summary>
    public virtual string? DownloadUri => null;

    public void Initialize(int serialId, string? tag, int priority, object? userData)
    {
        m_SerialId = serialId;
        m_Tag = tag;
        m_Priority = priority;
        m_UserData = userData;
        m_Done = false;
    }

    public virtual void Clear()
    {
        m_SerialId = 0;
        m_Tag = null;
        m_Priority = 0;
        m_UserData = null;
        m_Done = false;
    }
}
