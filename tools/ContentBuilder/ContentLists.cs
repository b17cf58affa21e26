using System.Security.Cryptography;
using GameEngine;
using UnusedInVesk;

namespace Orvane.ContentBuilder;

/// <summary>
/// The version lists of a content tree: the per-file update's "Version.txt" and "ResourceList.txt" at the tree's
/// root, and the module update's "filelist.txt" in each module folder. Content files are the files below the module
/// folders (the folders directly below the tree); files directly in the tree ("dirs.txt", the lists) are not content.
/// </summary>
public static class ContentLists
{
    public const string VersionListName = "Version.txt";
    public const string ResourceListName = "ResourceList.txt";

    /// <summary>The download module every file of the lists belongs to (the per-file update's default selection).</summary>
    public const int DownloadModule = 1;

    /// <summary>Every content file of <paramref name="tree"/> except the module lists: name ('/' separated) → full path.</summary>
    public static SortedDictionary<string, string> ContentFiles(string tree)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string folder in Directory.GetDirectories(tree))
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                string name = Path.GetRelativePath(tree, file).Replace('\\', '/');
                if (!IsModuleList(name))
                {
                    files.Add(name, file);
                }
            }
        }
        return files;
    }

    /// <summary>Whether <paramref name="name"/> is a module's own list ("module/filelist.txt").</summary>
    public static bool IsModuleList(string name) =>
        name.EndsWith("/" + ModuleFileList.FileName, StringComparison.Ordinal) && name.IndexOf('/') == name.LastIndexOf('/');

    /// <summary>The module folder a content name begins with.</summary>
    public static string ModuleOf(string name) => name[..name.IndexOf('/')];

    public static string Md5(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>Writes every module's list at <paramref name="version"/> and then the tree's two version lists (branch: the minor).</summary>
    public static void Write(string tree, ModuleVersion version)
    {
        var digests = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, path) in ContentFiles(tree))
        {
            digests[name] = Md5(path);
        }

        foreach (string folder in Directory.GetDirectories(tree))
        {
            string module = Path.GetFileName(folder);
            var list = ModuleList(module, version, digests);
            File.WriteAllText(Path.Combine(folder, ModuleFileList.FileName), list.ToText());
        }

        var entries = new List<VersionUpdateInfo>();
        foreach (var (name, path) in ContentFiles(tree).Concat(ModuleLists(tree)))
        {
            entries.Add(Entry(name, new FileInfo(path).Length, Md5(path), version.Minor));
        }

        WriteVersionList(Path.Combine(tree, VersionListName), version, entries);
        WriteVersionList(Path.Combine(tree, ResourceListName), version, entries);
    }

    /// <summary>A module's list: the given digests of the files that begin with the module's folder.</summary>
    public static ModuleFileList ModuleList(string module, ModuleVersion version, IEnumerable<KeyValuePair<string, string>> digests)
    {
        var list = new ModuleFileList(version);
        foreach (var (name, md5) in digests)
        {
            if (ModuleOf(name) == module)
            {
                list.Files[name] = md5;
            }
        }
        return list;
    }

    /// <summary>The module lists of a tree: name → full path.</summary>
    public static IEnumerable<KeyValuePair<string, string>> ModuleLists(string tree)
    {
        foreach (string folder in Directory.GetDirectories(tree))
        {
            string path = Path.Combine(folder, ModuleFileList.FileName);
            if (File.Exists(path))
            {
                yield return new KeyValuePair<string, string>(Path.GetFileName(folder) + "/" + ModuleFileList.FileName, path);
            }
        }
    }

    /// <summary>A list entry: the file's identity is its digest.</summary>
    public static VersionUpdateInfo Entry(string name, long length, string md5, int branch) => new()
    {
        m_ResourceName = name,
        m_Length = length,
        m_md5 = md5,
        m_hashCode = md5,
        m_BranchPackage = DownloadModule,
        m_BranchVersion = branch,
    };

    public static void WriteVersionList(string path, ModuleVersion version, IEnumerable<VersionUpdateInfo> entries)
    {
        var list = new VersionBase { Version = version.Major, BranchVersion = version.Minor };
        foreach (var entry in entries)
        {
            list.m_LocalResourceInfos[entry.m_ResourceName!] = entry;
            list.TotalSize += entry.m_Length;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        list.MakeTextVersion(path);
    }
}
