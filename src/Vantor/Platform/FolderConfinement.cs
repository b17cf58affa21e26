namespace Vantor;

/// <summary>
/// A set of folders that paths must stay inside: the one check behind file access that scripts or downloaded
/// data can steer (the scripts' file functions, local reads of the web-request helpers, install targets). A path
/// is inside when its full form (relative paths taken from the working folder) lies strictly below the full form
/// of one of the folders.
/// </summary>
public sealed class FolderConfinement
{
    private readonly string[] _folders;

    /// <param name="folders">The folders; empty entries are ignored, so an unset folder allows nothing.</param>
    public FolderConfinement(IEnumerable<string?> folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        var full = new List<string>();
        foreach (string? folder in folders)
        {
            if (!string.IsNullOrEmpty(folder))
            {
                full.Add(Path.GetFullPath(folder));
            }
        }
        _folders = [.. full];
    }

    /// <summary>Allows nothing.</summary>
    public static FolderConfinement None { get; } = new([]);

    /// <summary>The folders, as full paths.</summary>
    public IReadOnlyList<string> Folders => _folders;

    /// <summary>Whether <paramref name="path"/> lies inside one of the folders; false for text that is not a path.</summary>
    public bool Contains(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        foreach (string folder in _folders)
        {
            if (IsInside(folder, full))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether the full path <paramref name="fullPath"/> lies strictly below the full path <paramref name="fullFolder"/>.</summary>
    public static bool IsInside(string fullFolder, string fullPath)
    {
        string prefix = Path.EndsInDirectorySeparator(fullFolder) ? fullFolder : fullFolder + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(prefix, StringComparison.Ordinal);
    }
}
