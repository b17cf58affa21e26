using System.Collections;
using System.Globalization;
using AssetManager;
using UnusedInVesk;
using Vantor;
using Vesk;

public partial class ResourceUpdateManager
{
    private const int PackagedCopyTimeout = 5;

    /// <summary>The running packaged-file copy, or null.</summary>
    private IEnumerator? copyStreamingFilesTask;

    private Action<float>? copyFilesProgress;

    private Action? copyFilesFinish;

    private Action<string>? copyFilesError;

    private int totalCopyFilesCount;

    /// <summary>Files copied by the running copy.</summary>
    private int copiedFilesCount;

    /// <summary>Files of the running copy that could not be copied; they count towards its end, not as copied.</summary>
    private int failedCopyFilesCount;

    /// <summary>Modules of the running copy with a file that could not be copied: their lists are not copied.</summary>
    private readonly HashSet<string> copyFailedModules = new(StringComparer.Ordinal);

    /// <summary>
    /// Where the host copies packaged files itself (the Android host): given the source-relative paths, it answers
    /// true when it has taken the copy over and will report each copied file through
    /// <see cref="CopyStreamingFilesCallBack"/>; false leaves the copy to the routine. Set by the host bridge.
    /// </summary>
    [ScriptHidden]
    public static Func<IReadOnlyList<string>, bool>? HostStreamingCopy;

    /// <summary>Whether a packaged-file copy is running.</summary>
    public bool IsCopyingStreamingFiles => copyFilesFinish != null || copyStreamingFilesTask != null;

    /// <summary>
    /// Brings the local tree up to the packaged content for <paramref name="moduleName"/>, or for every packaged
    /// module when it is null or empty: files the packaged list has with another digest, or that the local list
    /// lacks, are copied (each module's own list last, and only when all its files were copied); files only the
    /// local list names are deleted. <paramref name="error"/> names each file that could not be copied.
    /// </summary>
    public void SyncStreamingToPersistent(string? moduleName, Action<float>? progress, Action? finish, Action<string>? error)
    {
        var copy = new List<string>();
        var delete = new List<string>();
        var refreshed = new List<string>();
        foreach (var (module, packaged) in streamingResList)
        {
            if (!string.IsNullOrEmpty(moduleName) && module != moduleName)
            {
                continue;
            }

            localResList.TryGetValue(module, out var local);
            if (local != null && local.Version >= packaged.Version)
            {
                continue;
            }

            bool any = false;
            foreach (var (path, md5) in packaged.Files)
            {
                if (local == null || !local.Files.TryGetValue(path, out string? localMd5) || localMd5 != md5)
                {
                    copy.Add(path);
                    any = true;
                }
            }
            if (local != null)
            {
                foreach (string path in local.Files.Keys)
                {
                    if (!packaged.Files.ContainsKey(path))
                    {
                        delete.Add(path);
                    }
                }
            }
            if (any)
            {
                // The list goes last: until it is copied the module keeps its old version, so a copy cut short is
                // done again on the next start.
                copy.Add(module + "/" + ModuleFileList.FileName);
                refreshed.Add(module);
            }
        }

        if (copy.Count > 0 || delete.Count > 0)
        {
            AssetBundleLoader.Instance.Release(true);
        }

        foreach (string path in delete)
        {
            string? target = ConfinedPath.Combine(LocalSrc, path);
            if (target == null)
            {
                EngineLog.LogError("[SyncStreamingToPersistent] refused to delete " + path + ": it leaves the local tree");
                continue;
            }
            PathUtility.EnsureNotExistFile(target);
        }

        if (copy.Count == 0)
        {
            EngineLog.Log("no need copy!!!!");
            finish?.Invoke();
            return;
        }
        var failedModules = new HashSet<string>(StringComparer.Ordinal);
        CopyStreamingFiles(copy, progress, () =>
        {
            foreach (string module in refreshed)
            {
                if (!failedModules.Contains(module))
                {
                    localResList[module] = streamingResList[module];
                }
            }
            finish?.Invoke();
        }, file =>
        {
            failedModules.Add(ModuleOf(file));
            error?.Invoke(file);
        });
    }

    /// <summary>
    /// Starts copying the given source-relative paths from the packaged tree into the local tree, one file after
    /// another (or hands them to the host, see <see cref="HostStreamingCopy"/>). A path that would leave either tree
    /// is refused and reported to <paramref name="error"/>, like a file whose copy failed; a module's
    /// "filelist.txt" is not copied after another file of the same module failed. When a copy is already running
    /// this only logs a warning.
    /// </summary>
    public void CopyStreamingFiles(List<string>? files, Action<float>? progress, Action? finish, Action<string>? error)
    {
        if (IsCopyingStreamingFiles)
        {
            EngineLog.LogWarning("copyStreamingFilesTask not finish");
            return;
        }

        files ??= new List<string>();
        copyFilesProgress = progress;
        copyFilesFinish = finish ?? NoAction;
        copyFilesError = error;
        totalCopyFilesCount = files.Count;
        copiedFilesCount = 0;
        failedCopyFilesCount = 0;
        copyFailedModules.Clear();
        if (files.Count == 0)
        {
            CopyStreamingFilesCallBack("");
            return;
        }

        var copyable = new List<string>(files.Count);
        var refused = new List<string>();
        foreach (string file in files)
        {
            (IsCopyablePath(file) ? copyable : refused).Add(file);
        }
        foreach (string file in refused)
        {
            EngineLog.LogError("[CopyStreamingFiles] refused " + file + ": not a path inside the content trees");
            CountFailedCopy(file);
        }
        if (copyable.Count == 0)
        {
            return;
        }

        if (HostStreamingCopy is { } host && host(copyable))
        {
            return;
        }

        copyStreamingFilesTask = CopyRoutine(copyable);
        if (!StartOnHost(copyStreamingFilesTask, "the packaged copy"))
        {
            copyStreamingFilesTask = null;
            foreach (string file in copyable)
            {
                CountFailedCopy(file);
            }
        }
    }

    /// <summary>
    /// Counts one copied file of the running copy and reports the fraction done; the copy ends (its finish runs)
    /// when every file has been counted. Also called by the host when it copies files itself. Without a running
    /// copy it only logs a warning.
    /// </summary>
    public void CopyStreamingFilesCallBack(string file)
    {
        if (copyFilesFinish == null)
        {
            EngineLog.LogWarning("CopyStreamingFilesCallBack " + file + ": no packaged copy is running");
            return;
        }

        copiedFilesCount++;
        CountCopy(file);
    }

    private void CountFailedCopy(string file)
    {
        failedCopyFilesCount++;
        copyFailedModules.Add(ModuleOf(file));
        copyFilesError?.Invoke(file);
        CountCopy(file);
    }

    private void CountCopy(string file)
    {
        int counted = copiedFilesCount + failedCopyFilesCount;
        if (totalCopyFilesCount > 0)
        {
            float fraction = (float)counted / totalCopyFilesCount;
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "CopyStreamingFilesCallBack  {0}    {1}", fraction, file));
            copyFilesProgress?.Invoke(fraction);
        }
        if (counted < totalCopyFilesCount)
        {
            return;
        }

        var finish = copyFilesFinish;
        copyStreamingFilesTask = null;
        copyFilesProgress = null;
        copyFilesFinish = null;
        copyFilesError = null;
        finish?.Invoke();
    }

    private IEnumerator CopyRoutine(List<string> files)
    {
        var run = copyStreamingFilesTask;
        foreach (string file in files)
        {
            if (!ReferenceEquals(run, copyStreamingFilesTask))
            {
                yield break;
            }

            if (Path.GetFileName(file) == ModuleFileList.FileName && copyFailedModules.Contains(ModuleOf(file)))
            {
                EngineLog.LogWarning("[CopyStreamingFiles] " + file + " not copied: another file of its module failed");
                CountFailedCopy(file);
                continue;
            }

            // The download replaces the target only once the whole file has arrived, so a failed copy keeps the old file.
            string? failure = "";
            var download = WebRequestUtility.DownloadFile(StreamingSrc + "/" + file, LocalSrc + "/" + file, e => failure = e, null,
                PackagedCopyTimeout);
            while (download.MoveNext())
            {
                yield return download.Current;
            }

            if (failure == null)
            {
                CopyStreamingFilesCallBack(file);
            }
            else
            {
                EngineLog.LogError("[CopyStreamingFiles] " + file + ": " + failure);
                CountFailedCopy(file);
            }
        }
    }

    /// <summary>A relative path that stays inside both content trees.</summary>
    private static bool IsCopyablePath(string? file) =>
        file != null && ConfinedPath.Combine(LocalSrc, file) != null && ConfinedPath.Combine(StreamingSrc, file) != null;

    private static string ModuleOf(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? path : path[..slash];
    }

    private static void NoAction()
    {
    }
}
