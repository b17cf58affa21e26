using Raylib_cs;
using Vantor.Rendering;

namespace Vantor.Hosting;

/// <summary>
/// Runs the engine in a native window: the same frame loop the frame driver runs (one <see cref="Engine.RunFrame"/>
/// a frame, drawing through the pipeline into the GL back end at step 7), paced to the application's target frame
/// rate. It can stop after a number of frames and write a screenshot of a chosen frame. It checks for a display
/// before it touches the native window layer, and reports a failed window as one error line, never a crash.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>The frame rate used when the application sets none.</summary>
    public const int DefaultFrameRate = 60;

    private GlBackend? _backend;
    private bool _open;

    public WindowHost(WindowHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width <= 0 || options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"a window needs a positive size, not {options.Width}x{options.Height}");
        }

        Options = options;
    }

    public WindowHostOptions Options { get; }

    public bool IsOpen => _open;

    /// <summary>The back end drawing into the window, while it is open.</summary>
    public GlBackend? Backend => _backend;

    /// <summary>How many frames the last run has run.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Opens the window; false with a one-line reason when there is no display or the window fails.</summary>
    public bool TryOpen(out string error)
    {
        if (_open)
        {
            error = "";
            return true;
        }

        if (!DisplayCheck.HasDisplay(out error) || !DisplayCheck.DisplayAnswers(out error))
        {
            return false;
        }

        // The window layer reports a display it cannot reach with warnings of its own; the host says it in one line.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Raylib.IsWindowReady())
        {
            error = $"cannot open a window: the display '{Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}' did not accept a {Options.Width}x{Options.Height} OpenGL window";
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
        _backend = new GlBackend();
        Screen.SetResolution(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        error = "";
        return true;
    }

    /// <summary>
    /// Runs frames until the window closes, the application quits or the frame limit is reached, then shuts the
    /// engine down. Returns 0, or 1 when the screenshot could not be taken or written.
    /// </summary>
    public int Run(Engine engine) => Run(engine, Options);

    /// <summary>
    /// Runs like <see cref="Run(Engine)"/> with the frame limit, screenshot and pacing of <paramref name="run"/>; the
    /// window keeps the size and title it was opened with. One window can so serve several runs in a row, each with a
    /// new engine, which spares the native layer from opening and closing windows again and again in one process.
    /// </summary>
    public int Run(Engine engine, WindowHostOptions run)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(run);
        if (!_open || _backend == null)
        {
            throw new InvalidOperationException("The window is not open; call TryOpen first.");
        }

        engine.Renderer = new PipelineFrameRenderer(_backend);
        int exitCode = 0;
        bool screenshotTaken = run.ScreenshotPath == null;
        int appliedFrameRate = int.MinValue;
        FramesRun = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                int frameRate = run.Uncapped ? 0 : (Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate);
                if (frameRate != appliedFrameRate)
                {
                    Raylib.SetTargetFPS(frameRate);
                    appliedFrameRate = frameRate;
                }

                Screen.SetResolution(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
                Raylib.BeginDrawing();
                try
                {
                    engine.RunFrame();
                }
                catch (Exception ex)
                {
                    EngineLog.LogException(ex);
                }

                FramesRun++;
                if (!screenshotTaken && FramesRun == run.ScreenshotFrame)
                {
                    screenshotTaken = true;
                    if (!TrySaveScreenshot(run.ScreenshotPath!))
                    {
                        exitCode = 1;
                    }
                }

                // Shows the frame, waits out the rest of the frame time and reads input.
                Raylib.EndDrawing();
                if (run.FrameLimit is int limit && FramesRun >= limit)
                {
                    break;
                }
            }
        }
        finally
        {
            engine.Renderer = null;
            engine.Shutdown();
        }

        if (!screenshotTaken)
        {
            EngineLog.LogError($"WindowHost: the run ended after {FramesRun} frames, before screenshot frame {run.ScreenshotFrame}; no screenshot written");
            exitCode = 1;
        }

        return exitCode;
    }

    /// <summary>Reads back the picture drawn so far this frame and writes it as PNG.</summary>
    public bool TrySaveScreenshot(string path)
    {
        if (_backend == null)
        {
            EngineLog.LogError("WindowHost: no window to take a screenshot of");
            return false;
        }

        var shot = _backend.CaptureScreen();
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(full, shot.EncodeToPng());
            EngineLog.Log($"WindowHost: screenshot of frame {FramesRun} written to {full}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError($"WindowHost: cannot write the screenshot to '{path}': {ex.Message}");
            return false;
        }
        finally
        {
            EngineObject.DestroyImmediate(shot);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _backend?.Dispose();
        _backend = null;
        Raylib.CloseWindow();
        _open = false;
    }
}
