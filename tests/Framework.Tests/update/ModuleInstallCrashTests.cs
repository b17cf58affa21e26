/*
 * Runs a module update in a child process, kills it at a named pause point and checks what is left
 * on disk. The constructor installs two modules under one temporary root and serves a newer patch
 * for each; Update starts a child on that root, and WholeVersion proves that a module's list and
 * files agree. The test runs three children in turn, one killed, one that only starts and one that
 * updates without a pause. They share nothing but the folders and the server, so their order
 * matters.
 */
using Orvane.Testing;
using UnusedInVesk;

namespace Framework.Tests.Update;

/// <summary>
/// The module install run in a child process that is killed at several points: after the next start every module is
/// whole at its old or at its new version, with its list true to its files, and a later run completes the update.
/// </summary>
public sealed class ModuleInstallCrashTests : IDisposable
{
    /// <summary>
    /// Bounds the wait for the pause line and the wait for exit, so a hung child fails the test
    /// instead of blocking it.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private static readonly byte[] A1 = ServedFolder.Content(3000, 1);
    private static readonly byte[] A2 = ServedFolder.Content(3100, 2);
    private static readonly byte[] B1 = ServedFolder.Content(2000, 3);
    private static readonly byte[] C2 = ServedFolder.Content(2500, 4);
    private static readonly byte[] M1 = ServedFolder.Content(1500, 5);
    private static readonly byte[] M2 = ServedFolder.Content(1600, 6);

    private readonly TempFolder _root = new();
    private readonly ServedFolder _served = new();

    public ModuleInstallCrashTests()
    {
        // Installed: quon 1.0 (a, sub/b) and morvak 2.0 (m), packaged and local alike.
        foreach (string tree in new[] { Packaged, Local })
        {
            ModuleTree.PutModule(tree, "quon", 1, 0, new Dictionary<string, byte[]> { ["a.bin"] = A1, ["sub/b.bin"] = B1 });
            ModuleTree.PutModule(tree, "morvak", 2, 0, new Dictionary<string, byte[]> { ["m.bin"] = M1 });
        }
        File.WriteAllText(Path.Combine(Packaged, "dirs.txt"), "quon\nmorvak\n");
        // quon 1.1 changes a, adds c and drops b; morvak 2.1 changes m.
        Serve("quon", 1, 1, new Dictionary<string, byte[]> { ["a.bin"] = A2, ["c.bin"] = C2 });
        Serve("morvak", 2, 1, new Dictionary<string, byte[]> { ["m.bin"] = M2 });
    }

    /// <summary>
    /// The child is given only the root, so this layout must match the one it uses below that root.
    /// </summary>
    private string Local => Path.Combine(_root.Path, "persistent", "src");

    private string Packaged => Path.Combine(_root.Path, "streaming", "src");

    public void Dispose()
    {
        _served.Dispose();
        _root.Dispose();
    }

    private void Serve(string module, int major, int minor, Dictionary<string, byte[]> files)
    {
        // The same files go in as zip entries and as the new list, so whatever the patch leaves
        // out, such as quon's sub/b.bin in 1.1, is dropped from the module.
        byte[] zip = ModuleTree.Zip(module, major, minor, files, files);
        string patch = PatchDescriptor.PatchName(module, major, minor);
        _served.AddFile("modules/" + patch + ".zip", zip);
        _served.AddFile("modules/" + patch + ".txt", ModuleTree.Text(PatchDescriptor.Write(zip.Length, ModuleTree.Md5(zip))));
    }

    private ChildProcessRun Update(string? pauseAt)
    {
        var arguments = new List<string> { "module-update", _root.Path, _served.Server.Url("modules/"), "quon=1.1", "morvak=2.1" };
        if (pauseAt != null)
        {
            arguments.AddRange(["--pause-at", pauseAt]);
        }

        return ChildProcessRun.Start(ChildProcessRun.Beside("UpdateChild"), [.. arguments]);
    }

    private static void RunToEnd(ChildProcessRun child)
    {
        Assert.Equal(0, child.WaitForExit(Limit));
        // Exit code 0 is not enough, the child must also have printed "done"; the extra second
        // allows for output that arrives after the exit.
        Assert.True(child.WaitForLine("done", TimeSpan.FromSeconds(1)) || child.Transcript.Contains("done"), child.Transcript);
    }

    /// <summary>The version of a module whose list is true to its files (every listed file with its digest, nothing else).</summary>
    private string WholeVersion(string module)
    {
        string folder = Path.Combine(Local, module);
        string listPath = Path.Combine(folder, ModuleFileList.FileName);
        var list = ModuleFileList.Parse(ModuleFileList.Lines(File.ReadAllText(listPath)), listPath)!;
        foreach (var (path, md5) in list.Files)
        {
            // Listed paths begin with the module name, as in "quon/a.bin", so they are joined to
            // the tree and not to the module folder.
            string file = Path.Combine(Local, path);
            Assert.True(File.Exists(file), module + " " + list.Version + " lists the missing " + path);
            Assert.Equal(md5, ModuleTree.Md5(File.ReadAllBytes(file)));
        }
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(Local, file).Replace('\\', '/');
            // Text files are exempt because the list lies in the folder without naming itself. A
            // leftover sub/b.bin at quon 1.1 would fail here.
            Assert.True(name.EndsWith(".txt", StringComparison.Ordinal) || list.Files.ContainsKey(name),
                module + " " + list.Version + " holds the unlisted " + name);
        }
        return list.Version.ToString();
    }

    [Theory]
    [InlineData("before-install", "1.0", "2.0")]
    [InlineData("move-1", "1.0", "2.0")]
    [InlineData("move-3", "1.0", "2.0")]
    [InlineData("move-5", "1.0", "2.0")]
    [InlineData("installed", "1.1", "2.1")]
    public void AnInstallKilledAtAnyPointLeavesWholeModulesAndALaterRunCompletesIt(string point, string quon, string morvak)
    {
        using (var killed = Update(point))
        {
            // Killing only after this line ensures that the child died at the named point and not
            // earlier.
            Assert.True(killed.WaitForLine("paused " + point, Limit), killed.Transcript);
            killed.Kill();
        }

        // This run is given no versions to fetch; it only has to bring the tree back to a whole
        // state before the lists are read.
        using (var start = ChildProcessRun.Start(ChildProcessRun.Beside("UpdateChild"), "module-start", _root.Path))
        {
            RunToEnd(start);
        }

        Assert.Equal((quon, morvak), (WholeVersion("quon"), WholeVersion("morvak")));

        using (var again = Update(null))
        {
            RunToEnd(again);
        }

        Assert.Equal(("1.1", "2.1"), (WholeVersion("quon"), WholeVersion("morvak")));
        // WholeVersion shows only that list and file agree; this ties the file to the served
        // content.
        Assert.Equal(A2, File.ReadAllBytes(Path.Combine(Local, "quon", "a.bin")));
        Assert.False(File.Exists(Path.Combine(Local, "quon", "sub", "b.bin")));
    }
}
