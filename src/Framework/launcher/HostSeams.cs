using Vantor;

namespace UnusedInVesk;

/// <summary>
/// What the host component hands to parts that live elsewhere: the Android bridge and the frame-rate overlay. Each
/// part installs its own entry once; an entry left unset is skipped.
/// </summary>
public static class HostSeams
{
    /// <summary>Adds the Android bridge component to the host's scene object.</summary>
    public static Action<SceneObject>? AddAndroidBridge;

    /// <summary>Adds the frame-rate overlay component to the host's scene object and returns it.</summary>
    public static Func<SceneObject, Behaviour?>? AddFpsOverlay;
}
