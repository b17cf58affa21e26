/*
 * Opens a small window and checks the diagnostic tools by what they draw or write: the statistics
 * overlay, the debug console, the overdraw counter and the particle exporter. Each test builds its
 * scene in a callback, lets the window run a few frames, and then looks at pixels, collected
 * texts, measured values or exported files. Small helper behaviours act inside those frames where
 * the test method itself cannot. Static settings and temporary folders changed for a run are put
 * back in finally blocks.
 */
using System.Numerics;
using UnusedInVesk;
using Vantor;
using Vantor.Diagnostics;
using Vantor.Hosting;
using Vantor.Rendering;

namespace Window.Tests;

public class DiagnosticsDrawingTests
{
    /// <summary>
    /// Has no red or green, so green text stands out against it in a channel test.
    /// </summary>
    private static readonly Color32 Background = new(0, 0, 40, 255);

    // Copies the texts that the last GUI pass drew, before the next pass starts again.
    private sealed class GuiTexts : Behaviour
    {
        /// <summary>
        /// Static so that the test can read it once the window and its scene are gone. It grows
        /// with every update and keeps duplicates, so a test has to clear it before its run.
        /// </summary>
        public static readonly List<string> Seen = [];

        protected override void Update()
        {
            foreach (var command in Gui.DrawList.Commands)
            {
                Seen.Add(command.Text);
            }
        }
    }

    // The window sets the whole window as the safe area when it opens: the notch comes with the first update.
    private sealed class Notch : Behaviour
    {
        /// <summary>
        /// Rectangles start at the bottom left. For a 320 by 240 window this is (40, 0, 280, 210):
        /// 40 columns are cut off on the left, and the shorter height leaves out the top 30 rows.
        /// </summary>
        protected override void Update() => Screen.SetSafeArea(new Rect(40, 0, WindowRun.Width - 40, WindowRun.Height - 30));
    }

    /// <summary>
    /// The wide margins accept the body of a letter and drop the faint pixels at its edges, where
    /// the text colour blends with the background.
    /// </summary>
    private static bool IsGreen(Color32 pixel) => pixel.G > 150 && pixel.R < 90 && pixel.B < 90;

    [WindowFact]
    public void TheOverlaysTextStandsInTheSafeAreasTopLeftCorner()
    {
        string folder = Directory.CreateTempSubdirectory("overlay-").FullName;
        // Points the overlay's statistics file into the temporary folder, so that a run does not
        // leave one in the working directory.
        Fps.ProfilerStatsPath = Path.Combine(folder, "ProfilerStats.txt");
        try
        {
            // A notch of 40 pixels on the left and 30 at the top.
            var shot = WindowRun.Screenshot(() =>
            {
                WindowRun.PixelCamera(Background);
                new SceneObject("notch").AddComponent<Notch>();
                var host = new SceneObject("overlay host");
                // A short text that fits this small window (the whole overlay is taller than it), kept as it is.
                var fps = host.AddComponent<Fps>();
                // An interval that never elapses keeps the overlay from replacing the text set on
                // the next line.
                fps.updateInterval = float.MaxValue;
                fps.showInfo = "Draw Call: 12";
            }, frames: 4);

            // Starting from the largest int lets the first green pixel set the value through
            // Math.Min.
            int greenLeft = int.MaxValue;
            int greenTop = int.MaxValue;
            int greens = 0;
            for (int y = 0; y < shot.Height; y++)
            {
                for (int x = 0; x < shot.Width; x++)
                {
                    if (IsGreen(shot.GetPixel32(x, y)))
                    {
                        greens++;
                        greenLeft = Math.Min(greenLeft, x);
                        // Row 0 of a picture is its bottom row, while the margin is measured from
                        // the top: in a 240-pixel picture row 209 gives 240 - 1 - 209 = 30.
                        greenTop = Math.Min(greenTop, shot.Height - 1 - y);
                    }
                }
            }

            Assert.True(greens > 30, $"{greens} green pixels");
            // The lower bounds are the notch's edges, which the text may not cross. The upper ones
            // leave room for the overlay's own margin and the space above the letters, but not for
            // text placed somewhere else.
            Assert.True(greenLeft is >= 40 and <= 60 && greenTop is >= 30 and <= 70, $"the text begins at ({greenLeft}, {greenTop})");
        }
        finally
        {
            // Null takes back the override that the notch set, which would otherwise move the
            // layout of later tests.
            Screen.SetSafeArea(null);
            Fps.ProfilerStatsPath = "ProfilerStats.txt";
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void TheConsoleOpenedByItsKeyListsItsCategories()
    {
        GuiTexts.Seen.Clear();
        var shot = WindowRun.Screenshot(() =>
        {
            WindowRun.PixelCamera(Background);
            DebugConsole.Init();
            DebugConsole.AddOptionContainer(new DbxOptions());
            new SceneObject("texts").AddComponent<GuiTexts>();
            // The tap is given during setup. Texts drawn in one frame are collected in the update
            // of the next, so the run needs several frames before the list is complete.
            Input.TapKey(DebugConsole.ToggleKey);
        }, frames: 4);

        foreach (string category in new[] { "通用设置", "渲染设置", "渲染管线设置", "无限副本设置", "疯狂副本设置", "资源管理设置" })
        {
            // Compares whole texts, so a category has to be drawn as one command with exactly this
            // label.
            Assert.Contains(category, GuiTexts.Seen);
        }

        // The panel's dark background covers the middle of the window.
        var middle = shot.GetPixel32(WindowRun.Width / 2, WindowRun.Height / 2);
        Assert.True(middle.R < 40 && middle.G < 40, $"middle pixel {middle}");
    }

    [WindowFact]
    public void TheOverdrawCaptureCountsTheLayersDrawnOverEachPixel()
    {
        // A value no measurement gives, so a callback that never ran cannot pass the range check.
        float measured = -1f;
        int updates = 0;
        WindowRun.Screenshot(() =>
        {
            var camera = WindowRun.PixelCamera(Background);
            var capture = camera.SceneObject.AddComponent<OverdrawCapture>();
            capture.SampleInterval = 1;
            // The event may fire several times in four frames; the last value is the one tested.
            capture.Updated += () =>
            {
                updates++;
                measured = capture.OverdrawValue;
            };

            // Three squares over the whole window and one over its left half: 3.5 layers a pixel.
            for (int i = 0; i < 4; i++)
            {
                var texture = new Texture2D(4, 4) { Name = "layer" + i };
                texture.Fill(new Color32(255, 255, 255, 255));
                texture.Apply();
                var renderer = new SceneObject("layer" + i).AddComponent<SpriteRenderer>();
                bool half = i == 3;
                // A side is 4 texels divided by texels a unit, so it equals the number under the
                // 4. The first three are twice the window's width and reach past every edge. The
                // fourth is as wide as the window is high and is centred on the window's left
                // edge, so part of it lies outside.
                renderer.Sprite = Sprite.Create(texture, 4f / (half ? WindowRun.Height : 2 * WindowRun.Width));
                renderer.Transform.Position = half ? new Vector3(-WindowRun.Width / 2f, 0, 0) : Vector3.Zero;
            }
        }, frames: 4);

        Assert.True(updates > 0);
        // The range leaves out both 3 and 4, so dropping the partial layer fails, and so does
        // counting it over the whole window.
        Assert.InRange(measured, 3.3f, 3.7f);
    }

    [WindowFact]
    public void TheExporterWritesANumberedTransparentPictureAFrame()
    {
        string folder = Directory.CreateTempSubdirectory("export-").FullName;
        try
        {
            WindowRun.Run(() =>
            {
                Application.Platform = PlatformProfile.Editor;
                WindowRun.PixelCamera(Background).SceneObject.Tag = "MainCamera";
                var texture = new Texture2D(4, 4) { Name = "spark" };
                texture.Fill(new Color32(255, 0, 0, 255));
                texture.Apply();
                new SceneObject("spark").AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture, 4f / 40f);
                // The name holds a path on purpose. Its slashes and dots are dropped, giving the
                // single folder name "effectsspark" looked up below, so an object's name cannot
                // lead out of the export folder.
                var exporter = new SceneObject("effects/../spark").AddComponent<ParticleExporter>();
                exporter.folder = folder;
                // Far fewer than the 16 frames the window runs, so the test also shows that the
                // exporter stops by itself.
                exporter.frameCount = 2;
                exporter.screenWidth = WindowRun.Width;
                exporter.screenHeight = WindowRun.Height;
            }, new WindowHostOptions { FrameLimit = 16, Uncapped = true });

            string exported = Path.Combine(folder, "effectsspark");
            // Sorted because GetFiles promises no order. The full list is compared, so a third
            // picture would fail.
            Assert.Equal(["0000.png", "0001.png"], Directory.GetFiles(exported).Select(Path.GetFileName).Order());
            var picture = Texture2D.Decode(File.ReadAllBytes(Path.Combine(exported, "0001.png")), "export")!;
            Assert.Equal((WindowRun.Width, WindowRun.Height), (picture.Width, picture.Height));
            var middle = picture.GetPixel32(WindowRun.Width / 2, WindowRun.Height / 2);
            Assert.True(middle.R > 250 && middle.G < 5 && middle.A > 250, $"middle {middle}");
            // The camera clears to an opaque blue, yet the corner has no alpha: the background
            // does not reach the export.
            Assert.Equal(0, picture.GetPixel32(5, 5).A);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
