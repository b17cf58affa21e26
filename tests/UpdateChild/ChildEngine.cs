using Vantor;

namespace Orvane.UpdateChild;

/// <summary>An engine on a manual clock whose folders lie below one root, with the framework's routine host.</summary>
internal sealed class ChildEngine : IDisposable
{
    private readonly string? _pauseAt;

    public ChildEngine(string root, string? pauseAt)
    {
        _pauseAt = pauseAt;
        Driver = FrameDriver.Start(new EngineSettings
        {
            DataPath = Folder(root, "data"),
            PersistentDataPath = Folder(root, "persistent"),
            StreamingAssetsPath = Folder(root, "streaming"),
            TemporaryCachePath = Folder(root, "temporary"),
        });
        EnvHelper.MainBehaviour = new SceneObject("routine host").AddComponent<RoutineHost>();
    }

    public FrameDriver Driver { get; }

    /// <summary>Runs frames until the condition holds; false after a minute of real time.</summary>
    public bool RunUntil(Func<bool> condition) => Driver.RunUntilTransfers(condition, realSecondsLimit: 60);

    /// <summary>At the point the run was asked to stop at, reports it and waits until the process is killed.</summary>
    public void Point(string point)
    {
        if (point != _pauseAt)
        {
            return;
        }

        Console.WriteLine("paused " + point);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }

    public void Dispose() => Driver.Dispose();

    private static string Folder(string root, string name)
    {
        string path = Path.Combine(root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    private sealed class RoutineHost : Behaviour
    {
    }
}
