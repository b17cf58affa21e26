using System.Text.Json.Nodes;
using GameEngine;
using Orvane.Testing;

namespace Framework.Tests.Update;

/// <summary>
/// The per-file update run in a child process that is killed before the install and after each of its closing steps:
/// the next start completes a committed install or rolls back one that was not, so the installed list, the version
/// preferences and the update record agree, and a later run completes the update.
/// </summary>
public sealed class FileInstallCrashTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private static readonly ContentFile A1 = new("quon/a.bin", UpdateTree.Bytes(1), "a1");
    private static readonly ContentFile B1 = new("quon/b.bin", UpdateTree.Bytes(3), "b1");
    private static readonly ContentFile A2 = A1.WithContent(UpdateTree.Bytes(2), "a2", 9);
    private static readonly ContentFile C2 = new("quon/sub/c.bin", UpdateTree.Bytes(4), "c2", Branch: 9);

    private readonly TempFolder _root = new();
    private readonly ServedFolder _served = new();

    public FileInstallCrashTests()
    {
        // Installed 3.7 (a, b), packaged and local alike; the server's 3.9 changes a and adds c.
        UpdateTree.WriteList(Packaged + "/Version.txt", 3, 7, [A1, B1]);
        UpdateTree.WriteList(Local + "/Version.txt", 3, 7, [A1, B1]);
        foreach (var file in new[] { A1, B1 })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Local + "/" + file.Name)!);
            File.WriteAllBytes(Local + "/" + file.Name, file.Content);
        }
        UpdateTree.WriteList(Path.Combine(_served.Root, "3.9", "Version.txt"), 3, 9, [A2, B1, C2]);
        foreach (var file in new[] { A2, B1, C2 })
        {
            _served.AddFile("3." + file.Branch + "/" + file.Name, file.Content);
        }
    }

    private string Persistent => Path.Combine(_root.Path, "persistent");

    private string Local => Path.Combine(Persistent, "src");

    private string Packaged => Path.Combine(_root.Path, "streaming", "src");

    public void Dispose()
    {
        _served.Dispose();
        _root.Dispose();
    }

    [Theory]
    [InlineData("before-install", "3.7")]
    [InlineData("step-1", "3.7")]
    [InlineData("step-2", "3.9")]
    [InlineData("step-3", "3.9")]
    [InlineData("step-4", "3.9")]
    [InlineData("step-5", "3.9")]
    [InlineData("step-6", "3.9")]
    [InlineData("step-7", "3.9")]
    public void AnInstallKilledAfterAnyStepIsCompletedOrRolledBackByTheNextStart(string point, string version)
    {
        using (var killed = Child("file-update", _root.Path, _served.Server.Url(""), "3.9", "--pause-at", point))
        {
            Assert.True(killed.WaitForLine("paused " + point, Limit), killed.Transcript);
            killed.Kill();
        }

        RunToEnd("file-start", _root.Path);
        AssertAgree(version);

        RunToEnd("file-update", _root.Path, _served.Server.Url(""), "3.9");
        AssertAgree("3.9");
        Assert.Equal(A2.Content, File.ReadAllBytes(Local + "/" + A2.Name));
        Assert.Equal(C2.Content, File.ReadAllBytes(Local + "/" + C2.Name));
    }

    private static ChildProcessRun Child(params string[] arguments) =>
        ChildProcessRun.Start(ChildProcessRun.Beside("UpdateChild"), arguments);

    private static void RunToEnd(params string[] arguments)
    {
        using var child = Child(arguments);
        Assert.True(child.WaitForExit(Limit) == 0, child.Transcript);
    }

    /// <summary>The installed list, the on-disk list and the preferences at <paramref name="version"/>; the update
    /// record present only while its downloads wait for an install; nothing of a half-done install left.</summary>
    private void AssertAgree(string version)
    {
        var installed = Read(Local + "/Version.txt");
        Assert.Equal(version, installed.Version + "." + installed.BranchVersion);
        Assert.Equal(installed.m_LocalResourceInfos.Values.Sum(e => e.m_Length), installed.TotalSize);
        var onDisk = Read(Local + "/ResourceList.txt");
        Assert.Equal(version, onDisk.Version + "." + onDisk.BranchVersion);
        var ints = JsonNode.Parse(File.ReadAllText(Path.Combine(Persistent, "preferences.json")))!["ints"]!;
        Assert.Equal(version, (int)ints["ResVersion"]! + "." + (int)ints["ResBranchVersion"]!);
        Assert.False(File.Exists(Local + "/Version.txt.new"));
        Assert.False(File.Exists(Persistent + "/downloadTemp.commit"));
        bool updated = version == "3.9";
        Assert.Equal(!updated, File.Exists(Persistent + "/downloadTemp"));
        if (updated)
        {
            Assert.Equal(["a2", "b1", "c2"], installed.m_LocalResourceInfos.Values.Select(e => e.m_hashCode).Order());
        }
    }

    private static VersionBase Read(string path)
    {
        var list = new VersionBase();
        list.Load(path, false);
        return list;
    }
}
