using System.Globalization;
using System.IO.Compression;
using GameEngine;
using UnusedInVesk;

namespace Orvane.ContentBuilder;

/// <summary>
/// Writes what an update server serves to bring a content tree from its previous release to a new one, into an
/// update folder that keeps the earlier releases' files:
/// <list type="bullet">
/// <item>for the per-file update, "{major}.{minor}/Version.txt" (the new release's list) and each file changed since the
/// previous release under "{major}.{minor}/" by its name; unchanged files keep their branch (the folder an earlier
/// release put them in);</item>
/// <item>for the module update, in "modules/": per changed module one zip patch "{module}_{major}_{minor}.zip" (the
/// module's changed files by their path in the module and its new "filelist.txt") with its ".txt" descriptor, and
/// "ModuleVersion.txt" with every module's version. A module's version goes up one minor with each release that changes
/// it; a new module, and every module in a release of a new major, gets a patch with all its files at minor 0.</item>
/// </list>
/// The previous release is an earlier built tree, or the last release the folder holds. The new release's lists are
/// written last, so a server never offers a release whose files are not there yet.
/// </summary>
public static class UpdateFolderBuilder
{
    public const string MarkerFileName = ".update-folder";
    public const string ModulesFolderName = "modules";

    private static readonly DateTimeOffset FixedEntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Writes the update from <paramref name="oldTree"/> (a built tree's root holding "src/"; null: the folder's last
    /// release) to <paramref name="newTree"/> into <paramref name="output"/>, as <paramref name="version"/> (null: the
    /// previous release's minor plus one).
    /// </summary>
    public static BuildReport Build(string? oldTree, string newTree, string output, ModuleVersion? version)
    {
        var report = new BuildReport();
        string newSrc = Path.Combine(newTree, ContentTreeBuilder.SourceTreeName);
        if (!Directory.Exists(newSrc))
        {
            report.Error($"The new tree \"{newTree}\" has no \"{ContentTreeBuilder.SourceTreeName}\" folder.");
            return report;
        }
        if (Directory.Exists(output) && !File.Exists(Path.Combine(output, MarkerFileName)) && Directory.EnumerateFileSystemEntries(output).Any())
        {
            report.Error($"The output folder \"{output}\" exists and is no update folder written by the content builder; choose an empty or new folder.");
            return report;
        }

        var previous = oldTree != null ? Release.FromTree(oldTree, report) : Release.FromUpdateFolder(output, report);
        if (previous == null)
        {
            return report;
        }

        var next = version ?? new ModuleVersion(previous.Version.Major, previous.Version.Minor + 1);
        if (next <= previous.Version)
        {
            report.Error($"The new release {next} is not newer than the previous one, {previous.Version}.");
            return report;
        }
        string releaseFolder = Path.Combine(output, next.ToString());
        if (File.Exists(Path.Combine(releaseFolder, ContentLists.VersionListName)))
        {
            report.Error($"The update folder already holds release {next}.");
            return report;
        }

        bool newMajor = next.Major != previous.Version.Major;
        var files = ContentLists.ContentFiles(newSrc);
        var digests = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, path) in files)
        {
            digests[name] = ContentLists.Md5(path);
        }

        if (!AnyChange(previous, digests, newMajor))
        {
            report.Error($"Nothing changed since release {previous.Version}; no update written.");
            return report;
        }

        Directory.CreateDirectory(output);
        File.WriteAllText(Path.Combine(output, MarkerFileName), "Written by the content builder: update releases, served as they are.\n");
        var modules = WriteModulePatches(previous, next, newMajor, newSrc, files, digests, output, report, out var moduleLists);
        WritePerFileRelease(previous, next, newMajor, files, digests, moduleLists, output, report);
        report.Info($"update folder {output}: release {next} from {previous.Version}");
        // Last: the list that makes clients of the module update ask for the new patches.
        File.WriteAllText(Path.Combine(output, ModulesFolderName, ModuleVersionList.FileName), ModuleVersionList.Write(modules));
        return report;
    }

    private static bool AnyChange(Release previous, SortedDictionary<string, string> digests, bool newMajor)
    {
        if (newMajor)
        {
            return true;
        }

        foreach (var (name, md5) in digests)
        {
            if (!previous.Files.TryGetValue(name, out var old) || old.Md5 != md5)
            {
                return true;
            }
        }
        foreach (string name in previous.Files.Keys)
        {
            if (!ContentLists.IsModuleList(name) && !digests.ContainsKey(name))
            {
                return true;
            }
        }
        return false;
    }

    private static SortedDictionary<string, ModuleVersion> WriteModulePatches(Release previous, ModuleVersion next, bool newMajor, string newSrc,
        SortedDictionary<string, string> files, SortedDictionary<string, string> digests, string output, BuildReport report,
        out Dictionary<string, string> moduleLists)
    {
        string modulesFolder = Path.Combine(output, ModulesFolderName);
        Directory.CreateDirectory(modulesFolder);
        var versions = new SortedDictionary<string, ModuleVersion>(StringComparer.Ordinal);
        moduleLists = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string folder in Directory.GetDirectories(newSrc).Order(StringComparer.Ordinal))
        {
            string module = Path.GetFileName(folder);
            bool known = previous.Modules.TryGetValue(module, out var installed);
            var changed = new List<string>();
            bool removed = false;
            foreach (var (name, md5) in digests)
            {
                if (ContentLists.ModuleOf(name) == module && (!previous.Files.TryGetValue(name, out var old) || old.Md5 != md5))
                {
                    changed.Add(name);
                }
            }
            foreach (string name in previous.Files.Keys)
            {
                removed |= ContentLists.ModuleOf(name) == module && !ContentLists.IsModuleList(name) && !digests.ContainsKey(name);
            }

            bool whole = newMajor || !known;
            if (!whole && changed.Count == 0 && !removed)
            {
                versions[module] = installed;
                moduleLists[module] = ContentLists.ModuleList(module, installed, digests).ToText();
                continue;
            }

            var version = whole ? new ModuleVersion(next.Major, 0) : new ModuleVersion(installed.Major, installed.Minor + 1);
            string listText = ContentLists.ModuleList(module, version, digests).ToText();
            var entries = whole ? files.Keys.Where(n => ContentLists.ModuleOf(n) == module).ToList() : changed;
            string patch = PatchDescriptor.PatchName(module, version.Major, version.Minor);
            string zip = Path.Combine(modulesFolder, patch + ".zip");
            WriteZip(zip, module, entries, files, listText);
            File.WriteAllText(Path.Combine(modulesFolder, patch + ".txt"), PatchDescriptor.Write(new FileInfo(zip).Length, ContentLists.Md5(zip)));
            report.Info($"module {module} {version}: patch {patch} with {entries.Count} files");
            versions[module] = version;
            moduleLists[module] = listText;
        }
        return versions;
    }

    private static void WriteZip(string path, string module, List<string> entries, SortedDictionary<string, string> files, string listText)
    {
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (string name in entries)
        {
            var entry = archive.CreateEntry(name[(module.Length + 1)..], CompressionLevel.Optimal);
            entry.LastWriteTime = FixedEntryTime;
            using var input = File.OpenRead(files[name]);
            using var stream = entry.Open();
            input.CopyTo(stream);
        }

        var list = archive.CreateEntry(ModuleFileList.FileName, CompressionLevel.Optimal);
        list.LastWriteTime = FixedEntryTime;
        using var writer = new StreamWriter(list.Open());
        writer.Write(listText);
    }

    private static void WritePerFileRelease(Release previous, ModuleVersion next, bool newMajor, SortedDictionary<string, string> files,
        SortedDictionary<string, string> digests, Dictionary<string, string> moduleLists, string output, BuildReport report)
    {
        string release = Path.Combine(output, next.ToString());
        var entries = new List<VersionUpdateInfo>();
        int copied = 0;
        foreach (var (name, path) in files)
        {
            string md5 = digests[name];
            bool same = !newMajor && previous.Files.TryGetValue(name, out var old) && old.Md5 == md5;
            int branch = same ? previous.Files[name].Branch : next.Minor;
            if (!same)
            {
                string target = Path.Combine(output, next.Major.ToString(CultureInfo.InvariantCulture) + "."
                                                     + next.Minor.ToString(CultureInfo.InvariantCulture), name);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(path, target, overwrite: true);
                copied++;
            }
            entries.Add(ContentLists.Entry(name, new FileInfo(path).Length, md5, branch));
        }

        // The module lists as the module update installs them; the per-file update lists them and never fetches them.
        foreach (var (module, text) in moduleLists)
        {
            string name = module + "/" + ModuleFileList.FileName;
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
            string md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
            bool same = !newMajor && previous.Files.TryGetValue(name, out var old) && old.Md5 == md5;
            if (!same)
            {
                string target = Path.Combine(release, name);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, bytes);
            }
            entries.Add(ContentLists.Entry(name, bytes.Length, md5, same ? previous.Files[name].Branch : next.Minor));
        }

        ContentLists.WriteVersionList(Path.Combine(release, ContentLists.VersionListName), next, entries);
        report.Info($"release {next}: {copied} changed files of {files.Count}");
    }

    /// <summary>What a release was: its version, its files' digests and branches, and its modules' versions.</summary>
    private sealed record Release(ModuleVersion Version, Dictionary<string, (string Md5, int Branch)> Files, Dictionary<string, ModuleVersion> Modules)
    {
        /// <summary>A built tree: its "src/Version.txt" and its modules' lists.</summary>
        public static Release? FromTree(string tree, BuildReport report)
        {
            string src = Path.Combine(tree, ContentTreeBuilder.SourceTreeName);
            string listPath = Path.Combine(src, ContentLists.VersionListName);
            if (!File.Exists(listPath))
            {
                report.Error($"The old tree \"{tree}\" has no {ContentTreeBuilder.SourceTreeName}/{ContentLists.VersionListName}: build it with this builder first.");
                return null;
            }

            var release = FromList(listPath);
            foreach (var (name, path) in ContentLists.ModuleLists(src))
            {
                var list = ModuleFileList.Parse(ModuleFileList.Lines(File.ReadAllText(path)), path);
                release.Modules[ContentLists.ModuleOf(name)] = list?.Version ?? release.Version;
            }
            return release;
        }

        /// <summary>The newest release of an update folder: its list and "modules/ModuleVersion.txt".</summary>
        public static Release? FromUpdateFolder(string output, BuildReport report)
        {
            ModuleVersion? newest = null;
            if (Directory.Exists(output))
            {
                foreach (string folder in Directory.GetDirectories(output))
                {
                    string[] parts = Path.GetFileName(folder).Split('.');
                    if (parts.Length == 2 && File.Exists(Path.Combine(folder, ContentLists.VersionListName))
                        && ModuleFileList.ParseVersion(parts[0] + "\t" + parts[1]) is { } found && (newest == null || found > newest))
                    {
                        newest = found;
                    }
                }
            }
            string modules = Path.Combine(output, ModulesFolderName, ModuleVersionList.FileName);
            if (newest is not { } version || !File.Exists(modules))
            {
                report.Error($"No old tree given, and the update folder \"{output}\" holds no release yet: name the previous release's tree with --old.");
                return null;
            }

            var release = FromList(Path.Combine(output, version.ToString(), ContentLists.VersionListName));
            foreach (var (module, moduleVersion) in ModuleVersionList.Parse(File.ReadAllText(modules)))
            {
                release.Modules[module] = moduleVersion;
            }
            return release;
        }

        private static Release FromList(string path)
        {
            var list = new VersionBase();
            list.LoadTextVersion(path, false);
            var files = new Dictionary<string, (string, int)>(StringComparer.Ordinal);
            foreach (var (name, entry) in list.m_LocalResourceInfos)
            {
                files[name] = (entry.m_md5 ?? "", entry.m_BranchVersion);
            }
            return new Release(new ModuleVersion(list.Version, list.BranchVersion), files, new Dictionary<string, ModuleVersion>(StringComparer.Ordinal));
        }
    }
}
