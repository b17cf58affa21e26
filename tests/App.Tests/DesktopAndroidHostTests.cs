using System.Text;
using Orvane.App;
using Vantor;
using Vantor.Java;

namespace App.Tests;

/// <summary>The desktop Android host as the program registers it for the Android profile, with the demo content.</summary>
public class DesktopAndroidHostTests
{
    private static string Configuration(string json) => "AppConfig:" + Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void TheDemosScriptCallAndBothRepliesToItsRequestAreLogged()
    {
        using var run = new DemoRun(PlatformProfile.Android, Configuration("{\"game\":\"quon\"}"));

        // Waits for the second of two replies; the first one and the lines about the call must be
        // in the log by then.
        run.RunUntilLogged("android host: reply to qrx.hello {\"host\":\"desktop\",\"reply\":2,\"of\":2}");

        Assert.True(run.Logged("android host: version code 1"), run.LogText);
        Assert.True(run.Logged("android host: reply to qrx.hello {\"host\":\"desktop\",\"reply\":1,\"of\":2}"), run.LogText);
        Assert.True(run.Logged("CallStaticMethodAsync(className:orvane.host.HostBridge methodName:request reqMsg:qrx.hello)"), run.LogText);
        // The host logs the length of the request: qrx.hello has 9 characters.
        Assert.True(run.Logged("desktop host: request (9 characters)"), run.LogText);
    }

    [Fact]
    public void EscapeIsTheBackKeyAndARequestOnceReplyReachesTheInterfacesObject()
    {
        using var run = new DemoRun(PlatformProfile.Android, Configuration("{\"game\":\"morvak\"}"));
        run.RunUntilLogged("qrx.main: game phase of morvak");
        int backs = 0;
        // Set only after the game phase is reached, so that the counter is the action in force
        // when Escape is pressed.
        AndroidUtil.SetBackAction(() => backs++);
        var replies = new List<string>();
        // Replies are delivered to a scene object of this name, so it must exist with its
        // component before the request goes out.
        new SceneObject(DesktopAndroidHost.InterfaceObject).AddComponent<LuaJavaInterface>();
        LuaJavaInterface.CallStaticAsync(AndroidUtil.HostBridgeClass, "requestOnce", "once", replies.Add);

        Input.TapKey(KeyCode.Escape);
        run.Driver.Run(3);

        Assert.Equal(1, backs);
        // requestOnce gives one reply numbered 1 of 1, where request gives two.
        Assert.Equal(["{\"host\":\"desktop\",\"reply\":1,\"of\":1}"], replies);
        Assert.Equal("desktop:x", LuaJavaInterface.CallStatic(AndroidUtil.HostBridgeClass, "echo", "x"));
    }

    [Fact]
    public void TheHostCopiesPackagedFilesIntoTheLocalTreeAndReportsEach()
    {
        using var run = new DemoRun(PlatformProfile.Android, Configuration("{\"game\":\"quon\"}"));
        run.RunUntilLogged("qrx.main: game phase of quon");
        var manager = ResourceUpdateManager.Instance;
        bool finished = false;
        string[] files = ["quon/filelist.txt", "qrx/filelist.txt"];
        // The files must be missing locally beforehand, or the comparison below would prove
        // nothing about the copy.
        Assert.DoesNotContain(files, file => File.Exists(Path.Combine(ResourceLoaderConfig.LocalSrcPath, file)));

        manager.CopyStreamingFiles([.. files], null, () => finished = true, null);

        Assert.True(run.Driver.RunUntilTransfers(() => finished), run.LogText);
        foreach (string file in files)
        {
            // Byte for byte, so a changed line ending or encoding would show.
            Assert.Equal(File.ReadAllBytes(Path.Combine(ResourceLoaderConfig.StreamingSrcPath, file)),
                File.ReadAllBytes(Path.Combine(ResourceLoaderConfig.LocalSrcPath, file)));
            Assert.True(run.Logged("ReceiveStreamingCopyCallback     " + file), run.LogText);
        }

        Assert.True(run.Logged("desktop host: copying 2 packaged file(s)"), run.LogText);
    }

    [Fact]
    public void TheKeyboardQueryOfTheEnginesPlayerAnswersZeroWithoutADialog()
    {
        using var run = new DemoRun(PlatformProfile.Android, Configuration("{\"game\":\"quon\"}"));

        // Follows the path the engine's keyboard query takes: from the player class to its
        // activity, and from there to the player object.
        var player = JavaInterop.GetStatic<JavaObject>(AndroidRuntimeClasses.PlayerClass, AndroidRuntimeClasses.ActivityField)!
            .Get<JavaObject>(AndroidRuntimeClasses.PlayerField)!;

        // The dialog field must exist and read as null; the view must be a real object.
        Assert.Null(player.Get<JavaObject>(AndroidRuntimeClasses.SoftInputDialogField));
        Assert.NotNull(player.Call<JavaObject>("getView"));
    }
}
