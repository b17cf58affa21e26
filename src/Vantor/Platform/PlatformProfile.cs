namespace Vantor;

/// <summary>The platform the program presents itself as; fixed at start, because the system branches on it.</summary>
public enum PlatformProfile
{
    Android,
    IOS,
    WindowsPlayer,
    MacPlayer,
    Editor,
    OtherPlayer,
}
