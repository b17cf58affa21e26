namespace Vantor.Tests.Support;

/// <summary>Each test gets a fresh engine on a manual clock and a log capture; both end with the test.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        EngineLog.WriteToStandardOutput = false;
        Log = EngineLog.Capture();
        Driver = FrameDriver.Start();
        Probe.Journal.Clear();
    }

    protected FrameDriver Driver { get; }

    protected EngineLogCapture Log { get; }

    public virtual void Dispose()
    {
        Driver.Dispose();
        Log.Dispose();
        EngineLog.WriteToStandardOutput = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs one frame of 10 ms: shorter than a fixed step, so the first frame has none.</summary>
    protected void Frame(float seconds = 0.01f) => Driver.Step(seconds);

    protected void AssertNoErrors()
    {
        foreach (var entry in Log.Entries)
        {
            Assert.True(entry.Type is EngineLogType.Log or EngineLogType.Warning,
                "Unexpected " + entry.Type + ": " + entry.Message + "\n" + entry.StackTrace);
        }
    }
}
