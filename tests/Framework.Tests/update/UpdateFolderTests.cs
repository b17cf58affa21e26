/*
 * Builds update folders from a pair of content releases and checks them in two ways: by reading
 * the files on disk, and by letting a per-file client and a module client update themselves from
 * the folder over a local server. ReleasePair supplies the old tree, the new tree and a finished
 * 1.1 folder, and Folder turns a relative name into a path inside it. The per-file scheme works
 * from 1.1/Version.txt and the release folders, the module scheme from what lies under modules/.
 * The later tests call UpdateFolderBuilder directly to cover follow-up releases, refusals and a
 * new major.
 */
using Orvane.ContentBuilder;
using Orvane.Testing;
using UnusedInVesk;

namespace Framework.Tests.Update;

/// <summary>The content builder's update folder, served on 127.0.0.1 and applied by both update schemes.</summary>
public sealed class UpdateFolderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so a release added by one test
    /// goes into that test's own pair.
    /// </summary>
    private readonly ReleasePair _releases = new();

    public void Dispose() => _releases.Dispose();

    private string Folder(string relative) => Path.Combine(_releases.UpdateFolder, relative);

    [Fact]
    public void TheFolderHoldsTheNewListTheChangedFilesAndOnePatchPerChangedModule()
    {
        var list = new GameEngine.VersionBase();
        list.LoadTextVersion(Folder("1.1/Version.txt"), false);
        Assert.Equal((1, 1), (list.Version, list.BranchVersion));
        Assert.Equal(["common_x/c.txt", "common_x/filelist.txt", "qrx/filelist.txt", "qrx/q.txt", "quon/a.txt", "quon/d.txt", "quon/filelist.txt"],
            list.m_LocalResourceInfos.Keys.Order(StringComparer.Ordinal));
        // An unchanged file keeps the branch it was last shipped in. The download address is made
        // of the major and the entry's branch, so q.txt resolves to 1.0/qrx/q.txt and needs no
        // copy under 1.1.
        Assert.Equal(0, list.m_LocalResourceInfos["qrx/q.txt"].m_BranchVersion);
        Assert.Equal(1, list.m_LocalResourceInfos["quon/a.txt"].m_BranchVersion);
        Assert.Equal(ReleasePair.NewFiles["quon/a.txt"], File.ReadAllText(Folder("1.1/quon/a.txt")));
        Assert.False(File.Exists(Folder("1.1/qrx/q.txt")));

        // Module versions count separately from the release, so qrx stays at 1.0. common_x is also
        // 1.0 yet has a patch, so the version number alone does not tell whether a zip is present.
        var versions = ModuleVersionList.Parse(File.ReadAllText(Folder("modules/ModuleVersion.txt")));
        Assert.Equal(new Dictionary<string, ModuleVersion>
        {
            ["common_x"] = new(1, 0),
            ["qrx"] = new(1, 0),
            ["quon"] = new(1, 1),
        }, versions);
        Assert.Equal(["ModuleVersion.txt", "common_x_1_0.txt", "common_x_1_0.zip", "quon_1_1.txt", "quon_1_1.zip"],
            Directory.GetFiles(Folder("modules")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Parse signals success with null and hands back size and md5, which must describe the zip
        // as it lies on disk.
        Assert.Null(PatchDescriptor.Parse(File.ReadAllText(Folder("modules/quon_1_1.txt")), out long size, out string md5));
        Assert.Equal((new FileInfo(Folder("modules/quon_1_1.zip")).Length, ModuleTree.Md5(File.ReadAllBytes(Folder("modules/quon_1_1.zip")))),
            (size, md5));
        using var zip = System.IO.Compression.ZipFile.OpenRead(Folder("modules/quon_1_1.zip"));
        // Entry names are relative to the module, without the quon/ prefix, and the module's
        // filelist.txt travels with its files.
        Assert.Equal(["a.txt", "d.txt", "filelist.txt"], zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ThePerFileUpdateBringsAFreshInstallToTheNewRelease()
    {
        using var tree = new UpdateTree();
        // The old release goes into the packaged tree and not into the local one, which is the
        // state of a fresh install.
        ReleasePair.Install(_releases.OldTree, tree.Packaged);
        using var server = ContentServer.Start(_releases.UpdateFolder);

        ReleasePair.RunPerFile(tree, server.BaseAddress, "1.1");

        Assert.Equal(ReleasePair.NewFiles["quon/a.txt"], File.ReadAllText(tree.Local + "/quon/a.txt"));
        Assert.Equal(ReleasePair.NewFiles["quon/d.txt"], File.ReadAllText(tree.Local + "/quon/d.txt"));
        Assert.Equal(ReleasePair.NewFiles["common_x/c.txt"], File.ReadAllText(tree.Local + "/common_x/c.txt"));
        // Unchanged content is not copied to the local tree, and the last assertion shows that it
        // was not requested either.
        Assert.False(File.Exists(tree.Local + "/qrx/q.txt"));
        Assert.Equal((1, 1), (tree.ReadList(tree.Local + "/Version.txt").Version, tree.ReadList(tree.Local + "/Version.txt").BranchVersion));
        Assert.Empty(server.RequestsFor("/1.0/qrx/q.txt"));
    }

    [Fact]
    public void TheModuleUpdateBringsEveryModuleToTheNewRelease()
    {
        using var tree = new ModuleTree();
        ReleasePair.Install(_releases.OldTree, tree.Packaged);
        using var server = ContentServer.Start(_releases.UpdateFolder);

        ReleasePair.RunModules(tree, server.Url("modules/"), File.ReadAllText(Folder("modules/ModuleVersion.txt")));

        // Unlike the per-file update, this one must leave the unchanged qrx/q.txt in the local
        // tree as well.
        foreach (var (name, text) in ReleasePair.NewFiles)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(tree.Local, name)));
        }
        // This file is not on the new release's list, so it must not be in the module's local
        // folder after the update.
        Assert.False(File.Exists(tree.Local + "/quon/sub/b.dat"));
        Assert.Equal(new ModuleVersion(1, 1), tree.LocalList("quon")!.Version);
        Assert.Equal(new ModuleVersion(1, 0), tree.LocalList("common_x")!.Version);
        Assert.Equal(ReleasePair.NewFiles.Count(f => f.Key.StartsWith("quon/", StringComparison.Ordinal)), tree.LocalList("quon")!.Files.Count);
    }

    [Fact]
    public void ALaterReleaseContinuesFromTheFoldersLastOne()
    {
        var third = new Dictionary<string, string>(ReleasePair.NewFiles) { ["qrx/q.txt"] = "q, third release" };
        string thirdTree = _releases.Build("third", third);

        // With no old tree and no version given, the builder compares against the last release in
        // the folder and takes the next branch, here 1.1 to 1.2.
        var report = UpdateFolderBuilder.Build(null, thirdTree, _releases.UpdateFolder, null);

        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        var list = new GameEngine.VersionBase();
        list.LoadTextVersion(Folder("1.2/Version.txt"), false);
        // Only q.txt moves to branch 2. The other two stay at 1, so clients go on fetching them
        // from the 1.1 folder, which therefore has to be kept.
        Assert.Equal((2, 1, 1), (list.m_LocalResourceInfos["qrx/q.txt"].m_BranchVersion, list.m_LocalResourceInfos["quon/a.txt"].m_BranchVersion,
            list.m_LocalResourceInfos["common_x/c.txt"].m_BranchVersion));
        // The module goes from 1.0 to 1.1 although the release is 1.2, because it counts its own
        // changes.
        Assert.True(File.Exists(Folder("modules/qrx_1_1.zip")));
        Assert.Equal(new ModuleVersion(1, 1), ModuleVersionList.Parse(File.ReadAllText(Folder("modules/ModuleVersion.txt")))["qrx"]);

        var again = UpdateFolderBuilder.Build(null, thirdTree, _releases.UpdateFolder, null);
        Assert.Equal(["Nothing changed since release 1.2; no update written."], again.Errors);
        // An explicit version is refused when the folder already holds it, even if it is not the
        // newest one there.
        var older = UpdateFolderBuilder.Build(_releases.OldTree, thirdTree, _releases.UpdateFolder, new ModuleVersion(1, 1));
        Assert.Equal(["The update folder already holds release 1.1."], older.Errors);
    }

    [Fact]
    public void ANewMajorShipsEveryModuleWhole()
    {
        string output = Path.Combine(_releases.Root, "major");

        var report = UpdateFolderBuilder.Build(_releases.OldTree, _releases.NewTree, output, new ModuleVersion(2, 0));

        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        // q.txt is the same in both trees but ships again, because addresses under the new major
        // begin with 2 and cannot reach the 1.0 folder.
        Assert.True(File.Exists(Path.Combine(output, "2.0/qrx/q.txt")));
        using var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(output, "modules/qrx_2_0.zip"));
        Assert.Equal(["filelist.txt", "q.txt"], zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
    }
}
