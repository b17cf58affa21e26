using System.Text;
using Qrx;
using Vantor;

/// <summary>
/// Process-wide record of the running environment: the host of the framework's frame-stepped routines, the content
/// folder of the running game, the game-switch state and slots that the scripts keep for themselves. Static only; it
/// is never reset as a whole, so a restart or a game switch keeps every field it does not write itself.
/// </summary>
public class EnvHelper
{
    /// <summary>Kept by the scripts.</summary>
    public static Camera? MainCamera;

    /// <summary>The root of the UI, kept by the scripts.</summary>
    public static RectTransform? UIRoot;

    /// <summary>The behaviour that hosts every system routine that runs over frames; set once by the host component.</summary>
    public static Behaviour? MainBehaviour;

    /// <summary>The content folder name of the running game; the empty text until a game is chosen.</summary>
    public static string GameName = string.Empty;

    /// <summary>Kept by the scripts.</summary>
    public static string? GameID;

    /// <summary>Kept by the scripts; the launch configuration handed to scripts is the launcher's own.</summary>
    public static string? CommandLine;

    /// <summary>
    /// The game-switch state: 0 until the first switch, 1 from a switch (and from every later restart), 2 once the
    /// start-up script has reported after that. Only scripts set it back to 0.
    /// </summary>
    public static int m_iSwitchGame;

    /// <summary>The runtime version text, kept by the scripts.</summary>
    public static string? OrvaneVersion;

    /// <summary>
    /// Chooses <see cref="GameName"/>. In the editor: the given name unless it is "" or "None", else the first game
    /// folder of "Assets/Res/". In a player, only when a switch is under way or there is no launch configuration
    /// (with one, the scripts set the game themselves): <see cref="SelectGameGame"/>.
    /// </summary>
    public static void init(string gameName = "")
    {
        gameName ??= string.Empty;
        if (Application.IsEditor)
        {
            if (gameName.Length > 0 && gameName != "None")
            {
                GameName = gameName;
                return;
            }
            ChooseFromEditorFolders();
            return;
        }
        if (m_iSwitchGame > 0 || Launcher.CommandLine == string.Empty)
        {
            SelectGameGame(gameName);
        }
    }

    /// <summary>The player's choice: the given name unless it is "" or "None", else the first game folder that the packaged "dirs.txt" lists.</summary>
    public static void SelectGameGame(string strGameName)
    {
        if (!string.IsNullOrEmpty(strGameName) && strGameName != "None")
        {
            GameName = strGameName;
            return;
        }
        string listPath = ResourceLoaderConfig.StreamingSrcPath + "/" + ResourcesIni.Dirs_FileName;
        string? error = WebRequestUtility.GetBytes(listPath, out byte[]? bytes);
        if (bytes == null || bytes.Length == 0)
        {
            // Without the list the game stays as it was; say why, so an empty game name is not a mystery later.
            EngineLog.LogWarning("EnvHelper: the game list \"" + listPath + "\" cannot be read" + (error == null ? "" : ": " + error));
            return;
        }
        foreach (string line in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            string name = line.Trim();
            if (name.Length > 0 && IsGameFolder(name))
            {
                GameName = name;
                return;
            }
        }
    }

    /// <summary>The running game's folder; while none is chosen, <see cref="init"/> with the empty text runs first.</summary>
    public static string GetGameName()
    {
        if (GameName == string.Empty)
        {
            init(string.Empty);
        }

        return GameName;
    }

    /// <summary>Whether a content folder holds a game rather than a shared module or a hidden folder (exact, case-sensitive).</summary>
    internal static bool IsGameFolder(string folderName) =>
        folderName != ResourcesIni.Qrx_ROOT_NAME && folderName != ResourcesIni.PlatformKvb_ROOT_Name
        && folderName != ResourcesIni.UPDATER_ROOT_Name && !folderName.StartsWith("common", StringComparison.Ordinal)
        && !folderName.StartsWith('.');

    private static void ChooseFromEditorFolders()
    {
        string folder = ResourceLoaderConfig.resPath;
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (string path in Directory.EnumerateDirectories(folder))
        {
            string name = Path.GetFileName(path.TrimEnd('/', '\\'));
            EngineLog.Log(name);
            if (IsGameFolder(name))
            {
                GameName = name;
                EngineLog.Log("Change Game to " + name);
                return;
            }
        }
    }
}
