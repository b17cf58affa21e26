using Orvane.ContentBuilder;
using UnusedInVesk;

namespace Framework.Tests.Update;

/// <summary>
/// The content builder's update folder served by an ordinary static web server (Debian's nginx), as a content
/// delivery network would serve it in production, and applied by both update schemes.
/// </summary>
public sealed class NginxUpdateFolderTests : IDisposable
{
    private readonly ReleasePair _releases = new();

    public void Dispose() => _releases.Dispose();

    [NginxFact]
    public void ThePerFileUpdateInstallsTheReleaseFromNginx()
    {
        using var nginx = NginxServer.Serve(_releases.UpdateFolder);
        using var tree = new UpdateTree();
        ReleasePair.Install(_releases.OldTree, tree.Packaged);

        ReleasePair.RunPerFile(tree, nginx.BaseAddress, "1.1");

        Assert.Equal(ReleasePair.NewFiles["quon/a.txt"], File.ReadAllText(tree.Local + "/quon/a.txt"));
        Assert.Equal(ReleasePair.NewFiles["quon/d.txt"], File.ReadAllText(tree.Local + "/quon/d.txt"));
        Assert.Equal(1, tree.ReadList(tree.Local + "/Version.txt").BranchVersion);
        Assert.True(nginx.Logged("/1.1/Version.txt 200 -"), string.Join("\n", nginx.AccessLog));
    }

    [NginxFact]
    public void TheModuleUpdateResumesAPatchWithARangeAndReportsAMissingOne()
    {
        using var nginx = NginxServer.Serve(_releases.UpdateFolder);
        using var tree = new ModuleTree();
        ReleasePair.Install(_releases.OldTree, tree.Packaged);
        string patchBase = nginx.BaseAddress + UpdateFolderBuilder.ModulesFolderName + "/";

        // A release the folder does not hold: its descriptor is missing, the check ends with the server's 404.
        Assert.Null(tree.InitData());
        tree.Man.InitWebData(patchBase);
        tree.Man.SetModuleInfo("quon", 1, 2);
        (string? Text, bool NeedUpdate)? missing = null;
        tree.Man.CheckWebModule((text, need) => missing = (text, need));
        tree.RunUntil(() => missing != null);
        Assert.False(missing!.Value.NeedUpdate);
        Assert.Contains("404", missing.Value.Text);
        Assert.True(nginx.Logged("/modules/quon_1_2.txt 404 -"), string.Join("\n", nginx.AccessLog));

        // Half of quon's patch is already in the cache, as a download cut short leaves it.
        byte[] zip = File.ReadAllBytes(Path.Combine(_releases.UpdateFolder, "modules", "quon_1_1.zip"));
        Directory.CreateDirectory(tree.Cache);
        File.WriteAllBytes(tree.Cache + "/quon_1_1.zip", zip[..(zip.Length / 2)]);
        string versions = File.ReadAllText(Path.Combine(_releases.UpdateFolder, "modules", ModuleVersionList.FileName));

        ReleasePair.RunModules(tree, patchBase, versions);

        foreach (var (name, text) in ReleasePair.NewFiles)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(tree.Local, name)));
        }
        Assert.False(File.Exists(tree.Local + "/quon/sub/b.dat"));
        Assert.True(nginx.Logged("/modules/quon_1_1.zip 206 bytes=" + (zip.Length / 2) + "-"), string.Join("\n", nginx.AccessLog));
    }
}
