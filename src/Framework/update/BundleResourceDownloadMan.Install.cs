using System.Collections;
using System.Globalization;
using System.Text;
using Vantor;

namespace GameEngine;

/// <summary>
/// The install after a batch: the downloaded files already lie at their places, so it merges the server's entries
/// of the recorded files into the on-disk list, writes that as the installed list under the server's version,
/// rebuilds the on-disk list, stores the version in the preferences and deletes the update record, in that order,
/// so an install cut short is repeated from the record. Also the clean-up of stale downloads, the removal of named
/// files and the package-name list "PackResMap.txt".
/// </summary>
public partial class BundleResourceDownloadMan
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Installs the recorded downloads; <paramref name="finish"/> when done. <paramref name="progress"/>, when
    /// given, gets the share of the install's closing steps done (see <see cref="InstallCommit"/>) after each of them.</summary>
    public void CopyToBase(Action<float>? progress, Action? finish)
    {
        EngineLog.Log("[CopyToBase] start");
        RecoverInstallOnce();
        UpdateRoutines.Start(CopyToBaseRoutine(progress, finish), "CopyToBase");
    }

    private IEnumerator CopyToBaseRoutine(Action<float>? progress, Action? finish)
    {
        EngineLog.Log("[CopyToBase] begin");
        if (!Directory.Exists(AbsoluteLocalRoot))
        {
            EngineLog.LogWarning("test StartCopyResToBaseTask");
            finish?.Invoke();
            yield break;
        }
        var record = VersionManager.ReadRecord(m_VersionMd5Base);
        if (record.Count == 0)
        {
            finish?.Invoke();
            yield break;
        }
        var names = new Dictionary<string, int>();
        foreach (string recorded in record.Keys)
        {
            string name = recorded.Replace('\\', '/');
            if (!names.TryAdd(name, 0))
            {
                EngineLog.LogWarning("CopyToBase res copy Ex == >" + "An item with the same key has already been added. Key: " + name);
            }
        }
        yield return null;
        UpdateRoutines.Start(ReMakeVersionRoutine(names, progress, finish), "CopyToBase");
    }

    /// <summary>The second half of the install for the names of <paramref name="tempDic"/>.</summary>
    public void ReMakeVersion(Dictionary<string, int> tempDic, Action? finish) =>
        UpdateRoutines.Start(ReMakeVersionRoutine(tempDic, null, finish), "ReMakeVersion");

    private IEnumerator ReMakeVersionRoutine(Dictionary<string, int> names, Action<float>? progress, Action? finish)
    {
        var versions = m_VersionManager;
        // Dropped by a module's clean-up: the local copy of the server list stands in.
        if (versions.m_ServerVersionBase == null)
        {
            versions.Clean();
        }

        var server = versions.m_ServerVersionBase;
        var onDisk = versions.m_localResourceBase;
        var record = VersionManager.ReadRecord(m_VersionMd5Base);
        if (server != null && onDisk != null)
        {
            foreach (string name in names.Keys)
            {
                if (!server.m_LocalResourceInfos.TryGetValue(name, out var serverEntry))
                {
                    continue;
                }
                // A file recorded with another digest holds another version than the server's list names.
                if (record.TryGetValue(name, out var recorded) && !IsEqualsMD5(recorded.m_md5, serverEntry.m_md5))
                {
                    EngineLog.LogWarning("[CopyToBase] " + name + " was downloaded as " + recorded.m_md5 + ", the server lists "
                                         + serverEntry.m_md5 + "; not installed");
                    continue;
                }
                onDisk.m_LocalResourceInfos[name] = serverEntry.Copy();
            }
        }
        versions.Clean();
        EngineLog.Log("[CopyToBase] end");
        if (onDisk == null)
        {
            finish?.Invoke();
            yield break;
        }

        var version = versions.m_ServerVersionBase ?? server;
        if (version != null)
        {
            onDisk.Version = version.Version;
            onDisk.BranchVersion = version.BranchVersion;
        }
        onDisk.TotalSize = TotalLength(onDisk);
        int stepsDone = 0;
        InstallCommit.Run(versions, onDisk, () => progress?.Invoke(++stepsDone / (float)InstallCommit.StepCount), finish);
        yield return null;
    }

    /// <summary>The bytes of a list's entries, the total its header states.</summary>
    internal static long TotalLength(VersionBase list)
    {
        long total = 0;
        foreach (var entry in list.m_LocalResourceInfos.Values)
        {
            total += entry?.m_Length ?? 0;
        }

        return total;
    }

    /// <summary>Once per manager, before its first tick, check or install: completes or rolls back an install the last
    /// run left unfinished.</summary>
    private void RecoverInstallOnce()
    {
        if (_installRecovered)
        {
            return;
        }

        _installRecovered = true;
        try
        {
            InstallCommit.Recover(m_VersionManager);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException
                                       or IndexOutOfRangeException)
        {
            EngineLog.LogError("[CopyToBase] cannot complete the install the last run left unfinished: " + e.Message);
        }
    }

    /// <summary>Writes <paramref name="localResourceBase"/> as the installed list "Version.txt" under the version of
    /// <paramref name="serverBase"/>. The new list replaces the old one in one rename, so an interruption leaves one
    /// of the two whole.</summary>
    public void MakeLocalVersionFile(VersionBase? localResourceBase, VersionBase? serverBase, Action? callBack)
    {
        if (localResourceBase == null)
        {
            return;
        }

        if (serverBase != null)
        {
            localResourceBase.Version = serverBase.Version;
            localResourceBase.BranchVersion = serverBase.BranchVersion;
        }
        localResourceBase.MakeTextVersion(LocalSrc + "/Version.txt");
        callBack?.Invoke();
    }

    /// <summary>Before a download: deletes files of the listed module folders that the update record holds with a
    /// digest other than the one to download.</summary>
    public void InitCache(List<string>? dirNameList)
    {
        EngineLog.LogWarning("InitCache -- > " + LocalSrc);
        if (!Directory.Exists(LocalSrc))
        {
            return;
        }
        // With nothing to update the lists describe the local tree as it is: nothing is stale.
        if (!GetIsNeedUpdate())
        {
            return;
        }

        var toDownload = new Dictionary<string, VersionUpdateInfo>();
        foreach (var (name, entry) in m_VersionManager.m_NeedDownLoadFileDic)
        {
            toDownload[name] = entry.Copy();
        }

        if (dirNameList == null || toDownload.Count == 0)
        {
            return;
        }

        foreach (string folderName in dirNameList)
        {
            string folder = LocalSrc + "/" + folderName;
            if (!Directory.Exists(folder))
            {
                return;
            }

            EngineLog.LogWarning("IsNeedUpdate path -->:" + folder);
            string[] files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
            if (files.Length > 0)
            {
                var record = VersionManager.ReadRecord(m_VersionMd5Base);
                foreach (string file in files)
                {
                    string name = LocalRootNames.Of(file);
                    if (record.Count > 0 && toDownload.TryGetValue(name, out var wanted) && record.TryGetValue(name, out var recorded)
                        && !IsEqualsMD5(recorded.m_md5, wanted.m_md5))
                    {
                        EngineLog.LogWarning("del -- file --- >" + file);
                        File.Delete(file);
                    }
                }
            }
            m_VersionManager.CulDownloadFilesSize();
        }
    }

    /// <summary>Removes the listed files from the disk and from the installed list; names whose file is missing keep
    /// their entries.</summary>
    public void CleanLocalResData(List<string>? resNameLst)
    {
        if (resNameLst == null || resNameLst.Count == 0)
        {
            return;
        }

        var installed = m_VersionManager.m_LocalVersionBase ?? new VersionBase();
        installed.Clear();
        string installedPath = LocalSrc + "/Version.txt";
        if (File.Exists(installedPath))
        {
            installed.Load(installedPath, false);
        }

        if (installed.GetResCount() == 0)
        {
            return;
        }

        foreach (string name in resNameLst)
        {
            // Only listed names are touched, and list names are checked to stay inside the content root.
            string path = LocalSrc + "/" + name;
            if (name == null || !installed.m_LocalResourceInfos.ContainsKey(name) || !File.Exists(path))
            {
                continue;
            }

            installed.m_LocalResourceInfos.Remove(name);
            File.Delete(path);
            EngineLog.Log("del " + path);
        }
        installed.MakeTextVersion(installedPath);
    }

    public void AddResourceBundleToPackMap(string? bundleName)
    {
        if (!string.IsNullOrEmpty(bundleName))
        {
            m_ResourcePackMap.TryAdd(bundleName, bundleName);
        }
    }

    /// <summary>Writes the pack map's names, one a line, to "PackResMap.txt" in the local tree and empties the map.</summary>
    public void LoadLocationPackMapFile()
    {
        string path = LocalSrc + "/PackResMap.txt";
        var text = new StringBuilder();
        foreach (string name in m_ResourcePackMap.Keys)
        {
            text.Append(name).Append(Environment.NewLine);
        }

        string temporary = path + ".tmp";
        File.WriteAllText(temporary, text.ToString(), Utf8NoBom);
        File.Move(temporary, path, overwrite: true);
        m_ResourcePackMap.Clear();
    }
}
