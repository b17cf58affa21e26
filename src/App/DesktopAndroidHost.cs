using System.Globalization;
using UnusedInVesk;
using Vantor;
using Vantor.Java;

namespace Orvane.App;

/// <summary>
/// The Android host's side, answered on the desktop so that the bridges work in the program with
/// <c>--platform Android</c>. It registers the engine's player classes and the host class
/// <see cref="AndroidUtil.HostBridgeClass"/>, whose static methods answer as the host contract says:
/// <list type="bullet">
/// <item><c>request(String)</c>: an asynchronous request of <see cref="AndroidUtil"/>: the key is answered twice (a
/// reply may be repeated), "key, separator, payload", to the launcher's object;</item>
/// <item><c>requestOnce(String)</c>: a <see cref="LuaJavaInterface"/> request, answered once to the object named
/// <see cref="InterfaceObject"/>;</item>
/// <item><c>echo(String)</c> returns a text, <c>log(String)</c> returns nothing, and <c>getVersionCode()I</c>,
/// <c>getUptimeMillis()J</c>, <c>getBatteryLevel()F</c> and <c>isDesktop()Z</c> answer the typed calls;</item>
/// <item><c>copyStreamingFiles(String)</c>: copies the listed packaged files (one a line) into the local content tree
/// on a worker and reports each one to <c>ReceiveStreamingCopyCallback</c>.</item>
/// </list>
/// Escape is the back key: each press sends <c>ReceiveKeyBack</c> to the launcher's object. Request keys and payloads
/// are logged by name and length only.
/// </summary>
internal static class DesktopAndroidHost
{
    /// <summary>The object that carries <see cref="AndroidUtil"/>: the start scene's launcher object.</summary>
    public const string BridgeObject = "Launcher";

    /// <summary>The object whose <see cref="LuaJavaInterface"/> gets the replies to <c>requestOnce</c>.</summary>
    public const string InterfaceObject = "LuaJavaInterface";

    /// <summary>How many times the host answers one <c>request</c>.</summary>
    public const int RepliesPerRequest = 2;

    private static readonly long s_started = Environment.TickCount64;

    /// <summary>Registers the host classes with the engine and watches its input for the back key.</summary>
    public static void Register(Engine engine)
    {
        AndroidRuntimeClasses.Register();
        JavaInterop.Register(new JavaClass(AndroidUtil.HostBridgeClass)
            .StaticMethod("request", "(Ljava/lang/String;)V", args => Answer((string?)args[0], BridgeObject, RepliesPerRequest))
            .StaticMethod("requestOnce", "(Ljava/lang/String;)V", args => Answer((string?)args[0], InterfaceObject, 1))
            .StaticMethod("echo", "(Ljava/lang/String;)Ljava/lang/String;", args => "desktop:" + args[0])
            .StaticMethod("log", "(Ljava/lang/String;)V", args => Note("log", (string?)args[0]))
            .StaticMethod("getVersionCode", "()I", _ => 1)
            .StaticMethod("getUptimeMillis", "()J", _ => Environment.TickCount64 - s_started)
            .StaticMethod("getBatteryLevel", "()F", _ => Device.BatteryLevel)
            .StaticMethod("isDesktop", "()Z", _ => true)
            .StaticMethod(AndroidUtil.StreamingCopyMethod, AndroidUtil.StreamingCopyDescriptor, args => StartCopy((string?)args[0])));
        engine.FrameEnded += SendBackKey;
    }

    private static void SendBackKey()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            JavaInterop.SendMessage(BridgeObject, "ReceiveKeyBack", "");
        }
    }

    private static object? Answer(string? key, string receiver, int replies)
    {
        key ??= "";
        Note("request", key);
        for (int reply = 1; reply <= replies; reply++)
        {
            string payload = string.Format(CultureInfo.InvariantCulture, "{{\"host\":\"desktop\",\"reply\":{0},\"of\":{1}}}", reply, replies);
            JavaInterop.SendMessage(receiver, "JavaCallCSharp", HostReply.Join(key, payload));
        }

        return null;
    }

    private static object? Note(string what, string? text)
    {
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "desktop host: {0} ({1} characters)", what, text?.Length ?? 0));
        return null;
    }

    // The copy runs on a worker; each file is reported when it is in place (a file that cannot be copied is
    // reported too, after its error, so that the copy still ends).
    private static bool StartCopy(string? list)
    {
        string[] files = (list ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string from = ResourceLoaderConfig.StreamingSrcPath;
        string to = ResourceLoaderConfig.LocalSrcPath;
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "desktop host: copying {0} packaged file(s)", files.Length));
        Task.Run(() =>
        {
            foreach (string file in files)
            {
                Copy(from, to, file);
                JavaInterop.SendMessage(BridgeObject, "ReceiveStreamingCopyCallback", file);
            }
        });
        return true;
    }

    private static void Copy(string from, string to, string file)
    {
        string? source = ConfinedPath.Combine(from, file);
        string? target = ConfinedPath.Combine(to, file);
        if (source == null || target == null)
        {
            EngineLog.LogError("desktop host: refused to copy " + file + ": not a path inside the content trees");
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            string part = target + ".copy";
            File.Copy(source, part, overwrite: true);
            File.Move(part, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("desktop host: cannot copy " + file + ": " + e.Message);
        }
    }
}
