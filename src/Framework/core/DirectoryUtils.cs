using System.Runtime.InteropServices;
using Vantor;

namespace Qrx;

/// <summary>
/// Path normalisation ('\' becomes '/'), platform folder names, listings, copies and deletions for the scripts.
/// File errors (a missing source, an existing target without overwrite, denied access) reach the caller.
/// </summary>
public static class DirectoryUtils
{
    public const int FO_DELETE = 3;
    public const int FOF_ALLOWUNDO = 64;
    public const int FOF_NOCONFIRMATION = 16;

    /// <summary>The Windows shell's file-operation record, in its published layout.</summary>
    [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
    public struct SHFILEOPSTRUCT
    {
        public IntPtr hwnd;
        public int wFunc;
        public string pFrom;
        public string? pTo;
        public short fFlags;
        [MarshalAs(UnmanagedType.Bool)]
        public bool fAnyOperationsAborted;
        public IntPtr hNameMappings;
        public string? lPszProgressTitle;
    }

    /// <summary>"file:///" in the Windows editor and player, "file://" elsewhere.</summary>
    public static string GetFileProtocol => IsWindowsHost(Application.Platform) ? "file:///" : "file://";

    public static string UniformPath(string path, bool enSureEnd = false)
    {
        string uniform = path.Replace('\\', '/');
        return enSureEnd ? uniform.TrimEnd('/') + "/" : uniform;
    }

    public static string UniformPathR(string path, bool ensureEnd = false)
    {
        string uniform = path.Replace('/', '\\');
        return ensureEnd ? uniform.TrimEnd('\\') + "\\" : uniform;
    }

    /// <summary>The normalised path before its last '/'; the whole path when it has none.</summary>
    public static string GetFolderPath(string path)
    {
        string uniform = UniformPath(path);
        int slash = uniform.LastIndexOf('/');
        return slash < 0 ? uniform : uniform.Substring(0, slash);
    }

    /// <summary>The folder of the file that holds the program's code.</summary>
    public static string GetExePath() => GetFolderPath(typeof(DirectoryUtils).Assembly.Location);

    public static string GetCurProjectPath() => UniformPath(Directory.GetCurrentDirectory() + "/");

    public static string GetEditorAssetsPath() => string.Empty;

    public static string GetFilePathFromFileName(string fileName, string folderPath) => string.Empty;

    public static string GetPathFromFileName(string fileName, string folderPath) => string.Empty;

    /// <summary>The path relative to the working directory when it lies below it, else unchanged; folders end with '/'.</summary>
    public static string GetRelPathToAssets(string absPath)
    {
        string path = Directory.Exists(absPath) ? absPath + "/" : absPath;
        string project = GetCurProjectPath();
        if (!path.StartsWith(project, StringComparison.Ordinal))
        {
            return path;
        }

        return path.Substring(project.Length).TrimStart('/');
    }

    /// <summary>The matching files below the folder, normalised.</summary>
    public static List<string> GetFileListInPath(string dirPath, string pattern, SearchOption option)
    {
        string[] files = Directory.GetFiles(dirPath, pattern, option);
        var list = new List<string>(files.Length);
        foreach (string file in files)
        {
            list.Add(UniformPath(file));
        }

        return list;
    }

    /// <summary>Lists the empty folder path, which the platform refuses as an invalid path.</summary>
    public static List<string> GetAllFilesInAssets(string pattern) =>
        GetFileListInPath(string.Empty, pattern, SearchOption.AllDirectories);

    /// <summary>The matching sub-folders as listed (not normalised); the folder itself last with <paramref name="containSelf"/>.</summary>
    public static List<string> GetFolderListInPath(string dirPath, string pattern, SearchOption option, bool containSelf)
    {
        var list = new List<string>(Directory.GetDirectories(dirPath, pattern, option));
        if (containSelf)
        {
            list.Add(dirPath);
        }

        return list;
    }

    public static List<string> GetFolderAndFile(string dirPath, string pattern, SearchOption option, bool containSelf)
    {
        var list = GetFolderListInPath(dirPath, pattern, option, containSelf);
        list.AddRange(GetFileListInPath(dirPath, pattern, option));
        return list;
    }

    /// <summary>The last part of the normalised path, trailing '/' ignored.</summary>
    public static string GetFolderName(string path)
    {
        string uniform = UniformPath(path).TrimEnd('/');
        return uniform.Substring(uniform.LastIndexOf('/') + 1);
    }

    /// <summary>The normalised path without the extension of its last part; a '.' in a folder name is no extension.</summary>
    public static string GetFilePathWithOutExt(string path)
    {
        string uniform = UniformPath(path);
        int dot = uniform.LastIndexOf('.');
        return dot > uniform.LastIndexOf('/') ? uniform.Substring(0, dot) : uniform;
    }

    public static string? GetPlatformName() => GetPlatformName(Application.Platform);

    /// <summary>The content folder name of a platform; null where there is none (the editor outside Windows, other players).</summary>
    public static string? GetPlatformName(PlatformProfile platform) => platform switch
    {
        PlatformProfile.MacPlayer => "osx",
        PlatformProfile.WindowsPlayer => "windows",
        PlatformProfile.Editor when OperatingSystem.IsWindows() => "windows",
        PlatformProfile.IOS => "ios",
        PlatformProfile.Android => "android",
        _ => null,
    };

    /// <summary>Whether the file exists with exactly this letter case (its folder's listing names it so).</summary>
    public static bool FileExistsWithDifferentCase(string filePath)
    {
        if (!File.Exists(filePath))
        {
            return false;
        }

        string? folder = Path.GetDirectoryName(filePath);
        string name = Path.GetFileName(filePath);
        string[] entries = Directory.GetFiles(string.IsNullOrEmpty(folder) ? "." : folder, name);
        return entries.Length > 0 && string.Equals(Path.GetFileName(entries[0]), name, StringComparison.Ordinal);
    }

    public static long GetFileSize(string file) => File.Exists(file) ? new FileInfo(file).Length : 0;

    /// <summary>The whole file, read while others may read it too.</summary>
    public static byte[] ReadAllBytes(string resPath)
    {
        using var stream = new FileStream(resPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        byte[] bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Creates the folder part of the path with all missing levels; a bare file name has none to create.</summary>
    public static void EnsurePath(string path)
    {
        string uniform = UniformPath(path);
        int slash = uniform.LastIndexOf('/');
        if (slash <= 0)
        {
            return;
        }

        string folder = uniform.Substring(0, slash);
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    public static void CopyFileTo(string srcFile, string desFile, bool overwrite)
    {
        EnsurePath(desFile);
        File.Copy(srcFile, desFile, overwrite);
    }

    /// <summary>Copies the file into the folder (made when missing), keeping its name; an existing file stays.</summary>
    public static void CopyFileToFolder(string srcFile, string desFolder)
    {
        string folder = UniformPath(desFolder, true);
        EnsurePath(folder);
        File.Copy(srcFile, folder + Path.GetFileName(srcFile), false);
    }

    /// <summary>
    /// Copies every file below the source, overwriting, into the target folder; unless <paramref name="onlyChildren"/>,
    /// into a folder of the source's name inside the target.
    /// </summary>
    public static void CopyFolderTo(string srcFolder, string desFolder, bool onlyChildren)
    {
        var files = GetFileListInPath(srcFolder, "*", SearchOption.AllDirectories);
        string source = UniformPath(srcFolder, true);
        string target = UniformPath(desFolder, true);
        if (!onlyChildren)
        {
            target += GetFolderName(source);
        }

        target = UniformPath(target, true);
        foreach (string file in files)
        {
            string relative = file.StartsWith(source, StringComparison.Ordinal) ? file.Substring(source.Length) : file;
            string destination = target + relative;
            EnsurePath(destination);
            File.Copy(file, destination, true);
        }
    }

    public static void DeleteFolder(string dPath)
    {
        if (Directory.Exists(dPath))
        {
            Directory.Delete(dPath, true);
        }
    }

    public static void DeleteFilesInFolder(string dPath, string pattern, SearchOption option)
    {
        foreach (string file in GetFileListInPath(dPath, pattern, option))
        {
            File.Delete(file);
        }
    }

    public static void VantorDeleteFilesInFolder(string dPath, string pattern, SearchOption option)
    {
    }

    /// <summary>
    /// Moves every file of the top folder to the Windows recycle bin. Where there is no recycle bin it logs an
    /// error and returns false; it also returns false when the shell refuses a file.
    /// </summary>
    public static bool DeleteFilesInFolder_Trash(string dPath)
    {
        if (!OperatingSystem.IsWindows())
        {
            Log.Error("DeleteFilesInFolder_Trash: no recycle bin on this platform, nothing deleted in {0}", dPath);
            return false;
        }
        bool allMoved = true;
        foreach (string file in GetFileListInPath(dPath, "*", SearchOption.TopDirectoryOnly))
        {
            var operation = new SHFILEOPSTRUCT
            {
                hwnd = IntPtr.Zero,
                wFunc = FO_DELETE,
                pFrom = file.Replace('/', '\\') + "\0",
                pTo = null,
                fFlags = FOF_ALLOWUNDO | FOF_NOCONFIRMATION,
            };
            if (SHFileOperation(ref operation) != 0)
            {
                allMoved = false;
            }
        }
        return allMoved;
    }

    private static bool IsWindowsHost(PlatformProfile platform) =>
        platform == PlatformProfile.WindowsPlayer || (platform == PlatformProfile.Editor && OperatingSystem.IsWindows());

#pragma warning disable SYSLIB1054 // the record holds strings, which the source-generated marshaller does not take in a struct
    [DllImport("shell32.dll", EntryPoint = "SHFileOperationW", CharSet = CharSet.Unicode)]
    private static extern int SHFileOperation(ref SHFILEOPSTRUCT lpFileOp);
#pragma warning restore SYSLIB1054
}
