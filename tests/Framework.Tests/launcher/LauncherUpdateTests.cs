/*
 * Runs the demo content against a local update server that offers a newer version of one file, or
 * fails in one of two ways. The constructor and each test prepare three places: the packaged and
 * local folders with the shipped file list, and the served folder with the changed one. The
 * launcher then runs until the game starts, which must happen in all three cases. What differs is
 * the local file afterwards: the server's content after a good update, the shipped content after a
 * failed one.
 */
using Framework.Tests.content;
using Framework.Tests.Update;
using GameEngine;
using Orvane.ContentBuilder;
using Orvane.Testing;
using UnusedInVesk;
using Vantor;

namespace Framework.Tests.launcher;

/// <summary>The demo updater module given an update server: the launcher runs it through the per-file update into the game phase.</summary>
public sealed class LauncherUpdateTests : IDisposable
{
    private readonly ContentTestTree tree = new();
    private readonly ServedFolder served = new();

    public LauncherUpdateTests()
    {
        Launcher.CommandLine = "";
        EnvHelper.m_iSwitchGame = 0;
        // Drops a download manager left by an earlier test, so that this one starts without its
        // state.
        BundleResourceDownloadMan.Destroy();
    }

    public void Dispose()
    {
        // The manager is shut down before the server and the folders go away, so that no transfer
        // is still using them.
        BundleResourceDownloadMan.Instance.Shutdown();
        BundleResourceDownloadMan.Destroy();
        Launcher.UpdateServer = "";
        Launcher.CommandLine = "";
        EnvHelper.m_iSwitchGame = 0;
        served.Dispose();
        tree.Dispose();
    }

    [Theory]
    [InlineData("")]
    [InlineData("server error")]
    [InlineData("malformed list")]
    public void UpdaterInstallsTheServersChangedFileOrGoesOnWhenTheServerFails(string fault)
    {
        // An empty fault name stands for a working server.
        bool serverFails = fault.Length > 0;
        var report = ContentTreeBuilder.Build(new ContentBuildOptions(
            Path.Combine(ContentBuilderTests.RepositoryRoot(), "content"), tree.Root + "/streaming", ContentKeySettings.Default));
        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        var shipped = new ContentFile("quon/res/notice.txt", "shipped"u8.ToArray(), "n1");
        // The same file with new content; the served list is written with 9 where both installed
        // lists have 7, which makes it the newer one.
        var changed = shipped.WithContent("changed"u8.ToArray(), "n2", 9);
        UpdateTree.WriteList(tree.PackagedSrc + "/Version.txt", 3, 7, [shipped]);
        UpdateTree.WriteList(tree.LocalSrc + "/Version.txt", 3, 7, [shipped]);
        // The local copy exists beforehand, so the file read at the end shows either a replacement
        // or an untouched original.
        tree.Write(Tree.Local, shipped.Name, shipped.Content);
        UpdateTree.WriteList(Path.Combine(served.Root, "3.9", "Version.txt"), 3, 9, [changed]);
        served.AddFile("3.9/" + changed.Name, changed.Content);
        if (fault == "server error")
        {
            served.Server.DefaultFault = new ServerFault { Status = 500 };
        }
        else if (fault == "malformed list")
        {
            // A line of three fields makes the list's parse raise inside the fetch's success handler.
            File.AppendAllText(Path.Combine(served.Root, "3.9", "Version.txt"), "1\t9\t3" + Environment.NewLine);
        }

        // Set before the launcher is created, because the updater script reads it during the run.
        Launcher.UpdateServer = served.Server.Url("3.9");
        var canvas = new SceneObject("SplashCanvas", typeof(RectTransform), typeof(Vantor.UI.Canvas));
        canvas.Transform.SetParent(new SceneObject("Application").Transform, false);
        // The start scene's progress bar: hidden, its fill widened by the updater through its horizontal scale.
        var progress = new SceneObject("progress", typeof(RectTransform));
        progress.Transform.SetParent(canvas.Transform, false);
        progress.SetActive(false);
        var fill = new SceneObject("fill", typeof(RectTransform));
        fill.Transform.SetParent(progress.Transform, false);
        // The fill starts with no width, so a width of 1 at the end can only come from the
        // updater.
        fill.Transform.LocalScale = new System.Numerics.Vector3(0f, 1f, 1f);

        LauncherFixture.Create(File.ReadAllBytes(tree.Root + "/streaming/" + StartupScriptFile.FileName));
        // Waits for the game's own start line in the failing cases too: a broken server must not
        // keep the player out of the game.
        Assert.True(tree.Driver.RunUntilTransfers(() => tree.Logged("quon: start")), tree.LogText);

        Assert.True(tree.Logged("qrx.main: game phase of quon"), tree.LogText);
        byte[] installed = File.ReadAllBytes(tree.PathOf(Tree.Local, shipped.Name));
        if (serverFails)
        {
            Assert.True(tree.Logged(EngineLogType.Warning, "updater.script.main: update failed"), tree.LogText);
            Assert.Equal(shipped.Content, installed);
        }
        else
        {
            Assert.True(tree.Logged("updater.script.main: update installed"), tree.LogText);
            Assert.Equal(changed.Content, installed);
            var list = new VersionBase();
            // Reads the installed list back from disk: its version has to move from 7 to 9 along
            // with the file, or the next start would see the same update again.
            list.Load(tree.LocalSrc + "/Version.txt", false);
            Assert.Equal(9, list.BranchVersion);
            // The progress bar reached its full width before the updater phase hid it again.
            Assert.Equal(1f, fill.Transform.LocalScale.X, 3);
            Assert.False(progress.ActiveSelf);
            // The scripts' line for the terminal, copied into the engine log by the start-up script's appender.
            Assert.True(tree.Logged("updater: the update is installed (version 3.9)"), tree.LogText);
            // Checked for the good update only, since the malformed list makes a handler raise and
            // so may leave an exception in the log.
            Assert.DoesNotContain(tree.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
        }
    }
}
