namespace Vantor;

/// <summary>
/// The switches of the in-game log viewer: a temporary hold (set while the script side restarts) and a permanent
/// disable. The viewer shows nothing while either is set.
/// </summary>
public static class LogViewer
{
    public static bool TemporarilyDisabled { get; set; }

    public static bool Disabled { get; set; }
}
