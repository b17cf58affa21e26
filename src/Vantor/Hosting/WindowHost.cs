using System.Diagnostics;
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
    private volatile bool _closeRequested;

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

    /// <summary>The full path of the last screenshot written, or null.</summary>
    public string? WrittenScreenshot { get; private set; }

    /// <summary>How many frames the last run has run.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Asks the running loop to end after the current frame, as closing the window does; safe from any thread (a
    /// signal handler, say). The engine then shuts down on the window's thread as usual.
    /// </summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Opens the window; false with a one-line reason when there is no display or the window fails.</summary>
    public bool TryOpen(out string error)
    {
        if (_open)
        {
            error = "";
            return true;
        }

        if (!DisplayCheck.HasDisplay(out error) || !DisplayCheck.DisplayAnswers(out error, out var check))
        {
            return false;
        }

        // The window layer reports a display it cannot reach with warnings of its own; the host says it in one line.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (check)
        {
            // The check's connection is closed only once the window layer has its own, so that a server left without
            // clients does not reset itself while the window layer connects.
            Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        }

        if (!Raylib.IsWindowReady())
        {
            error = $"cannot open a window: the display '{Environment.GetEnvironmentVariable("DISPLAY")}' did not accept a {Options.Width}x{Options.Height} OpenGL window";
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
        var input = new WindowInput();
        var pacing = Stopwatch.StartNew();
        double nextFrame = 0;
        FramesRun = 0;

        // The host waits out the frame time itself (the window layer's own wait reads input once per frame only).
        Raylib.SetTargetFPS(0);
        try
        {
            while (!_closeRequested && !Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                ReportWindowState(engine);
                run.SteppedClock?.Advance(run.FrameSeconds);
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

                // Shows the frame and reads input.
                Raylib.EndDrawing();
                input.Report(engine.Input);
                if (run.FrameLimit is int limit && FramesRun >= limit)
                {
                    break;
                }

                int frameRate = run.Uncapped ? 0 : (Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate);
                if (frameRate > 0)
                {
                    // A frame that ran late moves the schedule instead of rushing the frames after it.
                    nextFrame = Math.Max(nextFrame + 1.0 / frameRate, pacing.Elapsed.TotalSeconds - 0.5 / frameRate);
                    WaitUntil(pacing, nextFrame, input, engine.Input);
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

        return exitCode != 0 ? exitCode : engine.ExitCode;
    }

    // Waits until the clock reaches the time, reading the window's input about once a millisecond meanwhile.
    private static void WaitUntil(Stopwatch clock, double time, WindowInput input, InputState state)
    {
        while (true)
        {
            double left = time - clock.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                return;
            }

            if (left > 0.0015)
            {
                Thread.Sleep(1);
            }
            else
            {
                Thread.Yield();
            }

            Raylib.PollInputEvents();
            input.Report(state);
        }
    }

    /// <summary>
    /// Tells the engine what the window is now: its size, the monitor's mode and dots per inch (a desktop window has no
    /// unsafe border), whether it has the focus (focus callbacks) and whether it is minimised or hidden (pause callbacks).
    /// </summary>
    private static void ReportWindowState(Engine engine)
    {
        Screen.SetResolution(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        int monitor = Raylib.GetCurrentMonitor();
        int width = Raylib.GetMonitorWidth(monitor);
        int height = Raylib.GetMonitorHeight(monitor);
        if (width > 0 && height > 0)
        {
            var mode = new Resolution(width, height, Math.Max(0, Raylib.GetMonitorRefreshRate(monitor)));
            if (Screen.CurrentResolution != mode)
            {
                // The window layer tells the monitor's current mode only, so that is the one mode listed.
                Screen.SetDisplayModes(mode, [mode]);
            }

            int millimetres = Raylib.GetMonitorPhysicalWidth(monitor);
            Screen.SetDpi(millimetres > 0 ? width / (millimetres / 25.4f) : 0f);
        }

        Screen.SetSafeArea(null);
        engine.SetApplicationFocused(Raylib.IsWindowFocused());
        engine.SetApplicationPaused(Raylib.IsWindowMinimized() || Raylib.IsWindowHidden());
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
            // The folder must exist: a mistyped path is refused rather than made, wherever it points.
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                EngineLog.LogError($"WindowHost: cannot write the screenshot to '{path}': the folder '{folder}' does not exist");
                return false;
            }

            File.WriteAllBytes(full, shot.EncodeToPng());
            WrittenScreenshot = full;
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
