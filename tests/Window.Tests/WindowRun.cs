using Vantor;
using Vantor.Hosting;

namespace Window.Tests;

/// <summary>Opens a small window, builds a scene in a fresh engine, runs a few frames and reads the screenshot back.</summary>
internal static class WindowRun
{
    public const int Width = 320;
    public const int Height = 240;

    public static Texture2D Screenshot(Action build, int frames = 3)
    {
        string path = Path.Combine(Path.GetTempPath(), "vantor-window-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            using var host = new WindowHost(new WindowHostOptions
            {
                Title = "Window test",
                Width = Width,
                Height = Height,
                FrameLimit = frames,
                ScreenshotPath = path,
                ScreenshotFrame = frames,
                Uncapped = true,
            });
            Assert.True(host.TryOpen(out string error), error);
            var engine = Engine.Start(new EngineSettings());
            build();
            Assert.Equal(0, host.Run(engine));
            return Texture2D.Decode(File.ReadAllBytes(path), "screenshot")!;
        }
        finally
        {
            File.Delete(path);
        }
    }
}
