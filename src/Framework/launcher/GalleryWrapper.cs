using System.Collections;
using Vantor;
using Vantor.Gallery;
using Vantor.Rendering;

/// <summary>
/// Saves a screenshot or an image into the device's photo gallery through the gallery saver. The capture waits for
/// the end of the frame, on the framework's routine host. Main thread only.
/// </summary>
public static class GalleryWrapper
{
    /// <summary>Waits until the end of the current frame, captures the screen and hands the texture (none headless) to <paramref name="callback"/>.</summary>
    public static IEnumerator ScreenShot(Action<Texture2D?>? callback)
    {
        yield return new WaitForEndOfFrame();
        var texture = ScreenCapture.CaptureScreenshotAsTexture();
        callback?.Invoke(texture);
    }

    /// <summary>Captures the screen and saves it as a PNG; without a picture it reports (false, the file name).</summary>
    public static void SaveScreenshotToGallery(string album, string filename, Action<bool, string>? callback)
    {
        if (EnvHelper.MainBehaviour is not { } host || !EngineObject.IsAlive(host))
        {
            EngineLog.LogError("GalleryWrapper.SaveScreenshotToGallery: no routine host");
            callback?.Invoke(false, filename);
            return;
        }

        host.StartRoutine(ScreenShot(texture =>
        {
            if (texture == null)
            {
                callback?.Invoke(false, filename);
                return;
            }

            byte[] png = texture.EncodeToPng();
            EngineObject.Destroy(texture);
            SaveImageToGallery(png, album, filename, callback);
        }));
    }

    /// <summary>Hands the bytes to the gallery saver and reports (success, path) when it does.</summary>
    public static void SaveImageToGallery(byte[] mediaBytes, string album, string filename, Action<bool, string>? callback) =>
        GallerySaver.SaveImageToGallery(mediaBytes, album, filename, (success, path) => callback?.Invoke(success, path));
}
