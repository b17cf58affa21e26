using System.Numerics;
using Vantor;
using Vantor.Rendering;

namespace Window.Tests;

/// <summary>The pipeline's own post-processing, drawn by the GL back end over a camera's picture.</summary>
public class PostProcessPixelTests
{
    [WindowFact]
    public void ColourAdjustmentsFromAGlobalVolumeChangeThePicture()
    {
        var plain = Shot(null);
        var grey = Shot(profile => profile.Add<ColorAdjustments>().saturation.Override(-100f));
        var brighter = Shot(profile => profile.Add<ColorAdjustments>().postExposure.Override(1f));

        // A (200, 40, 40) square: without saturation its luminance, 0.2126 × 200 + 0.7874 × 40 ≈ 74; one stop more doubles it.
        DrawingTests.AssertPixel(plain, 160, 120, new Color32(200, 40, 40, 255));
        DrawingTests.AssertPixel(grey, 160, 120, new Color32(74, 74, 74, 255));
        DrawingTests.AssertPixel(brighter, 160, 120, new Color32(255, 80, 80, 255));
        DrawingTests.AssertPixel(grey, 10, 10, new Color32(0, 0, 0, 255));
    }

    [WindowFact]
    public void ChromaticAberrationSplitsRedAndBlueAtTheEdgesOnly()
    {
        var shot = Shot(profile => profile.Add<ChromaticAberration>().intensity.Override(1f), size: 300);

        // The square ends 10 pixels from the window's right edge, where the channels split by about 5 pixels: red is
        // read further in, blue further out. Just inside the edge blue is gone; just outside red spills over; the
        // centre stays as it is.
        DrawingTests.AssertPixel(shot, 160, 120, new Color32(200, 40, 40, 255));
        DrawingTests.AssertPixel(shot, 308, 120, new Color32(200, 40, 0, 255));
        DrawingTests.AssertPixel(shot, 312, 120, new Color32(200, 0, 0, 255));
    }

    private static Texture2D Shot(Action<VolumeProfile>? configure, int size = 100) => WindowRun.Screenshot(() =>
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 120;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.RenderPostProcessing = true;
        var texture = new Texture2D(4, 4);
        texture.Fill(new Color32(200, 40, 40, 255));
        texture.Apply();
        var square = new SceneObject("Square").AddComponent<SpriteRenderer>();
        square.Sprite = Sprite.Create(texture, 4f / size);
        if (configure != null)
        {
            var profile = new VolumeProfile();
            configure(profile);
            new SceneObject("Volume").AddComponent<Volume>().SharedProfile = profile;
        }
    });
}
