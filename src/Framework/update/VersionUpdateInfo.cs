namespace GameEngine;

/// <summary>
/// One entry of a version list: a content file with its size, digest, module and branch. Entries are shared by
/// reference between lists; <see cref="Copy"/> makes an independent one.
/// </summary>
public class VersionUpdateInfo
{
    /// <summary>File size in bytes.</summary>
    public long m_Length;

    /// <summary>Identity of the file's content: equal texts mean the same content.</summary>
    public string? m_hashCode;

    /// <summary>MD5 of the file as 32 lower-case hex digits.</summary>
    public string? m_md5;

    /// <summary>Path relative to the content root, '/'-separated, beginning with the module folder.</summary>
    public string? m_ResourceName;

    /// <summary>Where the file lies on the update server; set when a list is parsed.</summary>
    public string? m_ResourceDownloadUrl;

    /// <summary>Where the file lies in the local tree; set when a list is parsed.</summary>
    public string? m_ResourcePath;

    /// <summary>The minor version in which the file last changed; selects its server folder.</summary>
    public int m_BranchVersion;

    /// <summary>The module the file belongs to.</summary>
    public int m_BranchPackage;

    /// <summary>Retry budget of the file's download, copied from the list when parsed.</summary>
    public int m_MaxDownloadCount;

    /// <summary>Where the file is to be loaded from (0 or 1).</summary>
    public int m_loadType;

    /// <summary>Carried through reading and writing unchanged.</summary>
    public int m_offset;

    public VersionUpdateInfo Copy() => (VersionUpdateInfo)MemberwiseClone();
}
