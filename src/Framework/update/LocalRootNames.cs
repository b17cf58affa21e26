using UnusedInVesk;

namespace GameEngine;

/// <summary>
/// The one rule of the per-file update for a file's name: its path relative to the local content root
/// (<see cref="ResourceLoaderConfig.LocalSrcPath"/>), '/'-separated, as the version lists and the update record name
/// files. Download targets, scanned files and saved copies all become names here, whether their path was built from the
/// root as configured or from its full form.
/// </summary>
internal static class LocalRootNames
{
    /// <summary>
    /// The name of <paramref name="path"/>: '\' becomes '/', and a path below the local root loses the root and its
    /// "/" at its front. A path outside the root keeps its '/' form.
    /// </summary>
    public static string Of(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "";
        }

        string slashed = path.Replace('\\', '/');
        string root = Slashed(Path.GetFullPath(ResourceLoaderConfig.LocalSrcPath)).TrimEnd('/') + "/";
        string full;
        try
        {
            full = Slashed(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return slashed;
        }
        return full.StartsWith(root, StringComparison.Ordinal) ? full[root.Length..] : slashed;
    }

    private static string Slashed(string path) => path.Replace('\\', '/');
}
