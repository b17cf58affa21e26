namespace Vantor;

/// <summary>
/// Runs an engine frame by frame for tests, on a <see cref="ManualClock"/>, with its own temporary folders (unless
/// the settings give folders). Disposing shuts the engine down and deletes the folders it made.
/// </summary>
public sealed class FrameDriver : IDisposable
{
    private readonly string? _ownRoot;

    private FrameDriver(Engine engine, ManualClock clock, string? ownRoot)
    {
        Engine = engine;
        Clock = clock;
        _ownRoot = ownRoot;
    }

    public Engine Engine { get; }

    public ManualClock Clock { get; }

    /// <summary>Starts a new current engine on a manual clock; empty folder settings become temporary folders.</summary>
    public static FrameDriver Start(EngineSettings? settings = null)
    {
        settings ??= new EngineSettings();
        var clock = settings.Clock as ManualClock ?? new ManualClock();
        string? root = null;
        string Folder(string given, string name)
        {
            if (!string.IsNullOrEmpty(given))
            {
                return given;
            }

            root ??= Path.Combine(Path.GetTempPath(), "vantor-test-" + Guid.NewGuid().ToString("N"));
            string path = Path.Combine(root, name);
            Directory.CreateDirectory(path);
            return path;
        }

        settings = settings with
        {
            Clock = clock,
            DataPath = Folder(settings.DataPath, "data"),
            PersistentDataPath = Folder(settings.PersistentDataPath, "persistent"),
            StreamingAssetsPath = Folder(settings.StreamingAssetsPath, "streaming"),
            TemporaryCachePath = Folder(settings.TemporaryCachePath, "cache"),
        };
        var engine = Engine.Start(settings);
        return new FrameDriver(engine, clock, root);
    }

    /// <summary>Advances the clock by <paramref name="frameSeconds"/> and runs one frame.</summary>
    public void Step(float frameSeconds = 1f / 60f)
    {
        Clock.Advance(frameSeconds);
        Engine.RunFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each.</summary>
    public void Run(int frames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(frameSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it still fails after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 1000, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(frameSeconds);
        }

        return condition();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for tests of network code: between frames it waits briefly
    /// for a web transfer to post something instead of spinning. False when the condition still fails after
    /// <paramref name="realSecondsLimit"/> seconds of real time (a guard against a hang, not a measured time).
    /// </summary>
    public bool RunUntilTransfers(Func<bool> condition, double realSecondsLimit = 30, float frameSeconds = 1f / 60f)
    {
        long deadline = System.Diagnostics.Stopwatch.GetTimestamp()
                        + (long)(realSecondsLimit * System.Diagnostics.Stopwatch.Frequency);
        while (!condition())
        {
            if (System.Diagnostics.Stopwatch.GetTimestamp() > deadline)
            {
                return false;
            }

            Step(frameSeconds);
            if (!condition())
            {
                Networking.WebRequest.WaitForTransferActivity(TimeSpan.FromMilliseconds(5));
            }
        }

        return true;
    }

    public void Dispose()
    {
        Engine.Shutdown();
        if (_ownRoot is null)
        {
            return;
        }

        try
        {
            Directory.Delete(_ownRoot, recursive: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A file still open elsewhere keeps the temporary folder; it is only a test leftover.
        }
    }
}
