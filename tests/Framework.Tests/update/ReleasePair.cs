using Orvane.ContentBuilder;
using UnusedInVesk;

namespace Framework.Tests.Update;

/// <summary>
/// Two releases of a small content source built by the content builder, and the update folder it makes from the
/// first to the second: quon's a.txt changes, quon/sub/b.dat goes, quon/d.txt and the module common_x are new, qrx
/// stays as it was.
/// </summary>
internal sealed class ReleasePair : IDisposable
{
    public static readonly IReadOnlyDictionary<string, string> OldFiles = new Dictionary<string, string>
    {
        ["quon/a.txt"] = "a, first release",
        ["quon/sub/b.dat"] = "b",
        ["qrx/q.txt"] = "q",
    };

    public static readonly IReadOnlyDictionary<string, string> NewFiles = new Dictionary<string, string>
    {
        ["quon/a.txt"] = "a, second release: longer than before",
        ["quon/d.txt"] = new string('d', 70_000),
        ["qrx/q.txt"] = "q",
        ["common_x/c.txt"] = "c",
    };

    private readonly TempFolder _root = new();

    public ReleasePair()
    {
        OldTree = Build("old", OldFiles);
        NewTree = Build("new", NewFiles);
        var report = UpdateFolderBuilder.Build(OldTree, NewTree, UpdateFolder, null);
        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
    }

    /// <summary>The first release's built tree (it holds "src/"), as the program ships it.</summary>
    public string OldTree { get; }

    public string NewTree { get; }

    public string UpdateFolder => _root.File("update");

    public string Root => _root.Path;

    /// <summary>Builds a tree from a source of plain files (and the "dirs.txt" listing its folders).</summary>
    public string Build(string name, IReadOnlyDictionary<string, string> files)
    {
        string source = _root.File(name + "-source");
        foreach (var (path, text) in files)
        {
            string full = Path.Combine(source, "src", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        File.WriteAllText(Path.Combine(source, "src", "dirs.txt"), string.Join("\n", files.Keys.Select(ContentLists.ModuleOf).Distinct()) + "\n");
        string tree = _root.File(name + "-tree");
        var report = ContentTreeBuilder.Build(new ContentBuildOptions(source, tree, ContentKeySettings.Default));
        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        return tree;
    }

    /// <summary>Copies a built tree's "src/" into <paramref name="target"/> (the packaged tree of a test engine).</summary>
    public static void Install(string tree, string target)
    {
        string src = Path.Combine(tree, ContentTreeBuilder.SourceTreeName);
        foreach (string file in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(target, Path.GetRelativePath(src, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }

    /// <summary>The per-file update in the scripts' order against <paramref name="serverBase"/> (ending with "/").</summary>
    public static void RunPerFile(UpdateTree tree, string serverBase, string version)
    {
        tree.Man.InitWebUrl(serverBase, version);
        tree.Man.InitData(null, null);
        bool checkedVersion = false;
        bool failed = false;
        tree.Man.CheckVersion(() => checkedVersion = true, () => failed = true, null);
        tree.RunUntil(() => checkedVersion || failed);
        Assert.False(failed, "version check failed");
        Assert.True(tree.Download(out var error), "download failed: " + error);
        (string?, string?)? verified = ("unset", null);
        tree.Man.CheckDownloadFile((path, reason) => verified = (path, reason));
        tree.RunUntil(() => verified != ("unset", null));
        Assert.Equal(((string?)null, (string?)null), verified);
        tree.Install();
    }

    /// <summary>The module update in the scripts' order: sync, the versions from the folder's list, check, fetch, install.</summary>
    public static void RunModules(ModuleTree tree, string patchBase, string versionList)
    {
        Assert.Null(tree.InitData());
        bool synced = false;
        tree.Man.SyncStreamingToPersistent(null, null, () => synced = true, file => Assert.Fail("not copied: " + file));
        tree.RunUntil(() => synced);
        var versions = ModuleVersionList.Parse(versionList);
        tree.Man.InitWebData(patchBase);
        foreach (var (module, version) in versions)
        {
            tree.Man.SetModuleInfo(module, version.Major, version.Minor);
        }

        (string?, bool)? check = null;
        tree.Man.CheckWebModule((text, need) => check = (text, need));
        tree.RunUntil(() => check != null);
        Assert.Equal(("", true), check);
        Assert.Null(tree.UpdateAfterCheck());
    }

    public void Dispose() => _root.Dispose();
}
