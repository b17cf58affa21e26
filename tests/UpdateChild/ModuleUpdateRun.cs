/*
 * Takes ResourceUpdateManager through a module update one step at a time, running engine frames
 * until a step's callback has set a local variable. Update begins with the same InitData call that
 * Start consists of, then checks, downloads, verifies, unpacks and installs, and each stage relies
 * on the one before it. Both return null for success, and Update also does so when nothing needs
 * updating; otherwise the text names what failed.
 */
using System.Globalization;

namespace Orvane.UpdateChild;

/// <summary>
/// The module update in the scripts' order. Points: "before-install" (everything fetched and unpacked), "move-N"
/// (after the install's N-th file), "installed" (after the install reported its end).
/// </summary>
internal static class ModuleUpdateRun
{
    /// <summary>A start: only the first step, which completes what an earlier run left.</summary>
    public static string? Start() => InitData();

    /// <summary>Updates the modules named "module=major.minor" from the patches below the base URL.</summary>
    public static string? Update(ChildEngine engine, List<string> arguments)
    {
        if (arguments.Count < 1)
        {
            return "no patch base URL";
        }

        if (InitData() is { } initError)
        {
            return initError;
        }

        var man = ResourceUpdateManager.Instance;
        man.InitWebData(arguments[0]);
        foreach (string module in arguments.Skip(1))
        {
            // "ui=1.12" gives "ui", "1" and "12". A module name must therefore contain neither '='
            // nor '.', and both numbers must be present.
            string[] parts = module.Split('=', '.');
            man.SetModuleInfo(parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
        }

        (string? Text, bool Need)? check = null;
        man.CheckWebModule((text, need) => check = (text, need));
        // An empty text means the check succeeded. On a time-out check is still null, and the
        // message is just "check ".
        if (!engine.RunUntil(() => check != null) || check!.Value.Text != "")
        {
            return "check " + check?.Text;
        }

        if (!check.Value.Need)
        {
            return null;
        }

        man.InitCache();
        man.CheckUpdateModule();
        string? failure = null;
        bool finished = false;
        man.DownloadFiles(null, () => finished = true, (patch, message) => failure = "download " + patch + " " + message);
        if (!engine.RunUntil(() => finished || failure != null) || failure != null)
        {
            return failure ?? "download timed out";
        }

        // The result is read straight away without running frames, so the callback has to come
        // during the call. A null patch means that verification passed.
        man.CheckDownloadFile((patch, message) => failure = patch == null ? null : "verify " + patch + " " + message);
        if (failure != null)
        {
            return failure;
        }

        finished = false;
        man.UnzipDownloadFile(null, () => finished = true, patch => failure = "unzip " + patch);
        if (!engine.RunUntil(() => finished || failure != null) || failure != null)
        {
            return failure ?? "unzip timed out";
        }

        engine.Point("before-install");
        finished = false;
        int moved = 0;
        // Counts from 1, so the first file reports "move-1". When the run was asked to pause
        // there, Point does not return and the install stops in mid-course.
        man.CopyToBase(_ => engine.Point("move-" + (++moved).ToString(CultureInfo.InvariantCulture)), () => finished = true,
            error => failure = "install " + error);
        if (!engine.RunUntil(() => finished || failure != null) || failure != null)
        {
            return failure ?? "install timed out";
        }

        engine.Point("installed");
        return null;
    }

    private static string? InitData()
    {
        // Stays in place if the callback does not run before InitData returns, so silence counts
        // as a failure; a null from the callback means success.
        string? error = "no answer";
        ResourceUpdateManager.Instance.InitData(e => error = e);
        return error;
    }
}
