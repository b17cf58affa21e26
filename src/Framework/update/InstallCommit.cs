using System.Globalization;
using System.Text;
using Vantor;

namespace GameEngine;

/// <summary>
/// The last steps of the per-file install, ordered so that a crash between any two of them is recovered by the next
/// start:
/// <list type="number">
/// <item>stage: the new installed list is written whole as "Version.txt.new" beside "Version.txt";</item>
/// <item>commit: the commit record "downloadTemp.commit" (the version being installed) is written through a temporary
/// file and a rename; that rename is the commit;</item>
/// <item>the staged list replaces "Version.txt";</item>
/// <item>"ResourceList.txt" is rebuilt against the new installed list;</item>
/// <item>the preferences "ResVersion" and "ResBranchVersion" take the version and are saved;</item>
/// <item>the update record "downloadTemp" is deleted;</item>
/// <item>the commit record is deleted.</item>
/// </list>
/// <see cref="Recover"/> runs at the next start: with a commit record it carries out steps 3 to 7 again (each is safe
/// to repeat); without one it deletes a staged list, so a crash before the commit leaves the previous install and the
/// update record, and the next update installs again. Either way the installed list, the preferences and the record
/// agree. Main thread only.
/// </summary>
internal static class InstallCommit
{
    /// <summary>Steps 1 to 7 of the sequence.</summary>
    public const int StepCount = 7;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static string InstalledListPath => ResourceLoaderConfig.LocalSrcPath + "/Version.txt";

    public static string StagedListPath => InstalledListPath + ".new";

    public static string UpdateRecordPath => Application.PersistentDataPath + "/downloadTemp";

    public static string CommitRecordPath => UpdateRecordPath + ".commit";

    /// <summary>Steps 1 and 2, then the rest: <paramref name="stepDone"/> after each step, <paramref name="finished"/>
    /// after the last. <paramref name="installed"/> carries the version being installed and its entries.</summary>
    public static void Run(VersionManager versions, VersionBase installed, Action? stepDone, Action? finished)
    {
        installed.MakeTextVersion(StagedListPath);
        stepDone?.Invoke();
        WriteCommitRecord(installed.Version, installed.BranchVersion);
        stepDone?.Invoke();
        Complete(versions, installed.Version, installed.BranchVersion, stepDone, finished);
    }

    /// <summary>At start: completes a committed install or removes what an uncommitted one staged.</summary>
    public static void Recover(VersionManager versions)
    {
        if (File.Exists(CommitRecordPath))
        {
            if (!TryReadCommitRecord(out int major, out int minor))
            {
                // Damaged: the staged or the installed list tells the version being installed.
                var list = new VersionBase();
                list.Load(File.Exists(StagedListPath) ? StagedListPath : InstalledListPath, false);
                (major, minor) = (list.Version, list.BranchVersion);
            }

            EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture,
                "[CopyToBase] completing the install of {0}.{1} that the last run left unfinished", major, minor));
            Complete(versions, major, minor, null, null);
        }
        else if (File.Exists(StagedListPath))
        {
            EngineLog.LogWarning("[CopyToBase] the last run ended before its install was committed; the install is left to the next update");
            File.Delete(StagedListPath);
        }
    }

    /// <summary>Steps 3 to 7.</summary>
    private static void Complete(VersionManager versions, int major, int minor, Action? stepDone, Action? finished)
    {
        if (File.Exists(StagedListPath))
        {
            File.Move(StagedListPath, InstalledListPath, overwrite: true);
        }

        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[CopyToBase] MakeLocalVersionFile end localVersion Count {0}",
            versions.m_localResourceBase?.GetResCount() ?? 0));
        stepDone?.Invoke();
        // A rebuild starts from the packaged list when there is no on-disk list, and takes the installed list's data for
        // every file found in the scanned folders.
        PathUtility.EnsureNotExistFile(ResourceLoaderConfig.LocalSrcPath + "/ResourceList.txt");
        versions.MakeLocalResourceListFile(rebuilt =>
        {
            if (!rebuilt)
            {
                // The commit record stays: the next start tries again.
                EngineLog.LogError("[CopyToBase] the install stopped: the on-disk list could not be rebuilt");
                return;
            }

            stepDone?.Invoke();
            EngineLog.LogWarning("-----------------------------");
            Preferences.SetInt("ResVersion", major);
            Preferences.SetInt("ResBranchVersion", minor);
            Preferences.Save();
            if (Preferences.HasUnsavedChanges)
            {
                EngineLog.LogError("[CopyToBase] the install stopped: the preferences could not be saved");
                return;
            }

            stepDone?.Invoke();
            PathUtility.EnsureNotExistFile(UpdateRecordPath);
            stepDone?.Invoke();
            PathUtility.EnsureNotExistFile(CommitRecordPath);
            stepDone?.Invoke();
            finished?.Invoke();
        });
    }

    private static void WriteCommitRecord(int major, int minor)
    {
        string temporary = CommitRecordPath + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Utf8NoBom.GetBytes(major.ToString(CultureInfo.InvariantCulture) + "\t" + minor.ToString(CultureInfo.InvariantCulture)));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, CommitRecordPath, overwrite: true);
    }

    private static bool TryReadCommitRecord(out int major, out int minor)
    {
        major = 0;
        minor = 0;
        string[] fields = File.ReadAllText(CommitRecordPath, Utf8NoBom).Trim().Split('\t');
        return fields.Length == 2 && int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out major)
               && int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out minor);
    }
}
