using UnusedInVesk;
using Vantor;

/// <summary>
/// The folders that local reads of the web-request helpers may come from: the local and packaged content trees,
/// the persistent data folder, the packaged content folder and the application's data folder.
/// </summary>
internal static class ContentRoots
{
    /// <summary>
    /// The "file://" rule of the fetch helpers: an http(s) or file URL is used as it is; other text that contains
    /// "file://", "https:" or "http" is left as it is too; any other text is a local path and becomes a "file://" URL
    /// only when it lies inside the content roots. Returns null (with the reason) for a local path outside them.
    /// </summary>
    public static string? FileRule(string url, out string refusal)
    {
        refusal = "";
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            || url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return url;
        }

        bool marked = url.Contains("file://", StringComparison.Ordinal) || url.Contains("https:", StringComparison.Ordinal)
                     || url.Contains("http", StringComparison.Ordinal);
        // Marked text is left as it is; the engine would still read it as a file when it is an absolute path,
        // so such a path must lie inside the roots as well.
        if (marked && !Path.IsPathFullyQualified(url))
        {
            return url;
        }

        string full;
        try
        {
            full = Path.GetFullPath(url);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            refusal = "req " + url + " refused: not a path (" + e.Message + ")";
            return null;
        }
        if (Contains(full))
        {
            return marked ? url : new Uri(full).AbsoluteUri;
        }

        refusal = "req " + url + " refused: the path lies outside the content roots";
        return null;
    }

    /// <summary>Whether the full path lies inside one of the content roots.</summary>
    public static bool Contains(string fullPath) =>
        new FolderConfinement([.. ScriptFolders(), Application.DataPath]).Contains(fullPath);

    /// <summary>Whether a download may write the path: inside the persistent, temporary-cache or local content folders.</summary>
    public static bool IsDownloadTarget(string path) =>
        new FolderConfinement([Application.PersistentDataPath, Application.TemporaryCachePath, ResourceLoaderConfig.LocalSrcPath,
            ResourceLoaderConfig.LocalCachePath]).Contains(path);

    /// <summary>The confinement of the scripts' file access (<see cref="ScriptFolders"/>).</summary>
    public static FolderConfinement ScriptFiles => new(ScriptFolders());

    /// <summary>
    /// The folders scripts may reach with the standard libraries' file functions: the persistent data folder and
    /// the content folders (the packaged content folder and the local and packaged content trees).
    /// </summary>
    public static string[] ScriptFolders() =>
    [
        Application.PersistentDataPath, Application.StreamingAssetsPath,
        ResourceLoaderConfig.LocalSrcPath, ResourceLoaderConfig.StreamingSrcPath,
    ];
}
