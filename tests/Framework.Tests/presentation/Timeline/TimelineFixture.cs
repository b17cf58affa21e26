using Vantor;
using Vantor.Timeline;

namespace Framework.Tests.presentation.Timeline;

/// <summary>
/// A fresh engine on a manual clock with a captured log, an empty signal registry, and helpers that build a small
/// timeline and a director for it. The registry, the screen and the adjust width are process-wide: they are put back
/// at the end.
/// </summary>
public sealed class TimelineFixture : IDisposable
{
    private readonly FrameDriver driver;

    public TimelineFixture()
    {
        EngineLog.WriteToStandardOutput = false;
        Log = EngineLog.Capture();
        driver = FrameDriver.Start();
        SignalManager.RemoveAll();
        SignalManager.NeedResetCnt = 4611686018427387903;
        AdjustAnimationAsset.AdjustWidth = 1024f;
        Screen.SetResolution(1280, 720);
        Timeline = new TimelineAsset("test");
    }

    public EngineLogCapture Log { get; }

    public TimelineAsset Timeline { get; }

    public PlayableDirector? Director { get; private set; }

    public void Dispose()
    {
        SignalManager.RemoveAll();
        SignalManager.NeedResetCnt = 4611686018427387903;
        AdjustAnimationAsset.AdjustWidth = 1024f;
        Screen.SetResolution(1280, 720);
        driver.Dispose();
        Log.Dispose();
        EngineLog.WriteToStandardOutput = true;
    }

    public T Track<T>(string name = "track") where T : TrackAsset, new() => Timeline.CreateTrack<T>(name: name);

    /// <summary>A director for <see cref="Timeline"/> on a new scene object; it holds at the end unless told otherwise.</summary>
    public PlayableDirector MakeDirector(DirectorWrapMode wrap = DirectorWrapMode.Hold)
    {
        Director = new SceneObject("director").AddComponent<PlayableDirector>();
        Director.ExtrapolationMode = wrap;
        Director.Asset = Timeline;
        return Director;
    }

    /// <summary>Runs frames of <paramref name="seconds"/> (0.25 s or less: longer frames are capped).</summary>
    public void Frames(int count, float seconds = 0.125f) => driver.Run(count, seconds);

    public void Frame(float seconds = 0.125f) => driver.Step(seconds);

    /// <summary>The plain lines and warnings logged, in order.</summary>
    public List<string> Lines() => Log.Entries.Select(entry => entry.Message).ToList();
}
