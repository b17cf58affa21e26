namespace UnusedInVesk;

/// <summary>
/// Turns names that come from outside (version-list entries, zip entries) into paths only when they stay inside
/// their root: relative, '/'-separated, no '\', ':' or NUL, and no segment that is empty or made only of dots and
/// spaces (so neither ".." nor a form that some file systems read as "..").
/// </summary>
internal static class ConfinedPath
{
    /// <summary>Whether <paramref name="name"/> is a safe relative name by the rules above.</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/' || name.AsSpan().IndexOfAny('\\', ':', '\0') >= 0)
        {
            return false;
        }

        foreach (string segment in name.Split('/'))
        {
            if (segment.Trim().Trim('.').Trim().Length == 0)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The full path of <paramref name="name"/> below <paramref name="root"/>; null when the name is not safe.</summary>
    public static string? Combine(string root, string? name)
    {
        if (!IsSafeName(name))
        {
            return null;
        }

        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, name!));
        return IsInside(fullRoot, full) ? full : null;
    }

    /// <summary>Whether the full path <paramref name="fullPath"/> lies strictly below the full path <paramref name="fullRoot"/>.</summary>
    public static bool IsInside(string fullRoot, string fullPath) => Vantor.FolderConfinement.IsInside(fullRoot, fullPath);
}
