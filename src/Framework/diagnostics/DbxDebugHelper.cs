using UnusedInVesk;
using Vantor;
using Vantor.Diagnostics;

/// <summary>
/// Starts the in-game debug console with the system's options container (<see cref="DbxOptions"/>, one for the
/// process) and switches its trigger. The console is part of development builds and of the editor profile; a
/// release build includes it only when the diagnostics setting "console" asks for it. Main thread only.
/// </summary>
public static class DbxDebugHelper
{
    /// <summary>Whether this program was built for development (set by the program; tests set it).</summary>
    public static bool IsDevelopmentBuild { get; set; }

    /// <summary>The options container the console shows, made on first use.</summary>
    public static DbxOptions Options => s_options ??= new DbxOptions();

    private static DbxOptions? s_options;

    /// <summary>Whether this run includes the console.</summary>
    public static bool IsConsoleIncluded => IsDevelopmentBuild || Application.IsEditor || DiagnosticsSettings.Current.Console;

    /// <summary>Makes the console and adds the options to it; nothing in a run that leaves the console out.</summary>
    public static void Init()
    {
        if (!IsConsoleIncluded)
        {
            return;
        }

        DebugConsole.Init();
        DebugConsole.AddOptionContainer(Options);
    }

    /// <summary>
    /// What the program does at its start: the console (opened at once when the setting "consoleOpen" asks) and the
    /// frame-rate overlay when the setting "fpsOverlay" asks. Call it once the host component exists.
    /// </summary>
    public static void Start()
    {
        var settings = DiagnosticsSettings.Current;
        Init();
        if (settings.ConsoleOpen && DebugConsole.IsInitialised)
        {
            DebugConsole.Open();
        }

        if (settings.FpsOverlay)
        {
            Options.ShowFPS = true;
        }
    }

    /// <summary>Enables the console's trigger (its key and screen corner).</summary>
    public static void Open() => DebugConsole.TriggerEnabled = true;

    /// <summary>Disables the console's trigger.</summary>
    public static void Close() => DebugConsole.TriggerEnabled = false;

    /// <summary>Forgets the options container (tests).</summary>
    internal static void ResetStatics() => s_options = null;
}
