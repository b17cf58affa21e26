using UnusedInVesk;
using Vantor;
using Vantor.Rendering;

namespace Framework.Tests.Diagnostics;

/// <summary>
/// A headless engine on a fake clock with fake device services, a captured log, a host for the device monitors and
/// a temporary working folder for the diagnostics files; optionally drawing into a recording back end.
/// </summary>
internal sealed class DiagnosticsFixture : IDisposable
{
    private sealed class MonitorHost : Behaviour
    {
    }

    public DiagnosticsFixture(bool recording = false)
    {
        EngineLog.WriteToStandardOutput = false;
        Log = EngineLog.Capture();
        Driver = FrameDriver.Start();
        Screen.SetResolution(1280, 720);
        Screen.SetSafeArea(null);
        Device.Services = Services;
        Utility.ResetMonitors();
        EnvHelper.MainBehaviour = new SceneObject("monitor host").AddComponent<MonitorHost>();
        DiagnosticsSettings.Current = DiagnosticsSettings.Default;
        Folder = Directory.CreateTempSubdirectory("diagnostics-").FullName;
        Fps.ProfilerStatsPath = Path.Combine(Folder, "ProfilerStats.txt");
        if (recording)
        {
            Backend = new RecordingBackend();
            Driver.Engine.Renderer = new PipelineFrameRenderer(Backend);
        }
    }

    public FrameDriver Driver { get; }

    public EngineLogCapture Log { get; }

    public FakeDeviceServices Services { get; } = new();

    public RecordingBackend? Backend { get; }

    public string Folder { get; }

    public void Step(int frames = 1, float seconds = 0.02f) => Driver.Run(frames, seconds);

    public void Dispose()
    {
        Utility.ResetMonitors();
        EnvHelper.MainBehaviour = null;
        Fps.ProfilerStatsPath = "ProfilerStats.txt";
        Screen.SetSafeArea(null);
        Driver.Dispose();
        Log.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
