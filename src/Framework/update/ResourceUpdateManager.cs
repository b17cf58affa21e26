using System.Collections;
using System.Globalization;
using System.Text;
using AssetManager;
using GameEngine;
using UnusedInVesk;
using Vantor;

/// <summary>
/// The module-based content update: every module folder of the content tree carries a "filelist.txt" with its
/// version and the MD5 of each of its files. The packaged content is first synchronised into the local tree, then
/// each module's server version is compared with the installed one, the missing steps are fetched as zip patches
/// (one per minor version) into the cache folder, checked, unpacked and installed into the module folders, and files
/// that no list names are removed. Scripts drive every step and chain them through callbacks. Everything runs on the
/// main thread as frame-stepped routines on <see cref="EnvHelper.MainBehaviour"/>, except the patch download, which
/// runs on one worker thread of <see cref="Loom"/> and reports back through it.
/// </summary>
/// <remarks>
/// The install is a journaled transaction (ResourceUpdateManager.Install.cs): until it commits, every file it replaces
/// or removes is kept aside, so a failed install, and one cut short by the end of the process (rolled back by the next
/// <see cref="InitData"/>), leaves every module as it was.
/// </remarks>
public partial class ResourceUpdateManager : Singleton<ResourceUpdateManager>
{
    /// <summary>Module → packaged list, read from the packaged "filelist.txt" files by <see cref="InitData"/>.</summary>
    private readonly Dictionary<string, ModuleFileList> streamingResList = new(StringComparer.Ordinal);

    /// <summary>Module → local list, read from the local tree's "filelist.txt" files.</summary>
    private readonly Dictionary<string, ModuleFileList> localResList = new(StringComparer.Ordinal);

    /// <summary>Module folders whose local "filelist.txt" has no readable version line: <see cref="Clean"/> leaves them alone.</summary>
    private readonly HashSet<string> unreadableLocalLists = new(StringComparer.Ordinal);

    /// <summary>Module → server version, set by the scripts.</summary>
    private readonly Dictionary<string, ModuleVersion> dictModuleInfo = new(StringComparer.Ordinal);

    /// <summary>The patch files open for writing, so that they can be closed from outside; guarded by itself.</summary>
    private readonly HashSet<FileStream> StreamSet = new();

    /// <summary>The lines of the packaged "dirs.txt".</summary>
    public List<string> StreamingDirNames = new();

    /// <summary>The base URL of descriptors and patches.</summary>
    public string WebModuleBaseURL = "";

    /// <summary>(patch name, module name), one per version step to apply, in order.</summary>
    public List<KeyValuePair<string, string>> NeedUpdateModule = new();

    /// <summary>Patch name → what the descriptor says and how much of it the cache holds.</summary>
    public Dictionary<string, WillDownloadFileInfo> dictWillDownload = new(StringComparer.Ordinal);

    /// <summary>Set when a patch download fails (or by a script, to stop the download); read by the worker between blocks.</summary>
    public volatile bool StopDownload;

    private readonly List<WillUpdateModuleInfo> willUpdateModuleDetail = new();

    /// <summary>One entry per module that needs an update, filled by <see cref="CheckWebModule"/>.</summary>
    public List<WillUpdateModuleInfo> WillUpdateModuleDetail => willUpdateModuleDetail;

    private static string LocalSrc => ResourceLoaderConfig.LocalSrcPath;

    private static string StreamingSrc => ResourceLoaderConfig.StreamingSrcPath;

    private static string CachePath => ResourceLoaderConfig.LocalCachePath;

    /// <summary>The version the local list of <paramref name="module"/> names; null when there is none.</summary>
    internal ModuleVersion? LocalVersion(string module) => localResList.TryGetValue(module, out var list) ? list.Version : null;

    /// <summary>The version the packaged list of <paramref name="module"/> names; null when there is none.</summary>
    internal ModuleVersion? PackagedVersion(string module) => streamingResList.TryGetValue(module, out var list) ? list.Version : null;

    // ---- lists ----

    /// <summary>
    /// Completes what an install cut short left (rolled back, so every module is as it was), closes the patch files
    /// still open, re-reads the local lists and then the packaged ones; calls back with null or the error text.
    /// </summary>
    public void InitData(Action<string?>? callback)
    {
        RecoverInterruptedInstall();
        lock (StreamSet)
        {
            foreach (var stream in StreamSet)
            {
                stream.Dispose();
            }

            StreamSet.Clear();
        }
        ResetLocalResList();
        callback?.Invoke(LoadStreamingResList());
    }

    /// <summary>Reads the "filelist.txt" of every folder directly below the local root.</summary>
    public void ResetLocalResList()
    {
        localResList.Clear();
        unreadableLocalLists.Clear();
        if (!Directory.Exists(LocalSrc))
        {
            return;
        }

        foreach (string folder in Directory.GetDirectories(LocalSrc))
        {
            string path = folder.Replace('\\', '/') + "/" + ModuleFileList.FileName;
            if (!File.Exists(path))
            {
                continue;
            }

            var list = ModuleFileList.Parse(ModuleFileList.Lines(File.ReadAllText(path, Encoding.UTF8)), path);
            string module = Path.GetFileName(folder);
            if (list == null)
            {
                EngineLog.LogWarning(folder.Replace('\\', '/') + " fetch version code error!!!!");
                unreadableLocalLists.Add(module);
                continue;
            }
            localResList[module] = list;
        }
    }

    /// <summary>Reads the packaged "dirs.txt" and each listed module's "filelist.txt"; the first failure ends it with its text.</summary>
    public string? LoadStreamingResList()
    {
        streamingResList.Clear();
        StreamingDirNames.Clear();
        string? error = WebRequestUtility.GetBytes(StreamingSrc + "/dirs.txt", out byte[]? dirs);
        if (error != null)
        {
            return error;
        }

        foreach (string line in ModuleFileList.Lines(Encoding.UTF8.GetString(dirs ?? [])))
        {
            if (line.Length == 0)
            {
                continue;
            }

            if (StreamingDirNames.Contains(line))
            {
                throw new InvalidDataException(StreamingSrc + "/dirs.txt names " + line + " twice");
            }

            StreamingDirNames.Add(line);
        }
        foreach (string module in StreamingDirNames)
        {
            string path = StreamingSrc + "/" + module + "/" + ModuleFileList.FileName;
            error = WebRequestUtility.GetBytes(path, out byte[]? bytes);
            if (error != null)
            {
                EngineLog.LogWarning(error);
                return error;
            }

            string[] lines = ModuleFileList.Lines(Encoding.UTF8.GetString(bytes ?? []));
            if (lines.Length < 2)
            {
                return module + " fetch file list error!!!!";
            }

            var list = ModuleFileList.Parse(lines, path);
            if (list == null)
            {
                return module + " fetch version code error!!!!";
            }

            streamingResList[module] = list;
        }
        return null;
    }

    // ---- server data ----

    /// <summary>Sets the base URL of descriptors and patches and forgets every server version.</summary>
    public void InitWebData(string strBaseURL)
    {
        WebModuleBaseURL = strBaseURL ?? "";
        dictModuleInfo.Clear();
        EngineLog.Log("Change Module Base URL to " + WebModuleBaseURL);
    }

    /// <summary>
    /// Records the server version of a module. An empty name is ignored; a name that is not one plain folder name
    /// is refused with an error, because it names the module's folder and its cache files.
    /// </summary>
    public void SetModuleInfo(string name, int major, int minor)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        if (!IsModuleName(name))
        {
            EngineLog.LogError("[SetModuleInfo] refused module name \"" + name + "\": not a folder name of the content tree");
            return;
        }
        dictModuleInfo[name] = new ModuleVersion(major, minor);
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[SetModuleInfo] name:{0} setver:{1}.{2}", name, major, minor));
    }

    // ---- diagnostics ----

    /// <summary>Logs every locally listed path whose file name contains <paramref name="strName"/>, with its file's MD5.</summary>
    public void SearchFilesMD5(string strName)
    {
        strName ??= "";
        var found = new List<string>();
        foreach (var list in localResList.Values)
        {
            foreach (string path in list.Files.Keys)
            {
                if (Path.GetFileName(path).Contains(strName, StringComparison.Ordinal))
                {
                    found.Add(path);
                }
            }
        }
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "SearchFilesMD5 keyword:{0} cnt:{1}", strName, found.Count));
        foreach (string path in found)
        {
            string? full = ConfinedPath.Combine(LocalSrc, path);
            EngineLog.Log("File:" + path + " md5:" + (full == null ? "" : MD5Helper.ComputeFileMD5(full)));
        }
        EngineLog.Log("SearchFilesMD5 keyword:" + strName + " end");
    }

    // ---- shared helpers ----

    /// <summary>One safe path segment: a module folder name.</summary>
    private static bool IsModuleName(string name) => ConfinedPath.IsSafeName(name) && !name.Contains('/', StringComparison.Ordinal);

    private static string CacheZip(string patch) => CachePath + "/" + patch + ".zip";

    private static bool StartOnHost(IEnumerator routine, string what)
    {
        var host = EnvHelper.MainBehaviour;
        if (!EngineObject.IsAlive(host))
        {
            EngineLog.LogError("ResourceUpdateManager: no routine host (EnvHelper.MainBehaviour) to run " + what + " on");
            return false;
        }
        host.StartRoutine(routine);
        return true;
    }

    private static string LowerMd5(string path) => MD5Helper.ComputeFileMD5(path).ToLowerInvariant();
}
