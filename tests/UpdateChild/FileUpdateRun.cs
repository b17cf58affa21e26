using GameEngine;
using Vantor;

namespace Orvane.UpdateChild;

/// <summary>
/// The per-file update in the updater scripts' order, ticked every frame as the launcher ticks it. Points:
/// "before-install" (everything downloaded and checked) and "step-N" (after the N-th of the install's closing steps).
/// </summary>
internal static class FileUpdateRun
{
    /// <summary>A start without an update server: the manager's first tick, then a few frames.</summary>
    public static string? Start(ChildEngine engine)
    {
        _ = new SceneObject("update ticker").AddComponent<Ticker>();
        engine.Driver.Run(5, 0.1f);
        return null;
    }

    /// <summary>Updates the local tree to the server's "major.minor" below the base URL.</summary>
    public static string? Update(ChildEngine engine, List<string> arguments)
    {
        if (arguments.Count < 2)
        {
            return "usage: file-update ROOT BASE_URL MAJOR.MINOR";
        }

        _ = new SceneObject("update ticker").AddComponent<Ticker>();
        var man = BundleResourceDownloadMan.Instance;
        man.InitWebUrl(arguments[0], arguments[1]);
        man.InitData(null, null);
        bool? checkedOk = null;
        man.CheckVersion(() => checkedOk = true, () => checkedOk = false, null);
        if (!engine.RunUntil(() => checkedOk != null) || checkedOk != true)
        {
            return "check";
        }

        if (!man.GetIsNeedUpdate())
        {
            return null;
        }

        string? failure = null;
        bool finished = false;
        man.DownloadFiles(null, () => finished = true, (target, text) => failure = "download " + target + " " + text);
        if (!engine.RunUntil(() => finished || failure != null) || failure != null)
        {
            return failure ?? "download timed out";
        }

        (string? Path, string? Reason)? verified = null;
        man.CheckDownloadFile((path, reason) => verified = (path, reason));
        if (!engine.RunUntil(() => verified != null) || verified!.Value.Path != null)
        {
            return "verify " + verified?.Path + " " + verified?.Reason;
        }

        engine.Point("before-install");
        finished = false;
        int steps = 0;
        man.CopyToBase(_ => engine.Point("step-" + ++steps), () => finished = true);
        return engine.RunUntil(() => finished) ? null : "install timed out";
    }

    private sealed class Ticker : Behaviour
    {
        protected override void Update() => BundleResourceDownloadMan.Instance.Update();
    }
}
