/// <summary>Tells whether a file name handed in by a script stays inside the folder it is joined to.</summary>
internal static class LogFolderNames
{
    /// <summary>False for a null, rooted or drive-qualified name and for one with a ".." step.</summary>
    public static bool IsInside(string? fileName)
    {
        if (fileName is null)
        {
            return false;
        }

        if (Path.IsPathRooted(fileName) || fileName.StartsWith('/') || fileName.StartsWith('\\')
            || (fileName.Length >= 2 && fileName[1] == ':'))
        {
            return false;
        }

        foreach (string step in fileName.Split('/', '\\'))
        {
            if (step == "..")
            {
                return false;
            }
        }
        return true;
    }
}
