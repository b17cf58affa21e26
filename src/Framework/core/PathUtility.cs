using Vantor;

/// <summary>Directory and file helpers used before files are written and when content trees are copied.</summary>
public static class PathUtility
{
    /// <summary>Creates the directory with its parents when it does not exist; errors reach the caller.</summary>
    public static void EnsureExistDirectory(string dir)
    {
        if (!Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }

    /// <summary>Creates the directory that will hold <paramref name="file"/>; never raises, failures are logged.</summary>
    public static void EnsureExistFileDirectory(string file)
    {
        try
        {
            string? dir = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(dir))
            {
                EnsureExistDirectory(dir);
            }
        }
        catch (Exception e)
        {
            EngineLog.LogError("EnsureExistFileDirectory:" + file);
            EngineLog.LogException(e);
        }
    }

    public static void EnsureNotExistDirectory(string dir)
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    public static void EnsureNotExistFileDirectory(string file)
    {
        string? dir = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(dir))
        {
            EnsureNotExistDirectory(dir);
        }
    }

    public static void EnsureNotExistFile(string file)
    {
        if (File.Exists(file))
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Copies every file and subfolder of <paramref name="sourceFolder"/> into <paramref name="destFolder"/>,
    /// overwriting same-named files and keeping files that exist only in the destination.
    /// Returns false after logging when the copy fails part-way (what was copied stays) or when the
    /// destination lies inside the source, which would otherwise copy the copy without end.
    /// </summary>
    public static bool CopyFolder(string sourceFolder, string destFolder)
    {
        try
        {
            if (IsSameOrInside(destFolder, sourceFolder))
            {
                EngineLog.LogError("CopyFolder: destination " + destFolder + " lies inside source " + sourceFolder);
                return false;
            }
            CopyTree(sourceFolder, destFolder);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.LogError("CopyFolder: " + sourceFolder + " -> " + destFolder + " failed: " + e);
            return false;
        }
    }

    private static void CopyTree(string sourceFolder, string destFolder)
    {
        EnsureExistDirectory(destFolder);
        foreach (string file in Directory.GetFiles(sourceFolder))
        {
            File.Copy(file, Path.Combine(destFolder, Path.GetFileName(file)), true);
        }

        foreach (string folder in Directory.GetDirectories(sourceFolder))
        {
            CopyTree(folder, Path.Combine(destFolder, Path.GetFileName(folder)));
        }
    }

    private static bool IsSameOrInside(string path, string folder)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)) + Path.DirectorySeparatorChar;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, comparison);
    }
}
