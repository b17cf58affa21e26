namespace GameEngine;

/// <summary>A script-facing updater that keeps a base address; it has no download manager, so it never downloads.</summary>
public class ResourceUpdater
{
    /// <summary>Never set.</summary>
    public IDownloadManager? m_DownloadManager;

    public string? m_Url;

    public void InitResourceUrlData(string? baseUrl) => m_Url = baseUrl;

    /// <summary>Always false, with no effect.</summary>
    public bool DownloadResource() => false;
}
