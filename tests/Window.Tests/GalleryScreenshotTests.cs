/*
 * Saves a screenshot through GalleryWrapper from inside a real window run and checks the file it
 * leaves on disk. The scene is a red image in the middle of a blue camera background, so a decoded
 * pixel tells whether the drawn frame was captured. The pictures folder and the main behaviour are
 * static state, set for the run and cleared afterwards.
 */
using System.Numerics;
using Vantor;
using Vantor.Gallery;
using Vantor.Hosting;
using Vantor.UI;

namespace Window.Tests;

public class GalleryScreenshotTests
{
    [WindowFact]
    public void AScreenshotOfTheDrawnFrameIsSavedIntoTheGallery()
    {
        string pictures = Directory.CreateTempSubdirectory("orvane-pictures").FullName;
        GallerySaver.PicturesFolder = pictures;
        var reports = new List<(bool, string)>();
        try
        {
            WindowRun.Run(() =>
            {
                new SceneObject("camera").AddComponent<Camera>().BackgroundColor = new Color(0f, 0f, 1f, 1f);
                var canvas = new SceneObject("canvas", typeof(RectTransform));
                canvas.AddComponent<Canvas>();
                var image = new SceneObject("red", typeof(RectTransform)).AddComponent<Image>();
                image.Color = new Color(1f, 0f, 0f, 1f);
                var rect = (RectTransform)image.Transform;
                rect.SetParent(canvas.Transform, false);
                rect.SizeDelta = new Vector2(100, 100);
                var host = new SceneObject("host").AddComponent<ApplicationHelper>();
                EnvHelper.MainBehaviour = host;
                // The save is requested while the scene is being set up, before a frame is drawn.
                // The callback only collects its result, and the checks wait until the run has
                // returned.
                GalleryWrapper.SaveScreenshotToGallery("Orvane", "frame.png", (ok, path) => reports.Add((ok, path)));
            }, new WindowHostOptions { FrameLimit = 2, Uncapped = true });

            string saved = Path.Combine(pictures, "Orvane", "frame.png");
            // Comparing the whole list also proves that the callback came exactly once.
            Assert.Equal([(true, saved)], reports);
            var shot = Texture2D.Decode(File.ReadAllBytes(saved))!;
            Assert.Equal((WindowRun.Width, WindowRun.Height), (shot.Width, shot.Height));
            var middle = shot.GetPixel32(WindowRun.Width / 2, WindowRun.Height / 2);
            var corner = shot.GetPixel32(2, 2);
            Assert.True(middle.R > 200 && middle.B < 50, $"middle {middle}");
            Assert.True(corner.B > 200 && corner.R < 50, $"corner {corner}");
        }
        finally
        {
            GallerySaver.PicturesFolder = null;
            EnvHelper.MainBehaviour = null;
            Directory.Delete(pictures, recursive: true);
        }
    }
}
