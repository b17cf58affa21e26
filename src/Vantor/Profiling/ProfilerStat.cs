namespace Vantor.Profiling;

/// <summary>
/// One statistic of one engine: what the current frame has added up so far, and the recorders that take the
/// frame's total when the frame ends.
/// </summary>
internal sealed class ProfilerStat
{
    private readonly List<ProfilerRecorder> _recorders = [];

    public ProfilerStat(in ProfilerStatDescription description)
    {
        Description = description;
    }

    public ProfilerStatDescription Description { get; }

    /// <summary>The sum of this frame's samples.</summary>
    public long FrameValue { get; set; }

    public bool IsRecorded => _recorders.Count > 0;

    public void Attach(ProfilerRecorder recorder)
    {
        if (!_recorders.Contains(recorder))
        {
            _recorders.Add(recorder);
        }
    }

    public void Detach(ProfilerRecorder recorder) => _recorders.Remove(recorder);

    /// <summary>Hands the frame's total to every running recorder and starts the next frame at 0.</summary>
    public void EndFrame()
    {
        for (int i = 0; i < _recorders.Count; i++)
        {
            _recorders[i].Push(FrameValue);
        }

        FrameValue = 0;
    }
}
