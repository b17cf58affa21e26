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
}
