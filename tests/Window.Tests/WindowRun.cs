using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Vantor;
using Vantor.Hosting;

namespace Window.Tests;

/// <summary>
/// One window for the whole test process, owned by one thread. The native window layer does not survive opening
/// and closing many windows in one process, and its GL context belongs to the thread that made it, so every test
/// hands its work to that thread and runs frames in the same window with an engine of its own.
/// </summary>
internal static class WindowRun
{
    public const int Width = 320;
    public const int Height = 240;

    private static readonly BlockingCollection<Action> Work = new();
    private static readonly Lazy<WindowHost> Host = new(OpenOnWindowThread);
    private static readonly Thread WindowThread = StartWindowThread();

    /// <summary>Runs <paramref name="work"/> on the window's thread with the open window and returns its result.</summary>
    public static T OnWindow<T>(Func<WindowHost, T> work)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try
            {
                result = work(Host.Value);
            }
            catch (Exception ex)
            {
                failure = ExceptionDispatchInfo.Capture(ex);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    /// <summary>Starts a new engine, lets <paramref name="build"/> make the scene and runs frames in the window.</summary>
    public static int Run(Action build, WindowHostOptions run) => OnWindow(host =>
    {
        var engine = Engine.Start(new EngineSettings());
        build();
        return host.Run(engine, run);
    });

    /// <summary>The picture of the last of <paramref name="frames"/> frames of the scene that <paramref name="build"/> makes.</summary>
    public static Texture2D Screenshot(Action build, int frames = 3)
    {
        string path = Path.Combine(Path.GetTempPath(), "vantor-window-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var run = new WindowHostOptions { FrameLimit = frames, ScreenshotPath = path, ScreenshotFrame = frames, Uncapped = true };
            Assert.Equal(0, Run(build, run));
            return Texture2D.Decode(File.ReadAllBytes(path), "screenshot")!;
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>An orthographic main camera that shows one world unit a pixel of the window, the origin at its centre.</summary>
    public static Camera PixelCamera(Color background)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = Height / 2f;
        camera.BackgroundColor = background;
        camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        return camera;
    }

    private static WindowHost OpenOnWindowThread()
    {
        var host = new WindowHost(new WindowHostOptions { Title = "Window test", Width = Width, Height = Height });
        Assert.True(host.TryOpen(out string error), error);
        return host;
    }

    private static Thread StartWindowThread()
    {
        // The window stays open until the process ends: closing it from another thread at exit is not safe.
        var thread = new Thread(() =>
        {
            foreach (var action in Work.GetConsumingEnumerable())
            {
                action();
            }
        })
        {
            IsBackground = true,
            Name = "Window tests",
        };
        thread.Start();
        return thread;
    }
}
