using System.Text;
using Vantor;

namespace UnusedInVesk;

/// <summary>
/// The write-ahead record of a module install: every file the install moves into the local tree and every file it
/// removes, written whole before the first change. Each file the install replaces or removes is first moved into
/// the backup folder beside the journal. Deleting the journal commits the install; while it exists, the install can be
/// rolled back: files moved in are deleted and every backup goes back to its place, so each module is exactly as it
/// was before. The journal and the backups live outside the local tree and the cache, in a folder of their own.
/// </summary>
internal sealed class ModuleInstallJournal
{
    private const string Header = "module install journal 1";
    private const string JournalName = "journal.txt";
    private const string BackupName = "backup";

    private ModuleInstallJournal(string folder, List<Entry> entries)
    {
        Folder = folder;
        Entries = entries;
    }

    /// <summary>One change: a file moved in from the cache (replacing an existing one when <see cref="HadOld"/>), or a removal.</summary>
    /// <param name="Target">The file's name relative to the local root.</param>
    /// <param name="Source">The staged file relative to the cache folder; null for a removal.</param>
    /// <param name="HadOld">Whether a file stood at the target when the install was planned.</param>
    public readonly record struct Entry(string Target, string? Source, bool HadOld);

    public string Folder { get; }

    public List<Entry> Entries { get; }

    public static string FolderFor(string cachePath) => cachePath.TrimEnd('/') + ".install";

    public static bool Exists(string folder) => File.Exists(Path.Combine(folder, JournalName));

    /// <summary>Writes the journal (through a temporary file and a rename, so it is whole or absent) into a fresh folder.</summary>
    public static ModuleInstallJournal Begin(string folder, List<Entry> entries)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
        var text = new StringBuilder(64 + entries.Count * 96).Append(Header).Append('\n');
        foreach (var entry in entries)
        {
            if (entry.Source == null)
            {
                text.Append("D\t").Append(entry.Target).Append('\n');
            }
            else
            {
                text.Append("M\t").Append(entry.HadOld ? '1' : '0').Append('\t').Append(entry.Target).Append('\t').Append(entry.Source)
                    .Append('\n');
            }
        }
        string path = Path.Combine(folder, JournalName);
        string temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            byte[] bytes = new UTF8Encoding(false).GetBytes(text.ToString());
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
        return new ModuleInstallJournal(folder, entries);
    }

    /// <summary>Reads the journal in <paramref name="folder"/>; null (logged) when it is damaged.</summary>
    public static ModuleInstallJournal? Read(string folder)
    {
        string[] lines = File.ReadAllText(Path.Combine(folder, JournalName), Encoding.UTF8).Split('\n');
        if (lines.Length == 0 || lines[0] != Header)
        {
            EngineLog.LogError("[ModuleInstall] the install journal in " + folder + " is damaged");
            return null;
        }

        var entries = new List<Entry>();
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }

            string[] fields = lines[i].Split('\t');
            if (fields is ["D", var removed] && ConfinedPath.IsSafeName(removed))
            {
                entries.Add(new Entry(removed, null, false));
            }
            else if (fields is ["M", "0" or "1", var target, var source] && ConfinedPath.IsSafeName(target) && ConfinedPath.IsSafeName(source))
            {
                entries.Add(new Entry(target, source, fields[1] == "1"));
            }
            else
            {
                EngineLog.LogError("[ModuleInstall] the install journal in " + folder + " is damaged at line " + (i + 1));
                return null;
            }
        }
        return new ModuleInstallJournal(folder, entries);
    }

    /// <summary>Carries out one entry: the file at the target goes into the backup folder, then the staged file takes its place.</summary>
    public void Apply(Entry entry, string localRoot, string cachePath)
    {
        string target = Path.Combine(localRoot, entry.Target);
        if (entry.HadOld || entry.Source == null)
        {
            string backup = BackupPath(entry.Target);
            Directory.CreateDirectory(Path.GetDirectoryName(backup)!);
            File.Move(target, backup, overwrite: true);
        }
        if (entry.Source != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(Path.Combine(cachePath, entry.Source), target, overwrite: true);
        }
    }

    /// <summary>
    /// Undoes every entry, last first, whether it was carried out or not (a file moved in is deleted, a backup goes back
    /// to its place), then deletes the journal and the backups. An error leaves the journal for the next try.
    /// </summary>
    public void RollBack(string localRoot)
    {
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            var entry = Entries[i];
            string target = Path.Combine(localRoot, entry.Target);
            string backup = BackupPath(entry.Target);
            if (File.Exists(backup))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(backup, target, overwrite: true);
            }
            else if (entry.Source != null && !entry.HadOld && File.Exists(target))
            {
                File.Delete(target);
            }
        }
        Discard();
    }

    /// <summary>Commits: the journal goes first (from then on nothing is rolled back), then the backups.</summary>
    public void Commit()
    {
        File.Delete(Path.Combine(Folder, JournalName));
        Discard();
    }

    /// <summary>Deletes the journal's folder; a leftover of a committed install is only backups.</summary>
    public static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private void Discard() => DeleteFolder(Folder);

    private string BackupPath(string target) => Path.Combine(Folder, BackupName, target);
}
