using System.Collections;
using System.Globalization;
using System.Text;
using AssetManager;
using UnusedInVesk;
using Vantor;

public partial class ResourceUpdateManager
{
    /// <summary>How many files the install moves before it lets a frame pass.</summary>
    private const int InstallMovesPerFrame = 64;

    // ---- unpacking ----

    /// <summary>
    /// Unpacks each downloaded patch into its own folder of the cache, one archive entry per frame; progress(fraction
    /// of the entries), then finish(), or error(patch name) when an archive cannot be extracted.
    /// </summary>
    public void UnzipDownloadFile(Action<float>? progress, Action? finish, Action<string>? error) =>
        StartOnHost(UnzipRoutine(progress, finish, error), "the patch extraction");

    private IEnumerator UnzipRoutine(Action<float>? progress, Action? finish, Action<string>? error)
    {
        if (NeedUpdateModule.Count == 0)
        {
            progress?.Invoke(1);
            finish?.Invoke();
            yield break;
        }

        EngineLog.Log("[UnzipInternal] begin");
        int total = 0;
        int count = 0;
        foreach (var (patch, _) in NeedUpdateModule.ToArray())
        {
            if (!dictWillDownload.ContainsKey(patch))
            {
                continue;
            }

            // A folder left by an earlier extraction may hold files this archive no longer has (or a cut-off entry).
            string folder = CachePath + "/" + patch;
            PathUtility.EnsureNotExistDirectory(folder);
            bool failed = false;
            IEnumerator unzip;
            try
            {
                unzip = ZipUtils.UnzipAsync(CacheZip(patch), folder + "/", n => total += n, _ => count++, null, () => failed = true);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e);
                error?.Invoke(patch);
                yield break;
            }
            while (true)
            {
                bool more;
                try
                {
                    more = unzip.MoveNext();
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    // An archive that cannot be opened (missing, not a zip) raises from the extraction's first step.
                    EngineLog.LogException(e);
                    failed = true;
                    more = false;
                }
                if (total > 0)
                {
                    progress?.Invoke((float)count / total);
                }

                if (!more)
                {
                    break;
                }

                yield return unzip.Current;
            }
            if (failed)
            {
                error?.Invoke(patch);
                yield break;
            }
        }
        EngineLog.Log("[UnzipInternal] end");
        progress?.Invoke(1);
        finish?.Invoke();
    }

    // ---- install ----

    /// <summary>
    /// Installs the unpacked patches: every file below a patch's folder goes to its module's folder (a later patch
    /// wins over an earlier one for the same file), then files no list names are removed (<see cref="Clean"/>'s
    /// rules). The install is one transaction: when a step fails, every module is put back as it was and
    /// <paramref name="error"/> gets the reason instead of <paramref name="finish"/> being called; an install cut
    /// short by the end of the process is rolled back by the next <see cref="InitData"/>. The cache folder is deleted
    /// at the end in either case.
    /// </summary>
    public void CopyToBase(Action<float>? progress, Action? finish, Action<string>? error = null) =>
        StartOnHost(CopyToBaseRoutine(progress, finish, error), "the install");

    private IEnumerator CopyToBaseRoutine(Action<float>? progress, Action? finish, Action<string>? error)
    {
        EngineLog.Log("[CopyToBase] begin");
        if (NeedUpdateModule.Count == 0)
        {
            EngineLog.Log("[CopyToBase] end");
            finish?.Invoke();
            yield break;
        }

        // A journal left by an install cut short must be rolled back before a new one replaces it.
        RecoverInterruptedInstall();
        AssetBundleLoader.Instance.Release(true);
        string? failure = null;
        ModuleInstallJournal? journal = null;
        int applied = 0;
        try
        {
            journal = ModuleInstallJournal.Begin(ModuleInstallJournal.FolderFor(CachePath), PlanInstall());
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.LogException(e);
            failure = e.Message;
        }

        if (journal != null)
        {
            int moved = 0;
            int moveCount = 0;
            foreach (var entry in journal.Entries)
            {
                if (entry.Source != null)
                {
                    moveCount++;
                }
            }

            foreach (var entry in journal.Entries)
            {
                try
                {
                    journal.Apply(entry, LocalSrc, CachePath);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    EngineLog.LogException(e);
                    failure = "[CopyToBase] " + entry.Target + ": " + e.Message;
                    break;
                }
                applied++;
                if (entry.Source != null)
                {
                    moved++;
                    progress?.Invoke((float)moved / moveCount);
                }
                else
                {
                    EngineLog.Log("delete " + entry.Target);
                }

                if (applied % InstallMovesPerFrame == 0)
                {
                    yield return null;
                }
            }

            try
            {
                if (failure == null)
                {
                    journal.Commit();
                }
                else
                {
                    journal.RollBack(LocalSrc);
                    EngineLog.LogWarning("[CopyToBase] install failed, every module is as it was: " + failure);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The journal stays: the next InitData finishes the roll-back.
                EngineLog.LogException(e);
                failure ??= e.Message;
            }
        }

        ResetLocalResList();
        try
        {
            PathUtility.EnsureNotExistDirectory(CachePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogException(e);
        }
        EngineLog.Log("[CopyToBase] end");
        if (failure == null)
        {
            finish?.Invoke();
        }
        else if (error != null)
        {
            error(failure);
        }
        else
        {
            EngineLog.LogError("[CopyToBase] " + failure);
        }
    }

    /// <summary>
    /// The install's changes, in order: per module its files, then its "filelist.txt" (so the list is the last to
    /// change), then the removals that the new lists call for. Nothing is changed here; an unreadable new list or a
    /// name that would leave the local tree raises.
    /// </summary>
    private List<ModuleInstallJournal.Entry> PlanInstall()
    {
        // target name → staged source relative to the cache; a later patch replaces an earlier one's source.
        var sources = new Dictionary<string, string>(StringComparer.Ordinal);
        var modules = new List<string>();
        foreach (var (patch, module) in NeedUpdateModule)
        {
            if (!IsModuleName(module))
            {
                throw new InvalidDataException("[CopyToBase] refused module name " + module);
            }

            if (!modules.Contains(module))
            {
                modules.Add(module);
            }

            string folder = CachePath + "/" + patch;
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                string below = Path.GetRelativePath(folder, file).Replace('\\', '/');
                string target = module + "/" + below;
                if (ConfinedPath.Combine(LocalSrc, target) == null || below.AsSpan().IndexOfAny('\t', '\n', '\r') >= 0)
                {
                    throw new InvalidDataException("[CopyToBase] refused file " + target + " of " + patch);
                }

                sources[target] = patch + "/" + below;
            }
        }
        EngineLog.Log("[CopyToBase] 1");

        // The lists as they will be: the new list a patch brings, else the module's local list.
        var lists = new Dictionary<string, ModuleFileList>(localResList, StringComparer.Ordinal);
        var unreadable = new HashSet<string>(unreadableLocalLists, StringComparer.Ordinal);
        foreach (string module in modules)
        {
            if (!sources.TryGetValue(module + "/" + ModuleFileList.FileName, out string? source))
            {
                continue;
            }

            string path = CachePath + "/" + source;
            lists[module] = ModuleFileList.Parse(ModuleFileList.Lines(File.ReadAllText(path, Encoding.UTF8)), path)
                            ?? throw new InvalidDataException("[CopyToBase] the new " + module + "/" + ModuleFileList.FileName
                                                              + " has no version line");
            unreadable.Remove(module);
        }
        EngineLog.Log("[CopyToBase] 2");

        var listed = ListedPaths(lists);
        var entries = new List<ModuleInstallJournal.Entry>();
        foreach (string module in modules)
        {
            string list = module + "/" + ModuleFileList.FileName;
            foreach (var (target, source) in sources)
            {
                if (target != list && target.StartsWith(module + "/", StringComparison.Ordinal) && IsKept(target, listed, unreadable))
                {
                    entries.Add(new ModuleInstallJournal.Entry(target, source, File.Exists(LocalSrc + "/" + target)));
                }
            }
            if (sources.TryGetValue(list, out string? listSource))
            {
                entries.Add(new ModuleInstallJournal.Entry(list, listSource, File.Exists(LocalSrc + "/" + list)));
            }
        }

        var present = LocalFiles();
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "本地文件数量:{0}", present.Count));
        foreach (string file in present)
        {
            if (!IsKept(file, listed, unreadable))
            {
                entries.Add(new ModuleInstallJournal.Entry(file, null, true));
            }
        }
        return entries;
    }

    // ---- clean ----

    /// <summary>
    /// Deletes every file of the local tree that no module's list names, except ".txt" and ".manifest" files. The files
    /// of a module whose "filelist.txt" has no readable version line are kept (and the module reported), since without
    /// its list nothing tells which of them belong to it.
    /// </summary>
    public void Clean()
    {
        ResetLocalResList();
        var listed = ListedPaths(localResList);
        if (!Directory.Exists(LocalSrc))
        {
            return;
        }

        var files = LocalFiles();
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "本地文件数量:{0}", files.Count));
        foreach (string file in files)
        {
            if (IsKept(file, listed, unreadableLocalLists))
            {
                continue;
            }

            EngineLog.Log("delete " + file);
            File.Delete(LocalSrc + "/" + file);
        }
    }

    /// <summary>Every path the lists name (a path named by two modules is reported), logged with its count.</summary>
    private HashSet<string> ListedPaths(Dictionary<string, ModuleFileList> lists)
    {
        EngineLog.Log("开始清理无用文件");
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var list in lists.Values)
        {
            foreach (string path in list.Files.Keys)
            {
                if (!listed.Add(path))
                {
                    EngineLog.LogWarning("file exists " + path);
                }
            }
        }
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "需求文件数量:{0}", listed.Count));
        foreach (string module in unreadableLocalLists)
        {
            EngineLog.LogWarning("[Clean] " + module + "/" + ModuleFileList.FileName + " has no readable version line: the files of "
                                 + module + " are kept");
        }
        return listed;
    }

    private static bool IsKept(string name, HashSet<string> listed, HashSet<string> unreadableModules) =>
        name.EndsWith(".txt", StringComparison.Ordinal) || name.EndsWith(".manifest", StringComparison.Ordinal) || listed.Contains(name)
        || unreadableModules.Contains(ModuleOf(name));

    /// <summary>The files of the local tree by name ('/' separators), outside the cache and the install journal's folder.</summary>
    private static List<string> LocalFiles()
    {
        var files = new List<string>();
        if (!Directory.Exists(LocalSrc))
        {
            return files;
        }

        string root = Path.GetFullPath(LocalSrc);
        string cache = Path.GetFullPath(CachePath);
        string journal = Path.GetFullPath(ModuleInstallJournal.FolderFor(CachePath));
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            if (ConfinedPath.IsInside(cache, file) || ConfinedPath.IsInside(journal, file))
            {
                continue;
            }

            files.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
        }
        return files;
    }

    /// <summary>Rolls back an install that the end of the process cut short, and drops the backups a committed one left.</summary>
    private static void RecoverInterruptedInstall()
    {
        string folder = ModuleInstallJournal.FolderFor(CachePath);
        if (!Directory.Exists(folder))
        {
            return;
        }

        if (!ModuleInstallJournal.Exists(folder))
        {
            ModuleInstallJournal.DeleteFolder(folder);
            return;
        }

        var journal = ModuleInstallJournal.Read(folder);
        if (journal == null)
        {
            return;
        }

        EngineLog.LogWarning("[ModuleInstall] an install was cut short: rolling it back");
        journal.RollBack(LocalSrc);
        EngineLog.LogWarning("[ModuleInstall] every module is back at its version before that install");
    }
}
