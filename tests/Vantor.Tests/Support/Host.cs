using System.Collections;

namespace Vantor.Tests.Support;

/// <summary>A behaviour with no lifecycle methods of its own, to run routines and delayed calls on.</summary>
public sealed class Host : Behaviour
{
    public int Pings;
    /// <summary>When set, the frame of each ping is added.</summary>
    public List<int>? PingFrames { get; set; }

    public Routine Run(IEnumerator routine) => StartRoutine(routine);

    public static Host Create(string name = "host") => new SceneObject(name).AddComponent<Host>();

    private void Ping()
    {
        Pings++;
        PingFrames?.Add(Time.FrameCount);
    }

    private void Fail() => throw new InvalidOperationException("ping failed");
}
