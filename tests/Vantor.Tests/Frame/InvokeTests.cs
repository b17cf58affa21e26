/*
 * Checks method calls scheduled by name on a behaviour: Invoke, InvokeRepeating, CancelInvoke and
 * IsInvoking. Each test schedules calls on a Host, steps the frame driver by hand, and compares
 * the frames or the number of calls with what the scaled clock allows. Bad requests and throwing
 * calls must end up in the log and not stop the frame.
 */
using Vantor.Tests.Support;

namespace Vantor.Tests.Frame;

public sealed class InvokeTests : EngineTest
{
    /// <summary>Frames of 0.1 s; the frames (Time.FrameCount) in which "Ping" ran during 10 frames.</summary>
    public static TheoryData<string, float, int[]> Cases => new()
    {
        { "delayed 0.5 s", 1f, [5] },
        { "delayed 0.5 s", 0.5f, [10] },
        { "delayed 0.5 s", 0f, [] },
        { "delayed 0 s", 1f, [1] },
        { "repeated from 0.2 s every 0.3 s", 1f, [2, 5, 8] },
        { "repeated every 0.1 s, frames of 0.25 s", 1f, [1, 1, 1, 2, 2, 2, 3, 3, 4, 4, 4] },
        { "repeated, cancelled by name after frame 4", 1f, [1, 2, 3, 4] },
        { "repeated, all cancelled after frame 2", 1f, [1, 2] },
        { "repeated, object destroyed after frame 3", 1f, [1, 2, 3] },
        { "delayed while the behaviour is disabled", 1f, [3] },
    };

    /// <summary>
    /// A call runs in the first frame whose scaled time reaches its due time. 0.5 s takes five
    /// frames of 0.1 s at scale 1, ten at scale 0.5, and never comes at scale 0. Repeats due at
    /// 0.2, 0.5 and 0.8 s run in frames 2, 5 and 8.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void CallsByNameRunOnScaledTime(string name, float timeScale, int[] expected)
    {
        var host = Host.Create();
        host.PingFrames = new List<int>();
        // Set before scheduling, so the delay is measured in scaled time from the first frame on.
        Time.TimeScale = timeScale;
        float frame = 0.1f;
        switch (name)
        {
            case "delayed 0.5 s":
                host.Invoke("Ping", 0.5f);
                break;
            case "delayed 0 s":
                host.Invoke("Ping", 0f);
                break;
            case "repeated from 0.2 s every 0.3 s":
                host.InvokeRepeating("Ping", 0.2f, 0.3f);
                break;
            case "repeated every 0.1 s, frames of 0.25 s":
                host.InvokeRepeating("Ping", 0f, 0.1f);
                // One frame now covers several due times: 0, 0.1 and 0.2 s fall in frame 1, then
                // 0.3 to 0.5 s in frame 2, 0.6 and 0.7 s in frame 3, and 0.8 to 1.0 s in frame 4.
                frame = 0.25f;
                Time.MaximumDeltaTime = 1f;
                break;
            case "repeated, cancelled by name after frame 4":
            case "repeated, all cancelled after frame 2":
            case "repeated, object destroyed after frame 3":
                host.InvokeRepeating("Ping", 0.1f, 0.1f);
                break;
            case "delayed while the behaviour is disabled":
                host.Invoke("Ping", 0.3f);
                // Disabling the behaviour does not hold back a pending call; it still runs in
                // frame 3.
                host.Enabled = false;
                break;
        }

        // Ends after ten frames or once ten calls are recorded. The 0.25 s case has eight after
        // frame 3 and stops with eleven after frame 4.
        for (int i = 1; i <= 10 && host.PingFrames.Count < 10; i++)
        {
            Driver.Step(frame);
            // The cancellations come after the step, so the call of that same frame is still
            // expected in the list.
            if (i == 4 && name == "repeated, cancelled by name after frame 4")
            {
                Assert.True(host.IsInvoking("Ping"));
                host.CancelInvoke("Ping");
                Assert.False(host.IsInvoking("Ping"));
            }

            if (i == 2 && name == "repeated, all cancelled after frame 2")
            {
                host.CancelInvoke();
            }

            if (i == 3 && name == "repeated, object destroyed after frame 3")
            {
                // The list lives in the managed object, so it can still be read after the scene
                // object is destroyed.
                EngineObject.DestroyImmediate(host.SceneObject);
            }
        }

        Assert.Equal(expected, host.PingFrames);
        AssertNoErrors();
    }

    [Fact]
    public void UnknownMethodsAndBadRatesAreReported()
    {
        var host = Host.Create();
        host.Invoke("Missing", 0f);
        host.InvokeRepeating("Ping", 0f, 0f);
        // Two frames give a wrongly accepted request time to run.
        Driver.Run(2);

        Assert.Equal(0, host.Pings);
        Assert.True(Log.Contains("Cannot invoke Missing on 'host' (Host)", EngineLogType.Error));
        Assert.True(Log.Contains("InvokeRepeating of Ping on 'host' needs a rate above 0", EngineLogType.Error));
        // Neither request may stay pending after it was reported.
        Assert.False(host.IsInvoking());
    }

    [Fact]
    public void AThrowingCallIsLoggedAndTheRepetitionGoesOn()
    {
        var host = Host.Create();
        // Scheduled ahead of Ping with the same times, so an exception that escaped would also
        // cost Ping its calls.
        host.InvokeRepeating("Fail", 0f, 0.1f);
        host.InvokeRepeating("Ping", 0f, 0.1f);
        Driver.Run(3, 0.1f);

        // Due at 0, 0.1, 0.2 and 0.3 s: the first frame (0.1 s) runs the first two.
        Assert.Equal(4, host.Pings);
        Assert.Equal(4, Log.Entries.Count(e => e.Message == "InvalidOperationException: ping failed"));
    }

    /// <summary>A rate too small to move the clock (the smallest float) must not hold the frame forever.</summary>
    [Fact]
    public void ATinyRateEndsTheFrame()
    {
        var host = Host.Create();
        // Adding this rate to a due time such as 0.1 leaves it unchanged, so a loop that only
        // waits for the due time to pass the clock would not end.
        host.InvokeRepeating("Ping", 0f, float.Epsilon);

        Driver.Step(0.1f);
        int afterFirst = host.Pings;
        Driver.Step(0.1f);

        // The first frame must run the call at least once and stop within a bounded number of
        // calls.
        Assert.InRange(afterFirst, 1, 20_000);
        // Ending the frame early must not drop the repetition; the second frame carries on with
        // it.
        Assert.True(host.Pings > afterFirst);
        Assert.True(host.IsInvoking("Ping"));
    }
}
