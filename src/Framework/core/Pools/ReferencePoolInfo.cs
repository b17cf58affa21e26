/*
 * Carries one type's pool figures to callers as an immutable value that later pool activity does
 * not change. The pool reads the figures one after another while other threads may still acquire
 * or release, so under concurrent use they need not add up with each other.
 */
namespace GameEngine;

/// <summary>A snapshot of the counters of one type's collection in <see cref="ReferencePool"/>.</summary>
public readonly struct ReferencePoolInfo
{
    private readonly Type m_Type;
    private readonly int m_UnusedReferenceCount;
    private readonly int m_UsingReferenceCount;
    private readonly int m_AcquireReferenceCount;
    private readonly int m_ReleaseReferenceCount;
    private readonly int m_AddReferenceCount;
    private readonly int m_RemoveReferenceCount;

    /// <summary>
    /// The six counts share one type, so the compiler does not notice swapped arguments; keep this
    /// order in step with the call in GetAllReferencePoolInfos.
    /// </summary>
    public ReferencePoolInfo(Type type, int unusedReferenceCount, int usingReferenceCount, int acquireReferenceCount,
        int releaseReferenceCount, int addReferenceCount, int removeReferenceCount)
    {
        m_Type = type;
        m_UnusedReferenceCount = unusedReferenceCount;
        m_UsingReferenceCount = usingReferenceCount;
        m_AcquireReferenceCount = acquireReferenceCount;
        m_ReleaseReferenceCount = releaseReferenceCount;
        m_AddReferenceCount = addReferenceCount;
        m_RemoveReferenceCount = removeReferenceCount;
    }

    /// <summary>The pooled type (lower-case: the scripts read it by this name).</summary>
    public Type type => m_Type;

    public int UnusedReferenceCount => m_UnusedReferenceCount;

    public int UsingReferenceCount => m_UsingReferenceCount;

    public int AcquireReferenceCount => m_AcquireReferenceCount;

    public int ReleaseReferenceCount => m_ReleaseReferenceCount;

    public int AddReferenceCount => m_AddReferenceCount;

    public int RemoveReferenceCount => m_RemoveReferenceCount;
}
