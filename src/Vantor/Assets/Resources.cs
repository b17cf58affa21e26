namespace Vantor;

/// <summary>Engine-wide asset housekeeping.</summary>
public static class Resources
{
    /// <summary>
    /// At the end of this frame, after the deferred destroys, destroys every asset that a content package gave out
    /// and no longer holds (a package unloaded without its objects) which nothing in the loaded scenes references any
    /// more, directly or through other assets (a sprite's texture, a material's textures, a clip's sprites). The
    /// operation completes then; nothing waits for it. Assets still held by a loaded package are never unloaded here.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => Engine.Current.GetSubsystem<UnusedAssets>().Request();
}
